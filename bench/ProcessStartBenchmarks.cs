using System.Diagnostics;
using System.Reflection;
using BenchmarkDotNet.Attributes;

namespace Bench
{
    /// <summary>
    /// The desktop app started as a process of its own, headless, on a data folder where an untimed first start has
    /// done the sample's forced update (so nothing is left to update): to the end of its first frame
    /// (<c>--frames 1</c>, the process's exit included) and to the game-logic module's screen (its "GameScreen
    /// shown:" line on the console). The baseline is a bare .NET program that prints a line and exits, started the
    /// same way in the same run. The module's screen's goal is the bare start plus <see cref="ModuleScreenFloor"/>,
    /// which the set-up prints.
    /// </summary>
    [Config(typeof(LaunchScenarioConfig))]
    // A start is short and its spread wide (the machine's other work, the file cache): more rounds than a launch.
    [IterationCount(15)]
    public class ProcessStartBenchmarks
    {
        private const string ModuleScreenLine = "GameScreen shown:";

        private static readonly TimeSpan Patience = TimeSpan.FromMinutes(1);

        /// <summary>The frame rate the headless app paces its frames at.</summary>
        private const int FramesPerSecond = 60;

        /// <summary>What the start beyond the bare program may spend besides its waits.</summary>
        private static readonly TimeSpan StartWork = TimeSpan.FromMilliseconds(150);

        /// <summary>
        /// The waits the start-up makes before the module's screen, in the frames each takes: a wait ends at the
        /// first frame whose game time has passed it, which, frames being paced on their slots and never early, is
        /// the frame after the one on its time. The waits themselves are the launch's own and stay as they are.
        /// </summary>
        private static readonly (string Wait, int Frames)[] Waits =
        [
            ("the splash picture shown a frame after the go-ahead", 1),
            ("its 0.6 s fade", FramesAfter(0.6)),
            ("its 1.6 s hold", FramesAfter(1.6)),
            ("the version configuration's 0.1 s poll", FramesAfter(0.1)),
        ];

        /// <summary>The module's screen's goal beyond the bare start: the waits' frames and the start's work.</summary>
        public static TimeSpan ModuleScreenFloor =>
            TimeSpan.FromSeconds(Waits.Sum(static wait => wait.Frames) / (double)FramesPerSecond) + StartWork;

        private static readonly string DesktopBuild = Path.GetFullPath(typeof(ProcessStartBenchmarks).Assembly
            .GetCustomAttributes<AssemblyMetadataAttribute>().Single(metadata => metadata.Key == "DesktopBuild").Value!);

        private string data = string.Empty;

        /// <summary>The app that reached its module's screen in the last round, ended after the round's time is taken.</summary>
        private Process? shownApp;

        [GlobalSetup]
        public void Setup()
        {
            Console.WriteLine("ModuleScreen goal: HelloWorldProcess + " + string.Join(" + ", Waits.Select(static wait => $"{wait.Wait} ({wait.Frames} frame{(wait.Frames == 1 ? "" : "s")})"))
                + $" + {StartWork.TotalMilliseconds:0} ms = HelloWorldProcess + {ModuleScreenFloor.TotalMilliseconds:0.0} ms");
            data = Directory.CreateTempSubdirectory("bench-start-data-").FullName;
            RunUntilModuleScreen();
            EndShownApp();
        }

        /// <summary>Ending the app is not part of reaching the screen: the kill and the wait for its exit are not timed.</summary>
        [IterationCleanup(Target = nameof(ModuleScreen))]
        public void EndShownApp()
        {
            if (shownApp == null)
            {
                return;
            }

            shownApp.Kill(entireProcessTree: true);
            shownApp.WaitForExit();
            shownApp.Dispose();
            shownApp = null;
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            EndShownApp();
            Directory.Delete(data, recursive: true);
        }

        [Benchmark(Baseline = true)]
        [BenchmarkCategory("ProcessStart")]
        public int HelloWorldProcess() => RunToExit(Start(Path.Combine(AppContext.BaseDirectory, "HelloWorld.dll")));

        [Benchmark]
        [BenchmarkCategory("ProcessStart")]
        public int FirstFrame() => RunToExit(StartDesktop("--frames", "1"));

        [Benchmark]
        [BenchmarkCategory("ProcessStart")]
        public bool ModuleScreen() => RunUntilModuleScreen();

        /// <summary>The frames a wait of <paramref name="seconds"/> takes: its whole frames and the one after.</summary>
        private static int FramesAfter(double seconds) => (int)Math.Round(seconds * FramesPerSecond) + 1;

        private bool RunUntilModuleScreen()
        {
            // The console shows only problems unless asked for every line, and the module's line is not a problem.
            var app = shownApp = StartDesktop("--frames", "1000000", "--verbose");
            var shown = new TaskCompletionSource();
            app.OutputDataReceived += (_, line) =>
            {
                if (line.Data?.Contains(ModuleScreenLine, StringComparison.Ordinal) == true)
                {
                    shown.TrySetResult();
                }
            };
            app.BeginOutputReadLine();
            return shown.Task.Wait(Patience) ? true : throw new InvalidOperationException("the desktop app did not show the module's screen");
        }

        private Process StartDesktop(params string[] options) =>
            Start(DesktopBuild, ["--headless", "--data", data, .. options]);

        private static Process Start(string assembly, params string[] arguments)
        {
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(assembly);
            foreach (var argument in arguments)
            {
                start.ArgumentList.Add(argument);
            }

            var process = Process.Start(start)!;
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginErrorReadLine();
            return process;
        }

        private static int RunToExit(Process process)
        {
            using (process)
            {
                process.OutputDataReceived += static (_, _) => { };
                process.BeginOutputReadLine();
                if (!process.WaitForExit(Patience))
                {
                    process.Kill(entireProcessTree: true);
                    throw new InvalidOperationException("the process did not end");
                }

                return process.ExitCode;
            }
        }
    }
}
