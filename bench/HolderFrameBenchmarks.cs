using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.App;
using Engine.Bundles;
using Engine.Core;
using Engine.RaylibBackend;
using Engine.Rendering;
using Engine.Testing;
using Engine.Time;
using Orvane.Basic;
using Raylib_cs;

namespace Bench
{
    /// <summary>
    /// One frame of the sample 3D scene as the content builder built it (per-frame and late-frame steps, then the
    /// pipeline on the GPU backend), with the actor and lighting holders it carries (fire quads and their
    /// parameters, shadow bounds fitted to the actors, the planar shadow pass, the light-mapped ground) against
    /// the same scene with the holders taken off before its first frame, where the sun's shadow covers the view
    /// unfitted and the ground is lit by the sun. The ratio is what the holders cost per frame.
    /// Needs a display: run under Xvfb (DISPLAY set).
    /// </summary>
    [MemoryDiagnoser]
    [CategoriesColumn]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
    public class HolderFrameBenchmarks
    {
        private readonly string folder = Directory.CreateTempSubdirectory("holder-bench-").FullName;
        private World? world;
        private RaylibWindow? window;

        [GlobalSetup(Target = nameof(HoldersOff))]
        public void SetupOff() => Setup(withHolders: false);

        [GlobalSetup(Target = nameof(HoldersOn))]
        public void SetupOn() => Setup(withHolders: true);

        [GlobalCleanup]
        public void Cleanup()
        {
            window?.Dispose();
            world?.Dispose();
            Bundle.UnloadAll(unloadLoadedAssets: true);
            Directory.Delete(folder, recursive: true);
        }

        [Benchmark(Baseline = true)]
        [BenchmarkCategory("SampleScene")]
        public void HoldersOff() => Frame();

        [Benchmark]
        [BenchmarkCategory("SampleScene")]
        public void HoldersOn() => Frame();

        private void Setup(bool withHolders)
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                throw new InvalidOperationException("the holder benchmarks draw in a window: run them under Xvfb with DISPLAY set");
            }

            var package = Path.Combine(AppContext.BaseDirectory, "package");
            var environment = new AppEnvironment(Path.Combine(folder, "package"), Path.Combine(folder, "data")) { ScreenWidth = 1280, ScreenHeight = 720 };
            world = World.Create(environment, new ManualClock(new DateTime(2024, 1, 1)));
            window = new RaylibWindow(1280, 720, "holder bench");
            window.Attach(world);
            RenderSystem.For(world).Extension = PipelineConfigHooks.Instance;
            _ = Bundle.LoadFromFile(Path.Combine(package, "shared_shaders.9")) ?? throw new FileNotFoundException("the built package has no shared_shaders.9", package);
            var scene = Bundle.LoadFromFile(Path.Combine(package, "sample_scene.9"))?.LoadAsset<StoredObject>("sample_scene")
                ?? throw new FileNotFoundException("the built package has no sample scene", package);
            var root = scene.Instantiate();
            if (!withHolders)
            {
                TakeHoldersOff(root);
            }

            world.StepFrames(30);
        }

        /// <summary>Before the first frame: no holder has drawn or reported anything yet, and the scene's lighting is put back.</summary>
        private void TakeHoldersOff(SceneObject root)
        {
            foreach (var holder in root.GetComponentsInChildren<SceneComponent>(includeInactive: true))
            {
                if (holder is ActorFireHolder or ActorSelfShadowHolder or PlaneShadowWrapper or PrefabSceneHolder)
                {
                    EngineObject.Destroy(holder);
                }
            }

            var lighting = RenderSystem.For(world!).Lighting;
            lighting.SetLightMaps(Array.Empty<LightMapData>());
            lighting.Fog = false;
            PipelineConfigExtension.noHighQualityShadowBoundsDisableShadow = false;
        }

        private void Frame()
        {
            world!.StepFrames(1);
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
        }
    }
}
