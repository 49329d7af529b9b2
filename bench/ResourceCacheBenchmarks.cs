using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.Bundles;
using Engine.Core;
using Orvane;

namespace Bench
{
    /// <summary>
    /// The resource cache's hot and cold roads. "Request": asking for a resource that is loaded already, against
    /// the least any cache must do (a dictionary look-up and the callback). "ColdLoad": a synchronous load of a
    /// stored object with its two-level dependency chain from the built-in pack (separate plain files) through
    /// the bundle manager's source choice, then collected again, against reading, parsing, cloning and unloading
    /// the same three bundle files directly.
    /// </summary>
    [MemoryDiagnoser]
    [CategoriesColumn]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
    public class ResourceCacheBenchmarks
    {
        private readonly Dictionary<string, Bundle?> directMap = new(StringComparer.Ordinal);
        private ResourceBench bench = null!;
        private Action<string> callback = null!;
        private int answers;

        [GlobalSetup]
        public void Setup()
        {
            bench = new ResourceBench();
            QsResManager.Singleton.Request("plain", ResPriority.Sync);
            QsResManager.Singleton.AddConstRes("plain");
            directMap["plain"] = QsResManager.Singleton.GetEntry("plain")!.assetBundle;
            callback = _ => answers++;
        }

        [GlobalCleanup]
        public void Cleanup() => bench.Dispose();

        [Benchmark(Baseline = true)]
        [BenchmarkCategory("Request")]
        public int RequestDictionaryLookup()
        {
            if (directMap.ContainsKey("plain"))
            {
                callback("plain");
            }

            return answers;
        }

        [Benchmark]
        [BenchmarkCategory("Request")]
        public int RequestLoaded()
        {
            QsResManager.Singleton.Request("plain", callback);
            return answers;
        }

        [Benchmark]
        [BenchmarkCategory("Request")]
        public EngineObject? TakeAndReturnLoaded()
        {
            var text = QsResManager.Singleton.GetLoadedObj("plain");
            QsResManager.Singleton.ReturnObj("plain");
            return text;
        }

        [Benchmark(Baseline = true)]
        [BenchmarkCategory("ColdLoad")]
        public string ColdLoadDirect()
        {
            var palette = Bundle.LoadFromFile(bench.PathOf("palette"))!;
            var atlas = Bundle.LoadFromFile(bench.PathOf("atlas"))!;
            var panel = Bundle.LoadFromFile(bench.PathOf("panel"))!;
            var clone = panel.LoadAsset<StoredObject>("panel")!.Instantiate();
            var name = clone.Name;
            EngineObject.Destroy(clone);
            panel.Unload(unloadLoadedAssets: true);
            atlas.Unload(unloadLoadedAssets: true);
            palette.Unload(unloadLoadedAssets: true);
            return name;
        }

        [Benchmark]
        [BenchmarkCategory("ColdLoad")]
        public string ColdLoadThroughCache()
        {
            var cache = QsResManager.Singleton;
            var clone = cache.LoadObjSync<SceneObject>("panel")!;
            var name = clone.Name;
            EngineObject.Destroy(clone);
            cache.ReturnObj("panel");
            cache.GCObj("panel");
            return name;
        }
    }
}
