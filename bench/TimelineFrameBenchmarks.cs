using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Animation;
using Engine.App;
using Engine.Core;
using Engine.Testing;
using Engine.Time;
using Engine.Timelines;
using Engine.Tweening;

namespace Bench
{
    /// <summary>
    /// One frame of a scene that plays a skill timeline (clips of each toggle, object and camera kind, a model
    /// cross-fading and a path move under way), against one frame of the same scene standing still. The memory
    /// column shows what the playing adds per frame once it is in steady state.
    /// </summary>
    [MemoryDiagnoser]
    public class TimelineFrameBenchmarks
    {
        private World world = null!;
        private string folder = string.Empty;

        [GlobalSetup(Target = nameof(IdleFrame))]
        public void SetupIdle() => Build(play: false);

        [GlobalSetup(Target = nameof(PlayingFrame))]
        public void SetupPlaying() => Build(play: true);

        [GlobalCleanup]
        public void Cleanup()
        {
            world.Dispose();
            Directory.Delete(folder, recursive: true);
        }

        [Benchmark(Baseline = true)]
        public void IdleFrame() => world.Step(1.0 / 60.0);

        [Benchmark]
        public void PlayingFrame() => world.Step(1.0 / 60.0);

        private void Build(bool play)
        {
            folder = Directory.CreateTempSubdirectory("timeline-bench-").FullName;
            world = World.Create(new AppEnvironment(Path.Combine(folder, "package"), Path.Combine(folder, "data")), new ManualClock());
            var skill = new SceneObject("Skill");
            new SceneObject("cam").Transform.SetParent(skill.Transform);
            new SceneObject("cam1").Transform.SetParent(skill.Transform);
            var hero = new SceneObject("hero");
            new SceneObject("body").Transform.SetParent(hero.Transform);
            var ani = hero.AddComponent<AnimationPlayer>();
            foreach (var name in new[] { "idle", "run" })
            {
                var clip = new TransformClip(name, 1, ClipWrap.Loop);
                var curves = clip.AddCurves("body");
                curves.Positions.Add(new CurveKey<Vector3>(0, Vector3.Zero));
                curves.Positions.Add(new CurveKey<Vector3>(1, Vector3.UnitY));
                ani.AddState(clip);
            }

            var player = skill.AddComponent<TimelinePlayer>();
            player.WrapMode = TimelineWrap.Loop;
            player.SetBinding("hero", hero.Transform);
            var timeline = new TimelineAsset("skill");
            var track = timeline.AddTrack("clips");
            track.AddClip(0, 1000, new QsActiveCameraNodePlayableAsset());
            track.AddClip(0, 1000, new QsActiveGoPlayableAsset { node = new SceneReference("hero") });
            track.AddClip(0, 1000, new QsActiveLightNodePlayableAsset());
            track.AddClip(0, 1000, new QsToggleUIPlayableAsset());
            track.AddClip(0, 1000, new QsPlayAniPlayableAsset { aniName = "run", parentNode = new SceneReference("hero") });
            track.AddClip(0, 1000, new QsSkillCameraLookAsset());
            player.Asset = timeline;
            if (play)
            {
                player.Play();
                ani.Play("idle");
                ani.CrossFade("run", 1000);
                Tweens.Path(hero.Transform, new[] { new Vector3(5, 0, 0), new Vector3(5, 0, 5) }, 10).SetLoops(-1, LoopKind.Yoyo);
            }

            world.StepFrames(120);
        }
    }
}
