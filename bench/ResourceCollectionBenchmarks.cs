using BenchmarkDotNet.Attributes;
using Engine.Bundles;
using Orvane;

namespace Bench
{
    /// <summary>
    /// One collection pass over a cache of 1,000 and 10,000 entries that are all still in use, so every pass
    /// scans the whole cache and unloads nothing (the common case of the trigger that runs every 20 loads),
    /// against a plain loop over a dictionary of the same size testing one count each.
    /// </summary>
    [MemoryDiagnoser]
    public class ResourceCollectionBenchmarks
    {
        private readonly Dictionary<string, int> counts = new(StringComparer.Ordinal);
        private ResourceBench bench = null!;

        [Params(1_000, 10_000)]
        public int Entries { get; set; }

        [GlobalSetup]
        public void Setup()
        {
            bench = new ResourceBench();
            var cache = QsResManager.Singleton;
            cache.BundleSource = new MemoryBundleSource();
            for (var i = 0; i < Entries; i++)
            {
                var name = "entry" + i;
                cache.Request(name, ResPriority.Sync);
                cache.AddRef(name);
                counts[name] = 1;
            }
        }

        [GlobalCleanup]
        public void Cleanup() => bench.Dispose();

        [Benchmark(Baseline = true)]
        public int ScanDictionary()
        {
            var unreferenced = 0;
            foreach (var (_, count) in counts)
            {
                if (count <= 0)
                {
                    unreferenced++;
                }
            }

            return unreferenced;
        }

        [Benchmark]
        public bool StepGC() => QsResManager.Singleton.StepGC(1);

        [Benchmark]
        public int GC()
        {
            QsResManager.Singleton.GC();
            return QsResManager.Singleton.LoadedCount;
        }

        [Benchmark]
        public int GCByTime()
        {
            QsResManager.Singleton.GCByTime();
            return QsResManager.Singleton.LoadedCount;
        }

        /// <summary>Answers every name with a tiny bundle made in memory, so that the cache can be filled fast.</summary>
        private sealed class MemoryBundleSource : IQsBundleSource
        {
            public string[]? GetDependence(string resName) => null;

            public void LoadAB(string resName, Action<string, Bundle?> callback, int priority)
            {
                var writer = new BundleWriter(resName);
                writer.AddText(resName, resName);
                callback(resName, Bundle.LoadFromMemory(writer.ToBytes()));
            }
        }
    }
}
