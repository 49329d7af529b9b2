using Desktop;
using BenchmarkDotNet.Attributes;
using Orvane;
using TestSupport;

namespace Bench
{
    /// <summary>
    /// The desktop app's start-up to the hand-over with nothing to update: its content connection, world and first
    /// scene, stepped on the real clock until the game-logic module has taken over, on a data folder that already
    /// holds the sample's completed forced update, so the launch sequence only asks and downloads nothing. The
    /// baseline is a bare start of the same app: the same connection, world, scene and splash, stopped where the
    /// launch sequence (version configuration, language, app update and review mark, maintenance, forced-list
    /// check, end step) makes its views.
    /// </summary>
    [Config(typeof(LaunchScenarioConfig))]
    public class LaunchStartBenchmarks
    {
        private string root = string.Empty;
        private string content = string.Empty;
        private string data = string.Empty;
        private DesktopHost? desktop;
        private RecordingViews views = new();

        [GlobalSetup]
        public void Setup()
        {
            root = Directory.CreateTempSubdirectory("bench-launch-").FullName;
            content = Path.Combine(root, "cdn");
            data = Path.Combine(root, "data");
            SampleContent.CopyTo(content);

            // A first launch does the sample's forced update and chooses the language; the measured ones find both done.
            DesktopLaunch.ResetProcessState();
            var firstViews = new RecordingViews();
            using (var first = DesktopLaunch.Create(content, data, firstViews))
            {
                first.Start();
                DesktopLaunch.RunUntil(first, firstViews, () => first.HandedOver);
            }

            DesktopLaunch.ResetProcessState();
        }

        [GlobalCleanup]
        public void Cleanup() => Directory.Delete(root, recursive: true);

        [IterationSetup]
        public void FreshProcessState() => DesktopLaunch.ResetProcessState();

        [IterationCleanup]
        public void Stop()
        {
            // A launch that fetched a forced file would not be the launch with nothing to update.
            if (desktop != null && desktop.Server!.Requests.Any(static request => request.Path.Contains("/res/", StringComparison.Ordinal)))
            {
                throw new InvalidOperationException("the launch downloaded forced files; the data folder was not up to date");
            }

            desktop?.Dispose();
            desktop = null;
        }

        [Benchmark(Baseline = true)]
        [BenchmarkCategory("LaunchNothingToUpdate")]
        public bool BareStart()
        {
            views = new RecordingViews();
            desktop = DesktopLaunch.Create(content, data, views);
            desktop.Start();
            DesktopLaunch.RunUntil(desktop, views, static () => QsStartupTip.loadingUI != null);
            return QsStartupTip.loadingUI != null;
        }

        [Benchmark]
        [BenchmarkCategory("LaunchNothingToUpdate")]
        public bool LaunchToHandOver()
        {
            views = new RecordingViews();
            desktop = DesktopLaunch.Create(content, data, views);
            var started = desktop;
            started.Start();
            DesktopLaunch.RunUntil(started, views, () => started.HandedOver);
            return started.HandedOver;
        }
    }
}
