using System.Numerics;
using BenchmarkDotNet.Attributes;
using Desktop;
using Engine.Core;
using Engine.Graphics;
using Engine.Rendering;
using Engine.Testing;
using Engine.Time;
using Engine.Timelines;
using Engine.UI;
using Orvane;
using TestSupport;

namespace Bench
{
    /// <summary>
    /// One frame of the sample module's battle while the sample skill plays over and over, against one frame of
    /// the same battle standing idle, in one run. The app is launched headless to the hand-over on a stepped
    /// clock and its "Battle" button clicked, as a player would; the pipeline draws into a backend that does
    /// nothing, so the frame is the game's and the pipeline's own work (the recording backend's records would
    /// count otherwise). The memory column is the managed allocation per frame.
    /// </summary>
    [MemoryDiagnoser]
    public class BattleFrameBenchmarks
    {
        private BenchBattle? battle;

        [GlobalSetup(Target = nameof(IdleBattleFrame))]
        public void SetupIdle() => battle = new BenchBattle(playing: false);

        [GlobalSetup(Target = nameof(SkillFrame))]
        public void SetupSkill() => battle = new BenchBattle(playing: true);

        [GlobalCleanup]
        public void Cleanup() => battle?.Dispose();

        /// <summary>
        /// The managed bytes the looping skill allocates over <paramref name="frames"/> frames after the set-up's
        /// warm-up, counted on the frame's own thread (a figure that does not depend on the machine's load), and the
        /// frames that allocated; run by <c>--battle-allocations</c>.
        /// </summary>
        public static (long Bytes, int FramesThatAllocated) MeasureSkillAllocations(int frames)
        {
            var bench = new BattleFrameBenchmarks();
            bench.SetupSkill();
            try
            {
                long total = 0;
                var allocating = 0;
                for (var frame = 0; frame < frames; frame++)
                {
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    bench.SkillFrame();
                    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    total += bytes;
                    allocating += bytes > 0 ? 1 : 0;
                }

                return (total, allocating);
            }
            finally
            {
                bench.Cleanup();
            }
        }

        [Benchmark(Baseline = true)]
        public void IdleBattleFrame() => battle!.Step();

        [Benchmark]
        public void SkillFrame() => battle!.Step();
    }

    /// <summary>
    /// One frame of the sample battle standing idle with its four actors as they are, skinned meshes moved by their
    /// skeletons' idle clip, against the same frame with each skinned renderer swapped for a plain mesh renderer of
    /// the same mesh and materials (the skeletons still animate, but nothing skins), in one run: what skinning costs
    /// the CPU per frame (the bone matrices and the boxes that follow the pose). The memory column is the managed
    /// allocation per frame.
    /// </summary>
    [MemoryDiagnoser]
    public class SkinnedActorFrameBenchmarks
    {
        private BenchBattle? battle;

        [GlobalSetup(Target = nameof(StaticActorFrame))]
        public void SetupStatic()
        {
            battle = new BenchBattle(playing: false);
            battle.SwapSkinnedForStatic();
        }

        [GlobalSetup(Target = nameof(SkinnedActorFrame))]
        public void SetupSkinned() => battle = new BenchBattle(playing: false);

        [GlobalCleanup]
        public void Cleanup() => battle?.Dispose();

        [Benchmark(Baseline = true)]
        public void StaticActorFrame() => battle!.Step();

        [Benchmark]
        public void SkinnedActorFrame() => battle!.Step();
    }

    /// <summary>
    /// The sample module's battle, launched headless to the hand-over on a stepped clock and its "Battle" button
    /// clicked, as a player would, with the skill looping or stopped; the pipeline draws into a backend that does
    /// nothing, so a frame is the game's and the pipeline's own work (the recording backend's records would count
    /// otherwise).
    /// </summary>
    internal sealed class BenchBattle : IDisposable
    {
        private const double FrameSeconds = 1.0 / 60.0;

        private readonly DesktopHost desktop;
        private readonly string folder;

        public BenchBattle(bool playing)
        {
            folder = Directory.CreateTempSubdirectory("battle-bench-").FullName;
            var content = Path.Combine(folder, "cdn");
            SampleContent.CopyTo(content);
            DesktopLaunch.ResetProcessState();
            var views = new RecordingViews();
            desktop = new DesktopHost(new HostOptions { ContentFolder = content, DataFolder = Path.Combine(folder, "data"), Headless = true }, new ManualClock(), views);
            QsWWWLoader.Singleton.TimeOut = float.PositiveInfinity;
            desktop.Start();
            World.StepUntil(() =>
            {
                Thread.Yield();
                views.AnswerLanguageList();
                return desktop.HandedOver;
            }, maxFrames: 5_000_000, secondsPerFrame: FrameSeconds);

            RenderSystem.For(World).Backend = new DiscardingBackend();
            var battle = UIRoot.Instance.Find<Panel>("GameScreen")!.Find<Button>("Battle")!;
            var centre = battle.LocalToRoot.Apply(new Vector2(battle.Width / 2, battle.Height / 2)) * UIRoot.Instance.ContentScale;
            World.Input.MousePosition = new Vector2(centre.X, World.Environment.ScreenHeight - centre.Y);
            World.Input.SetMouseButton(0, true);
            World.Step(FrameSeconds);
            World.Input.SetMouseButton(0, false);
            World.Step(FrameSeconds);

            var player = World.Find("Skill")?.GetComponent<TimelinePlayer>() ?? throw new InvalidOperationException("the battle did not start");
            if (playing)
            {
                // Over and over, so every measured frame has the skill under way.
                player.WrapMode = TimelineWrap.Loop;
            }
            else
            {
                player.Stop();
            }

            // Past the first round of loads and pool growth, into steady state.
            World.StepFrames(600, FrameSeconds);
        }

        private World World => desktop.World;

        /// <summary>Stops the skill, lets <paramref name="change"/> alter its timeline, plays it afresh on a loop and settles again.</summary>
        public void RestartSkill(Action<TimelineAsset> change)
        {
            var player = World.Find("Skill")!.GetComponent<TimelinePlayer>()!;
            player.Stop();
            change(player.Asset!);
            player.WrapMode = TimelineWrap.Loop;
            player.Play();
            World.StepFrames(600, FrameSeconds);
        }

        public void Step() => World.Step(FrameSeconds);

        /// <summary>Puts a plain mesh renderer of the same mesh and materials in place of every skinned one, then settles again.</summary>
        public void SwapSkinnedForStatic()
        {
            var skinned = World.AllObjects().SelectMany(static o => o.GetComponents<SkinnedMeshRenderer>()).ToList();
            foreach (var renderer in skinned)
            {
                var plain = renderer.Owner.AddComponent<MeshRenderer>();
                plain.Mesh = renderer.Mesh;
                plain.Materials.AddRange(renderer.Materials);
                EngineObject.Destroy(renderer);
            }

            World.StepFrames(600, FrameSeconds);
        }

        public void Dispose()
        {
            desktop.Dispose();
            DesktopLaunch.ResetProcessState();
            BibEncryptFileStream.CloseSharedFiles();
            Directory.Delete(folder, recursive: true);
        }
    }
}
