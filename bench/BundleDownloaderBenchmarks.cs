using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.Time;
using Orvane;

namespace Bench
{
    /// <summary>
    /// Fetching 200 bundles of 64 KiB from the loopback content server through the bundle downloader (its five
    /// routines run by a world's frames; MD5 check and scrambled write on its worker thread), against plain
    /// HttpClient fetching the same files five at a time and keeping them in memory. The downloader polls the
    /// writer every 0.1 s of real time and waits a frame between files, so the ratio shows what checking,
    /// storing and that pacing cost.
    /// </summary>
    [MemoryDiagnoser]
    [SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
    [CategoriesColumn]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
    public class BundleDownloaderBenchmarks
    {
        private const int Files = 200;
        private const int FileSize = 64 * 1024;
        private const int Version = 1;

        private BenchWorld? bench;
        private BenchServer? served;
        private string[] urls = [];
        private string[] names = [];

        [GlobalSetup]
        public void Setup()
        {
            bench = new BenchWorld("bench-bundles-", new SystemClock(), withScheduler: true);
            var folder = Path.Combine(bench.Root, "served");
            var version = Version.ToString(System.Globalization.CultureInfo.InvariantCulture);
            names = Enumerable.Range(0, Files).Select(static i => $"b{i}.9").ToArray();
            var md5 = Convert.ToHexString(MD5.HashData(BenchServer.WriteSameFiles(Path.Combine(folder, version), names, FileSize, seed: 11)));
            served = BenchServer.Serve(folder);
            urls = names.Select(n => served.Url(version + "/" + n)).ToArray();
            var downloader = QsABDownLoader.Singleton;
            downloader.SetDownLoadServers(new List<string> { served.Server.BaseUrl + "{0}/" });
            downloader.SetFileList(names.Select(n => new QsFileInfo { resName = n, version = Version, size = FileSize, md5 = md5 }));
            downloader.SetDownloadEnable(true);
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            QsABDownLoader.Singleton.ClearAll();
            served?.Dispose();
            bench?.Dispose();
        }

        [Benchmark(Baseline = true)]
        [BenchmarkCategory("Fetch200x64KiB")]
        public long PlainHttpClient() => Task.Run(FetchAllWithHttpClientAsync).GetAwaiter().GetResult();

        [Benchmark]
        [BenchmarkCategory("Fetch200x64KiB")]
        public int BundleDownloader()
        {
            var stored = 0;
            foreach (var name in names)
            {
                QsABDownLoader.Singleton.Load(name, (_, _) => stored++, static (n, _, _) => throw new InvalidOperationException("benchmark download failed: " + n), important: false);
            }

            // About a thousand frames a second, as in the HTTP loader benchmark: the downloader's own waits set the pace.
            while (stored < Files)
            {
                bench!.World.RunFrame();
                Thread.Sleep(1);
            }

            return stored;
        }

        private Task<long> FetchAllWithHttpClientAsync() => PlainFetch.AllAsync(served!.Client, urls, QsABDownLoader.MaxRoutines);
    }
}
