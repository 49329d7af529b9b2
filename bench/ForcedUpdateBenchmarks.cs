using Desktop;
using System.Globalization;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Orvane;
using TestSupport;

namespace Bench
{
    /// <summary>
    /// A forced update of random files from the loopback content server (500 of 100 KiB, and 2000 of 25 KiB: the
    /// same 50 MiB in four times the files, which shows the cost each file carries), run by the desktop
    /// app's launch on the real clock from the first scene to the forced update's end (its callback, recorded as
    /// the flow's update end), into an empty data folder: the launch's own steps before it, the list, every file
    /// fetched, MD5-checked and stored scrambled, and the progress record. The content is the sample content with
    /// its forced list replaced by the generated one. The baseline is plain HttpClient fetching and MD5-hashing the
    /// same files from the same server code with the HTTP loader's parallelism, storing nothing.
    /// </summary>
    [Config(typeof(LaunchScenarioConfig))]
    public class ForcedUpdateBenchmarks
    {
        /// <summary>The two lists: as many bytes, in 500 files and in 2000.</summary>
        public static IEnumerable<ForcedCase> Cases => [new(500, 100 * 1024), new(2000, 25 * 1024)];

        [ParamsSource(nameof(Cases))]
        public ForcedCase Case { get; set; } = new(500, 100 * 1024);

        /// <summary>The HTTP loader's most workers at a time (its corMaxNum).</summary>
        private const int LoaderWorkers = 20;

        private string root = string.Empty;
        private string content = string.Empty;
        private (string Name, string Md5)[] forced = [];
        private BenchServer? served;
        private string[] urls = [];
        private string data = string.Empty;
        private DesktopHost? desktop;
        private RecordingViews views = new();

        [GlobalSetup]
        public void Setup()
        {
            root = Directory.CreateTempSubdirectory("bench-forced-").FullName;
            content = Path.Combine(root, "cdn");
            forced = GeneratedForcedFiles.WriteContent(content, "bench", Case.Files, Case.FileSize, seed: 500);
            var version = GeneratedForcedFiles.ForcedVersion(content);

            served = BenchServer.Serve(content);
            var filesUrl = new Uri(served.Server.BaseUri, $"res/{version.ToString(CultureInfo.InvariantCulture)}/");
            urls = forced.Select(file => new Uri(filesUrl, file.Name).AbsoluteUri).ToArray();
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            served?.Dispose();
            DesktopLaunch.ResetProcessState();
            Directory.Delete(root, recursive: true);
        }

        [IterationSetup(Target = nameof(ForcedUpdateThroughLaunch))]
        public void StartOnEmptyData()
        {
            DesktopLaunch.ResetProcessState();
            data = Directory.CreateTempSubdirectory("bench-forced-data-").FullName;
            views = new RecordingViews();
            desktop = DesktopLaunch.Create(content, data, views);
        }

        [IterationCleanup(Target = nameof(ForcedUpdateThroughLaunch))]
        public void CheckAndStop()
        {
            // An update that left files out would look quick; every generated file must be in the force folder.
            var missing = forced.Count(file => !File.Exists(QsPathUtil.GetForceABPath(file.Name)));
            desktop!.Dispose();
            desktop = null;
            Directory.Delete(data, recursive: true);
            if (missing > 0)
            {
                throw new InvalidOperationException($"the forced update ended with {missing} of {Case.Files} files not stored");
            }
        }

        [Benchmark(Baseline = true)]
        [BenchmarkCategory("ForcedUpdate")]
        public long PlainHttpClientWithMD5() => Task.Run(FetchAndHashAllAsync).GetAwaiter().GetResult();

        [Benchmark]
        [BenchmarkCategory("ForcedUpdate")]
        public bool ForcedUpdateThroughLaunch()
        {
            desktop!.Start();
            DesktopLaunch.RunUntil(desktop, views, static () => QsLaunchFlowRecord.Events.Contains(FlowEvent.UpdateResEnd));
            return true;
        }

        private Task<long> FetchAndHashAllAsync() =>
            PlainFetch.AllAsync(served!.Client, urls, LoaderWorkers, (i, body) => Convert.ToHexString(MD5.HashData(body)) == forced[i].Md5
                ? body.LongLength
                : throw new InvalidOperationException("MD5 mismatch: " + urls[i]));
    }

    /// <summary>One forced list: how many files, and the bytes of each.</summary>
    public sealed record ForcedCase(int Files, int FileSize)
    {
        public override string ToString() => $"{Files}x{FileSize / 1024}KiB";
    }
}
