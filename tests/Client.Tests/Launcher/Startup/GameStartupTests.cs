using System.Globalization;
using Client.Tests.Support;
using Engine.App;
using Engine.Core;
using Orvane;
using Orvane.Basic;

/// <summary>A stand-in game-logic entry point: the start-up looks the type up without namespace.</summary>
public static class GameManager
{
    public static void Initialize(SceneObject startup, bool debugMode)
    {
    }
}

namespace Client.Tests.Launcher.Startup
{
    public sealed class GameStartupTests : IDisposable
    {
        private readonly LauncherWorld launcher = new();
        private readonly HeldSplashViews views;

        public GameStartupTests() => views = HeldSplashViews.AttachTo(launcher.World.World);

        public void Dispose() => launcher.Dispose();

        private GameStartup Start(bool debugMode = false, Engine.Rendering.RenderPipelineAsset? pipeline = null)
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
        public void Normal_way_prepares_the_process_reads_the_configuration_and_waits_for_the_splash()
        {
            launcher.Channel("nosdk", "1001").LocalConfig(channel: "nosdk");

            var startup = Start();

            Assert.Equal(1, views.SplashesShown);
            Assert.NotNull(startup.Owner.GetComponent<QsCoroutineManager>());
            Assert.Equal("nosdk", QsChannelManager.ChannelName);
            Assert.Equal("tagA", QsLocalConfig.Singleton.ConfigTag);
            Assert.False(QsVersionConfig.IsUnderMark);
            Assert.False(startup.HandedOver);

            var environment = launcher.World.Environment;
            Assert.Equal(60, environment.TargetFrameRate);
            Assert.True(environment.AutoRotate);
            Assert.Equal(OrientationSet.LandscapeLeft | OrientationSet.LandscapeRight, environment.AllowedOrientations);
            Assert.Equal(AppEnvironment.NeverSleep, environment.SleepTimeout);
            Assert.Null(launcher.World.World.Rendering.QualityPipeline);
        }

        [Fact]
        public void A_fresh_review_build_takes_the_short_way_under_the_mark_and_logs_the_local_mark()
        {
            var built = launcher.World.Clock.LocalNow.AddDays(-2).ToString(QsLocalConfig.BuildIdFormat, CultureInfo.InvariantCulture);
            launcher.LocalConfig(settings: new Dictionary<string, string> { ["sl"] = "1", ["buildId"] = built });
            var pipeline = new Engine.Rendering.RenderPipelineAsset("quality");

            Start(pipeline: pipeline);

            Assert.True(QsVersionConfig.IsUnderMark);
            Assert.Equal("english", QsPathUtil.resLanguage);
            Assert.Contains("local mark", launcher.World.ConsoleLines());
            Assert.Equal(1, views.SplashesShown);
            Assert.Same(pipeline, launcher.World.World.Rendering.QualityPipeline);
        }

        [Fact]
        public void An_old_review_build_takes_the_normal_way()
        {
            var built = launcher.World.Clock.LocalNow.AddDays(-15).ToString(QsLocalConfig.BuildIdFormat, CultureInfo.InvariantCulture);
            launcher.LocalConfig(settings: new Dictionary<string, string> { ["sl"] = "1", ["buildId"] = built });

            Start();

            Assert.False(QsVersionConfig.IsUnderMark);
            Assert.DoesNotContain("local mark", launcher.World.ConsoleLines());
        }

        [Fact]
        public void The_entry_point_is_the_modules_GameManager_Initialize_without_namespace()
        {
            Assert.Equal(typeof(GameManager).GetMethod(nameof(GameManager.Initialize)), GameStartup.FindEntry(typeof(GameManager).Assembly));
            Assert.Null(GameStartup.FindEntry(typeof(string).Assembly));
        }
    }
}
