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
    /// Fetching 200 files of 256 KiB from the loopback content server through the HTTP loader, run by a world's
    /// frames as in the client, against plain HttpClient fetching the same files with the same parallelism (the
    /// loader's 20 workers). The loader polls each transfer every 0.1 s of game time and takes its next request a
    /// frame after the last, so its floor is about ten polls of 0.1 s; the ratio shows what that design costs.
    /// </summary>
    [MemoryDiagnoser]
    [SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
    [CategoriesColumn]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
    public class HttpLoaderBenchmarks
    {
        private const int Files = 200;
        private const int FileSize = 256 * 1024;
        private const int Parallelism = 20;

        private string root = string.Empty;
        private LoopbackContentServer? server;
        private HttpClient? client;
        private World? world;
        private QsWWWLoader? loader;
        private string[] urls = [];

        [GlobalSetup]
        public void Setup()
        {
            root = Directory.CreateTempSubdirectory("bench-http-").FullName;
            var served = Path.Combine(root, "served");
            Directory.CreateDirectory(served);
            var body = new byte[FileSize];
            new Random(7).NextBytes(body);
            for (var i = 0; i < Files; i++)
            {
                File.WriteAllBytes(Path.Combine(served, $"f{i}.bin"), body);
            }

            server = Task.Run(() => LoopbackContentServer.StartAsync(served)).GetAwaiter().GetResult();
            urls = Enumerable.Range(0, Files).Select(i => new Uri(server.BaseUri, $"f{i}.bin").AbsoluteUri).ToArray();
            client = new HttpClient();

            world = World.Create(new AppEnvironment(Path.Combine(root, "package"), Path.Combine(root, "data")), new SystemClock());
            new SceneObject("Startup").AddComponent<QsCoroutineManager>();
            loader = QsWWWLoader.Singleton;
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            world?.Dispose();
            client?.Dispose();
            server?.Dispose();
            Directory.Delete(root, recursive: true);
        }

        [Benchmark(Baseline = true)]
        [BenchmarkCategory("Fetch200x256KiB")]
        public long PlainHttpClient() => Task.Run(FetchAllWithHttpClientAsync).GetAwaiter().GetResult();

        [Benchmark]
        [BenchmarkCategory("Fetch200x256KiB")]
        public long HttpLoader()
        {
            long received = 0;
            var finished = 0;
            foreach (var url in urls)
            {
                loader!.Download(url, (_, ok, bytes) =>
                {
                    if (!ok)
                    {
                        throw new InvalidOperationException("benchmark fetch failed");
                    }

                    received += bytes!.Length;
                    finished++;
                }, null);
            }

            // About a thousand frames a second: quicker than a phone's 60, so the loader's own 0.1 s waits set the
            // pace, without frames spinning so fast that their own garbage and CPU time drown the transfers.
            while (finished < Files)
            {
                world!.RunFrame();
                Thread.Sleep(1);
            }

            return received;
        }

        private Task<long> FetchAllWithHttpClientAsync() => PlainFetch.AllAsync(client!, urls, Parallelism);
    }
}
