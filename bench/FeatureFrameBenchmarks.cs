using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.App;
using Engine.Core;
using Engine.RaylibBackend;
using Engine.Rendering;
using Engine.Testing;
using Engine.Time;
using Raylib_cs;
using TestSupport;

namespace Bench
{
    /// <summary>
    /// One 1280×720 frame of the sample scene with its effects' content through the pipeline of a quality level
    /// on the GPU backend, with one switchboard slot's effect on (the sample module's settings) against the same
    /// frame with its toggle off, in one run (the ratio is that effect's cost; bloom is part of both at middle and
    /// high quality). The measured frame is the render alone; the memory column is its managed allocation in
    /// steady state (target 0); the run prints the temporaries the pool made after warm-up in each case (target 0).
    /// Needs a display: run under Xvfb (DISPLAY set).
    /// </summary>
    [MemoryDiagnoser]
    [CategoriesColumn]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
    public class FeatureFrameBenchmarks
    {
        private readonly string folder = Directory.CreateTempSubdirectory("feature-bench-").FullName;
        private World? world;
        private RaylibWindow? window;
        private RenderSystem? system;
        private int temporariesAfterWarmUp = -1;

        public static IEnumerable<string> Slots => EffectSlots.All
            .Where(static s => s.Name is not (FeatureToggle.Name.拷贝深度 or FeatureToggle.Name.截屏))
            .Select(static s => s.Label);

        [ParamsSource(nameof(Slots))]
        public string Effect { get; set; } = string.Empty;

        [Params(0, 1, 2)]
        public int Quality { get; set; }

        [GlobalSetup(Target = nameof(EffectOff))]
        public void SetupOff() => Setup(on: false);

        [GlobalSetup(Target = nameof(EffectOn))]
        public void SetupOn() => Setup(on: true);

        [GlobalCleanup]
        public void Cleanup()
        {
            Console.WriteLine($"{Effect} at quality {Quality}: temporaries created after warm-up: {temporariesAfterWarmUp}");
            window?.Dispose();
            world?.Dispose();
            Directory.Delete(folder, recursive: true);
        }

        [Benchmark(Baseline = true)]
        [BenchmarkCategory("SampleFrame")]
        public void EffectOff() => Frame();

        [Benchmark]
        [BenchmarkCategory("SampleFrame")]
        public void EffectOn() => Frame();

        /// <summary>
        /// Steps whole frames so the toggle opens its slot (in the frame's late step), then counts the temporaries
        /// the pool makes over 60 more. The measured frames only render: the slot stays as the last step left it.
        /// </summary>
        private void Setup(bool on)
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                throw new InvalidOperationException("the feature benchmarks draw in a window: run them under Xvfb with DISPLAY set");
            }

            var environment = new AppEnvironment(Path.Combine(folder, "package"), Path.Combine(folder, "data")) { ScreenWidth = 1280, ScreenHeight = 720 };
            world = World.Create(environment, new ManualClock(new DateTime(2024, 1, 1)));
            window = new RaylibWindow(1280, 720, "feature bench");
            window.Attach(world);
            system = RenderSystem.For(world);
            var toggle = new SampleEffectsStage(world, Quality).Toggle(EffectSlots.All.Single(s => s.Label == Effect));
            toggle.Enabled = on;
            world.StepFrames(30);
            var made = system.Textures.Created;
            world.StepFrames(60);
            temporariesAfterWarmUp = system.Textures.Created - made;
        }

        private void Frame()
        {
            system!.RenderFrame();
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
        }
    }
}
