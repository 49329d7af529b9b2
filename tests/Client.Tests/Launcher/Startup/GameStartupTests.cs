using Client.Tests.Support;
using Engine.App;
using Engine.Core;
using Orvane;

/// <summary>A stand-in game-logic entry point: the start-up looks the type up without namespace.</summary>
public static class GameManager
{
    public static List<(SceneObject Startup, bool Debug)> Calls { get; } = new();

    public static void Initialize(SceneObject startup, bool debugMode) => Calls.Add((startup, debugMode));
}

namespace Client.Tests.Launcher.Startup
{
    public sealed class GameStartupTests : IDisposable
    {
        private readonly ClientWorld world = new(withScheduler: false);
        private readonly List<string> steps = new();

        public GameStartupTests()
        {
            GameManager.Calls.Clear();
            StartupSeams.SendMilestone = m => steps.Add("milestone " + m + (QsDebuger.Instance.Alive() ? " logger" : ""));
            StartupSeams.LoadShaderList = () => { steps.Add("shaders"); return new SceneObject("shader_list"); };
            StartupSeams.ReturnShaderList = () => steps.Add("return shaders");
            StartupSeams.RouteLookups = () => steps.Add("lookups");
            StartupSeams.FullNotchScreen = () => steps.Add("notch" + (QsCoroutineManager.Singleton.Alive() ? " scheduler" : ""));
            StartupSeams.ReadChannel = () => steps.Add("channel" + (QsCoroutineManager.Singleton.Alive() ? " scheduler" : ""));
            StartupSeams.SetupLocalConfig = () => steps.Add("local config");
            StartupSeams.PrepareShortWay = () => steps.Add("short way");
            StartupSeams.ShowSplash = next => { steps.Add("splash"); next(); };
            StartupSeams.RunLaunchSequence = (next, debug) => { steps.Add("launch sequence debug=" + debug); next(); };
            StartupSeams.LoadGameModule = () => { steps.Add("module"); return typeof(GameManager).Assembly; };
        }

        public void Dispose()
        {
            StartupSeams.Reset();
            world.Dispose();
        }

        private GameStartup Start(bool debugMode = false, object? pipeline = null)
        {
            var obj = new SceneObject("GameStartup");
            obj.SetActive(false);
            var startup = obj.AddComponent<GameStartup>();
            startup.debugMode = debugMode;
            startup.pipelineAsset = pipeline;
            obj.SetActive(true);
            return startup;
        }

        [Fact]
        public void Normal_way_prepares_the_process_in_order_and_hands_over_with_the_debug_flag()
        {
            var startup = Start(debugMode: true);

            Assert.Equal(new[]
            {
                "milestone 1", "shaders", "lookups", "notch", "milestone 2 logger", "channel scheduler", "local config",
                "splash", "launch sequence debug=True", "return shaders", "module",
            }, steps);
            Assert.Equal((startup.Owner, true), Assert.Single(GameManager.Calls));
            Assert.True(startup.HandedOver);
            Assert.Null(world.World.Find("shader_list"));

            var environment = world.Environment;
            Assert.Equal(60, environment.TargetFrameRate);
            Assert.True(environment.AutoRotate);
            Assert.Equal(OrientationSet.LandscapeLeft | OrientationSet.LandscapeRight, environment.AllowedOrientations);
            Assert.Equal(AppEnvironment.NeverSleep, environment.SleepTimeout);
            Assert.Null(environment.RenderPipeline);
        }

        [Fact]
        public void Short_way_skips_the_launch_sequence_and_logs_the_local_mark()
        {
            StartupSeams.TakeShortWay = () => true;
            var pipeline = new object();

            Start(pipeline: pipeline);

            Assert.Contains("short way", steps);
            Assert.DoesNotContain(steps, s => s.StartsWith("launch sequence", StringComparison.Ordinal));
            Assert.Contains("local mark", world.ConsoleLines());
            Assert.False(Assert.Single(GameManager.Calls).Debug);
            Assert.Same(pipeline, world.Environment.RenderPipeline);
        }

        [Fact]
        public void A_module_without_the_entry_point_stops_the_start_with_an_error_line()
        {
            StartupSeams.LoadGameModule = () => typeof(string).Assembly;

            var startup = Start();

            Assert.False(startup.HandedOver);
            Assert.Contains(world.ConsoleLines(), l => l.Contains("GameManager.Initialize", StringComparison.Ordinal));
        }
    }
}
