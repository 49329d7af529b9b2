using Engine.Bundles;

namespace Orvane
{
    /// <summary>
    /// The load of one resource for the cache: requests its dependencies through the cache and holds one
    /// reference on each as it arrives, then asks the bundle source for the resource's own bundle and hands it
    /// to the cache. Requests that arrive meanwhile join it and may raise its priority. Main thread only.
    /// </summary>
    public sealed class QsABLoadingTask
    {
        private readonly Dictionary<string, bool> loadedDepDic = new(StringComparer.Ordinal);
        private readonly List<string> heldDeps = new();
        private string resName = string.Empty;
        private int priority;
        private string[]? dependences;
        private Action<string>? outCallBack;
        private Action<string, Bundle?>? resCallBack;
        private int depCount;
        private int loadedDepNum;
        private TaskCompletionSource<bool>? loadingTcs = new();

        public string ResName => resName;

        public int Priority => priority;

        /// <summary>The dependencies this task holds a reference on, in arrival order; they pass to the entry.</summary>
        public string[] HeldDependences => heldDeps.ToArray();

        public void Setup(string res, Action<string, Bundle?> resCallBack, Action<string>? outCallBack, string[]? deps, int priority)
        {
            resName = res;
            this.resCallBack = resCallBack;
            this.outCallBack = outCallBack;
            dependences = deps;
            this.priority = priority;
            loadedDepDic.Clear();
            heldDeps.Clear();
            depCount = 0;
            loadedDepNum = 0;
            initailize();
        }

        public void AddCallback(int priority, Action<string>? callback)
        {
            outCallBack += callback;
            if (priority > this.priority)
            {
                this.priority = priority;
                initailize();
            }
        }

        public Task GetLoadingTask() => loadingTcs?.Task ?? Task.CompletedTask;

        public Action<string>? GetOutCallBack() => outCallBack;

        /// <summary>
        /// Walks the dependency graph below <paramref name="res"/> and throws on a resource that depends on itself
        /// or on a cycle; <paramref name="chain"/> holds the names above, nearest first. A name whose whole graph
        /// has been walked is not walked again: a graph where many names share dependencies (each layer depending
        /// on all of the next) would otherwise be walked once per path, which grows as a power of its depth.
        /// </summary>
        public static void checkIfAllDepLoaded(string res, string[]? deps, List<string>? chain = null) =>
            checkDependencies(res, deps, chain, new HashSet<string>(StringComparer.Ordinal));

        private static void checkDependencies(string res, string[]? deps, List<string>? chain, HashSet<string> walked)
        {
            if (deps == null || deps.Length == 0)
            {
                return;
            }

            var newChain = new List<string>(1 + (chain?.Count ?? 0)) { res };
            if (chain != null)
            {
                newChain.AddRange(chain);
            }

            foreach (var dependency in deps)
            {
                if (dependency == res)
                {
                    throw new InvalidOperationException("不能依赖自己 " + res);
                }

                if (newChain.Contains(dependency))
                {
                    throw new InvalidOperationException("循环依赖了 " + dependency + " <-> " + string.Join(",", newChain));
                }

                // A name walked to the end without a cycle leads back to none of the names above it either:
                // such a path would have brought the walk back to the name itself.
                if (walked.Add(dependency))
                {
                    checkDependencies(dependency, QsResManager.Singleton.BundleSource.GetDependence(dependency), newChain, walked);
                }
            }
        }

        private void initailize()
        {
            if (dependences is { Length: > 0 })
            {
                // A name listed twice arrives once, so it must be counted once or the task would wait for ever.
                depCount = dependences.Distinct(StringComparer.Ordinal).Count();
                foreach (var dependency in dependences)
                {
                    QsResManager.Singleton.Request(dependency, onDepLoaded, (ResPriority)priority, isLogicReq: false);
                }

                return;
            }

            QsResManager.Singleton.BundleSource.LoadAB(resName, selfLoadCallback, priority);
        }

        private void onDepLoaded(string dependency)
        {
            if (loadedDepDic.TryAdd(dependency, true))
            {
                loadedDepNum++;

                // A dependency whose load found nothing has no entry to hold; it still counts as arrived, so it
                // does not stop this resource's own load.
                if (QsResManager.Singleton.IsResLoaded(dependency))
                {
                    QsResManager.Singleton.AddRef(dependency);
                    heldDeps.Add(dependency);
                }
            }

            if (loadedDepNum >= depCount)
            {
                QsResManager.Singleton.BundleSource.LoadAB(resName, selfLoadCallback, priority);
            }
        }

        private void selfLoadCallback(string name, Bundle? bundle)
        {
            resCallBack?.Invoke(resName, bundle);
            if (loadingTcs != null)
            {
                var source = loadingTcs;
                loadingTcs = null;
                source.SetResult(bundle != null);
            }
        }
    }
}
