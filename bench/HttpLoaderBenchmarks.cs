using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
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

        private BenchWorld? bench;
        private BenchServer? served;
        private QsWWWLoader? loader;
        private string[] urls = [];

        [GlobalSetup]
        public void Setup()
        {
            bench = new BenchWorld("bench-http-", new SystemClock(), withScheduler: true);
            var names = Enumerable.Range(0, Files).Select(static i => $"f{i}.bin").ToArray();
            var folder = Path.Combine(bench.Root, "served");
            BenchServer.WriteSameFiles(folder, names, FileSize, seed: 7);
            served = BenchServer.Serve(folder);
            urls = names.Select(served.Url).ToArray();
            loader = QsWWWLoader.Singleton;
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            served?.Dispose();
            bench?.Dispose();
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
                bench!.World.RunFrame();
                Thread.Sleep(1);
            }

            return received;
        }

        private Task<long> FetchAllWithHttpClientAsync() => PlainFetch.AllAsync(served!.Client, urls, Parallelism);
    }
}
