using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Engine.Testing;
using Engine.Time;
using Engine.Timelines;
using Orvane;

namespace Bench
{
    /// <summary>
    /// One frame of a stage that plays a skill timeline with one clip of each of the nine kinds under way (camera
    /// node, object and light node toggles, UI toggle, an added effect object whose particles a camera draws, an
    /// animation cross-fading, a path move, a looping sound, the skill camera), against one frame of the same stage
    /// standing still. The clips last far longer than the warm-up and the measured frames, so what is measured is
    /// the steady state of playing: the memory column shows what playing adds per frame (target 0). The added
    /// object and the sound come through the resource cache from the package the build writes beside the bench.
    /// </summary>
    [MemoryDiagnoser]
    public class TimelineFrameBenchmarks
    {
        private const float ClipLength = 100_000;

        private BenchWorld bench = null!;

        [GlobalSetup(Target = nameof(IdleFrame))]
        public void SetupIdle() => Build(play: false);

        [GlobalSetup(Target = nameof(PlayingFrame))]
        public void SetupPlaying() => Build(play: true);

        [GlobalCleanup]
        public void Cleanup() => bench.Dispose();

        [Benchmark(Baseline = true)]
        public void IdleFrame() => bench.World.Step(1.0 / 60.0);

        [Benchmark]
        public void PlayingFrame() => bench.World.Step(1.0 / 60.0);

        private void Build(bool play)
        {
            bench = new BenchWorld("timeline-bench-", new ManualClock(), withScheduler: true);
            File.Copy(Path.Combine(AppContext.BaseDirectory, "package", QsBibConf.ResName), Path.Combine(bench.PackageFolder, QsBibConf.ResName));
            QsResDepManager.Singleton.LoadDeps();
            SoundMixer.For(bench.World).UseOutput(new NullAudioOutput());
            RenderSystem.For(bench.World).Backend = new DiscardingBackend();
            var stage = new SkillStage();
            var player = stage.Skill.AddComponent<TimelinePlayer>();
            player.SetBinding("hero", stage.Hero.Transform);
            player.SetBinding("hit", stage.HitPoint);
            player.Asset = NineClips();
            if (play)
            {
                player.Play();
                bench.World.StepFrames(1);

                // The sample's sparks burst once; looping here keeps them drawn through every measured frame.
                foreach (var emitter in RenderSystem.For(bench.World).Emitters)
                {
                    emitter.Looping = true;
                }
            }

            // Two seconds of frames: every clip has started, the effect's particles are at their full count and
            // the mixer's buses exist, so the steady state is what gets measured.
            bench.World.StepFrames(120);
        }

        private static TimelineAsset NineClips()
        {
            var timeline = new TimelineAsset("skill");
            var track = timeline.AddTrack("clips");
            track.AddClip(0, ClipLength, new QsActiveCameraNodePlayableAsset { nodeName = "battle_cam_ani" });
            track.AddClip(0, ClipLength, new QsActiveGoPlayableAsset { path = "hero/shadow", value = false, resetOnEnd = true });
            track.AddClip(0, ClipLength, new QsActiveLightNodePlayableAsset { path = "02/actor_light" });
            track.AddClip(0, ClipLength, new QsToggleUIPlayableAsset());
            track.AddClip(0, ClipLength, new QsAddGoPlayableAsset { goResName = "effect_sparks", parentNode = new SceneReference("hit") });
            track.AddClip(0, ClipLength, new QsPlayAniPlayableAsset { aniName = "run", fadeTime = 1000, parentNode = new SceneReference("hero") });
            track.AddClip(0, ClipLength, new QsTweenMovePlayableAsset
            {
                parentNode = new SceneReference("hero"),
                movePath = new List<Vector3> { new(0, 0, 2), new(5, 0, 2), new(5, 0, 8) },
                moveTime = ClipLength,
            });
            track.AddClip(0, ClipLength, new QsPlayAudioPlayableAsset { audioResName = "snd_skill_slash", loop = true });
            track.AddClip(0, ClipLength, new QsSkillCameraLookAsset { standOffset = new Vector3(0, 3, -6), lookOffset = Vector3.UnitY });
            return timeline;
        }

        /// <summary>What the nine clips act on: a camera rig and a camera, a scene light, a hero with a model and a shadow, the skill's cameras.</summary>
        private sealed class SkillStage
        {
            public SkillStage()
            {
                var rig = new SceneObject("CameraRig");
                var main = Child(rig, "MainCam");
                main.Tag = "MainCamera";
                main.Transform.Position = new Vector3(0, 3, -12);
                main.AddComponent<Camera>();
                main.AddComponent<CameraData>();
                Child(rig, "battle_cam_ani");
                Child(Child(new SceneObject("lvl_sample"), "02"), "actor_light");

                Hero = new SceneObject("hero");
                Child(Hero, "shadow");
                HitPoint = Child(Hero, "hang_hit").Transform;
                var body = Child(Hero, "body");
                var ani = Hero.AddComponent<AnimationPlayer>();
                foreach (var name in new[] { "idle", "run" })
                {
                    var clip = new TransformClip(name, 1, ClipWrap.Loop);
                    var curves = clip.AddCurves(body.Name);
                    curves.Positions.Add(new CurveKey<Vector3>(0, Vector3.Zero));
                    curves.Positions.Add(new CurveKey<Vector3>(1, Vector3.UnitY));
                    ani.AddState(clip);
                }

                ani.Play("idle");
                Skill = new SceneObject("Skill");
                Child(Skill, "cam");
                Child(Skill, "cam1");
            }

            public SceneObject Hero { get; }

            public SceneTransform HitPoint { get; }

            public SceneObject Skill { get; }

            private static SceneObject Child(SceneObject parent, string name)
            {
                var child = new SceneObject(name);
                child.Transform.SetParent(parent.Transform);
                return child;
            }
        }
    }
}
