using System.Diagnostics;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Desktop;
using Engine.App;
using Engine.Logging;
using Orvane;
using TestSupport;

namespace Bench
{
    /// <summary>
    /// Whole launches of the desktop app in this process, headless, on the real clock, with frames paced as the
    /// app's headless loop paces them. Each start begins from fresh process-wide client state, as each launch test
    /// does; the client's resets for that are internal hooks for its tests, so they are reached by name here.
    /// </summary>
    internal static class DesktopLaunch
    {
        /// <summary>Longer than any launch should take; a launch that waits this long is reported, not measured.</summary>
        private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

        /// <summary>Makes the app's content connection and world over the folders, as its start does, with recording start-up views.</summary>
        public static DesktopHost Create(string contentFolder, string dataFolder, RecordingViews views) =>
            new(new HostOptions { ContentFolder = contentFolder, DataFolder = dataFolder, Platform = RuntimePlatform.Android, Headless = true }, clock: null, views);

        /// <summary>
        /// Puts the logger's process-wide state back to a fresh start, before a start and after the last; the
        /// client's own state belongs to each world.
        /// </summary>
        public static void ResetProcessState()
        {
            EngineLog.ClearSubscribers();
            EngineLog.EchoToConsole = false;
            QsDebuger.ResetState();
        }

        /// <summary>
        /// Runs paced frames until <paramref name="done"/> holds after a frame, answering the language list with
        /// English. A dialog or a quit means the launch went wrong, so it ends the benchmark with the log's tail.
        /// </summary>
        public static void RunUntil(DesktopHost desktop, RecordingViews views, Func<bool> done)
        {
            var pacer = new FramePacer();
            var started = Stopwatch.StartNew();
            while (true)
            {
                desktop.RunFrame();
                views.AnswerLanguageList();
                if (done())
                {
                    return;
                }

                if (views.Dialogs.Count > 0 || desktop.QuitRequested || started.Elapsed > Patience)
                {
                    throw new InvalidOperationException(
                        "the launch stopped before its end (dialogs: " + string.Join(" | ", views.Dialogs) + ")");
                }

                pacer.WaitForNextFrame(desktop.World);
            }
        }
    }

    /// <summary>
    /// The launch benchmarks' configuration: a short job, as one operation is a whole launch (a warm-up, then five
    /// measured, each after an untimed set-up), the memory each allocates, and the results by category, each
    /// category's ratio to its baseline.
    /// </summary>
    internal sealed class LaunchScenarioConfig : ManualConfig
    {
        public LaunchScenarioConfig()
        {
            AddJob(Job.Default
                .WithStrategy(RunStrategy.Monitoring)
                .WithLaunchCount(1)
                .WithWarmupCount(1)
                .WithIterationCount(5)
                .WithInvocationCount(1)
                .WithUnrollFactor(1)
                .WithId("ShortLaunch"));
            AddDiagnoser(MemoryDiagnoser.Default);
            AddColumn(CategoriesColumn.Default);
            AddLogicalGroupRules(BenchmarkLogicalGroupRule.ByCategory);
        }
    }
}
