using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using ContentServer;
using Engine.App;
using Engine.Core;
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

        private string root = string.Empty;
        private LoopbackContentServer? server;
        private HttpClient? client;
        private World? world;
        private string[] urls = [];
        private string[] names = [];

        [GlobalSetup]
        public void Setup()
        {
            root = Directory.CreateTempSubdirectory("bench-bundles-").FullName;
            var served = Path.Combine(root, "served", Version.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(served);
            var body = new byte[FileSize];
            new Random(11).NextBytes(body);
            var md5 = Convert.ToHexString(MD5.HashData(body));
            names = Enumerable.Range(0, Files).Select(static i => $"b{i}.9").ToArray();
            foreach (var name in names)
            {
                File.WriteAllBytes(Path.Combine(served, name), body);
            }

            server = Task.Run(() => LoopbackContentServer.StartAsync(Path.Combine(root, "served"))).GetAwaiter().GetResult();
            urls = names.Select(n => new Uri(server.BaseUri, Version + "/" + n).AbsoluteUri).ToArray();
            client = new HttpClient();

            world = World.Create(new AppEnvironment(Path.Combine(root, "package"), Path.Combine(root, "data")), new SystemClock());
            new SceneObject("Startup").AddComponent<QsCoroutineManager>();
            var downloader = QsABDownLoader.Singleton;
            downloader.SetDownLoadServers(new List<string> { server.BaseUrl + "{0}/" });
            downloader.SetFileList(names.Select(n => new QsFileInfo { resName = n, version = Version, size = FileSize, md5 = md5 }));
            downloader.SetDownloadEnable(true);
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            QsABDownLoader.Singleton.ClearAll();
            world?.Dispose();
            client?.Dispose();
            server?.Dispose();
            Directory.Delete(root, recursive: true);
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
                world!.RunFrame();
                Thread.Sleep(1);
            }

            return stored;
        }

        private Task<long> FetchAllWithHttpClientAsync() => PlainFetch.AllAsync(client!, urls, QsABDownLoader.MaxRoutines);
    }
}
