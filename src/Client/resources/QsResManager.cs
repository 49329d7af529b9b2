using Engine.Core;

namespace Orvane
{
    /// <summary>
    /// The resource cache that the system and the game-logic module load through. A resource is named by a
    /// string that names both the resource and its bundle; each loaded bundle becomes a <see cref="QsGameAsset"/>
    /// with a reference count. The class is split by duty: the request road (QsResManager.Request.cs), taking
    /// and returning objects (QsResManager.Objects.cs), collection (QsResManager.Collection.cs) and the instance
    /// pool (QsResManager.Pool.cs). Main thread only; no locks.
    /// </summary>
    public sealed partial class QsResManager
    {
        private const string IllegalPriorityMessage = "资源加载优先级不合法";

        private static readonly PerWorldSingleton<QsResManager> perWorld = new(static () => new QsResManager(), end: static cache => cache.Release());

        private Action? gcRuleFunc;
        private bool isPriorityUnited;
        private int unitePriority = (int)ResPriority.Async;
        private readonly Dictionary<string, bool> logicMap = new(StringComparer.Ordinal);
        private readonly Dictionary<string, bool> constResMap = new(StringComparer.Ordinal);
        private readonly Dictionary<string, QsGameAsset> loadedAssetsMap = new(StringComparer.Ordinal);
        private readonly Dictionary<string, QsABLoadingTask> loadingTaskMap = new(StringComparer.Ordinal);
        private int cacheMaxNum = 10;
        private readonly Dictionary<string, Stack<SceneObject>> cachePool = new(StringComparer.Ordinal);
        private int tryGCNum;
        private readonly int gcTriggerNum = 20;
        private readonly List<float> gcTimeList = new();

        private QsResManager()
        {
        }

        /// <summary>The world's cache, made on first use.</summary>
        public static QsResManager Singleton => perWorld.Instance;

        /// <summary>Where dependency names and bundles come from: the bundle manager's source choice (tests may set their own).</summary>
        public IQsBundleSource BundleSource { get; set; } = BundleManagerSource.Instance;

        /// <summary>Number of cache entries (loaded resources).</summary>
        public int LoadedCount => loadedAssetsMap.Count;

        /// <summary>Number of open loading tasks.</summary>
        public int LoadingCount => loadingTaskMap.Count;

        /// <summary>The entry of a loaded resource, or none.</summary>
        public QsGameAsset? GetEntry(string resName) => loadedAssetsMap.GetValueOrDefault(resName);

        /// <summary>As the world ends, every entry's bundle is unloaded with its objects and pooled instances are destroyed.</summary>
        private void Release()
        {
            foreach (var stack in cachePool.Values)
            {
                foreach (var pooled in stack)
                {
                    EngineObject.Destroy(pooled);
                }
            }

            foreach (var entry in loadedAssetsMap.Values)
            {
                entry.assetBundle?.Unload(unloadLoadedAssets: true);
            }
        }

        private static bool IsLegalPriority(int priority) => priority is >= 2 and <= 5;

        private static int validPriority(int priority)
        {
            if (IsLegalPriority(priority))
            {
                return priority;
            }

            QsDebuger.Wrn(IllegalPriorityMessage);
            return (int)ResPriority.Async;
        }
    }
}
