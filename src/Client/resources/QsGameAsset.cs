using Engine.Bundles;
using Engine.Core;

namespace Orvane
{
    /// <summary>
    /// One entry of the resource cache: a loaded bundle under its resource name, its reference count and the time
    /// of its last reference, its dependency names, and which assets have been taken out of it. Main thread only.
    /// </summary>
    public sealed class QsGameAsset
    {
        /// <summary>Called the first time each stored-object asset of an entry is handed out after its load.</summary>
        public static Action<StoredObject>? PrefabLoadedHandler { get; set; }

        private readonly Dictionary<string, bool> loadedObjMap = new(StringComparer.Ordinal);
        private readonly Dictionary<string, Action<string, string, Type?>> callMap = new(StringComparer.Ordinal);
        private string[]? dependences;

        // The dependencies whose loading task took a hold on them; a dependency that failed to load has no
        // entry, so it was never held and must not lose a reference when this entry goes.
        private string[]? heldDependences;

        public string? resName { get; set; }

        /// <summary>Reference count; never below 0.</summary>
        public int refNum { get; private set; }

        /// <summary>Game time in seconds of the last reference.</summary>
        public float lastRefTime { get; private set; }

        public Bundle? assetBundle { get; private set; }

        public string[]? Dependences => dependences;

        public bool IsEmpty => assetBundle == null;

        public void Init(string res, Bundle? bundle, string[]? deps) => Init(res, bundle, deps, deps);

        /// <param name="res">The resource name of the entry.</param>
        /// <param name="bundle">The loaded bundle, none when the load found nothing.</param>
        /// <param name="deps">The resource's dependencies from the manifest.</param>
        /// <param name="heldDeps">The dependencies this entry holds one reference on, returned when it unloads.</param>
        public void Init(string res, Bundle? bundle, string[]? deps, string[]? heldDeps)
        {
            resName = res;
            assetBundle = bundle;
            dependences = deps;
            heldDependences = heldDeps;
        }

        public void AddRef()
        {
            refNum++;
            lastRefTime = GameClock.Now;
        }

        /// <summary>Takes one reference back; false (and nothing changes) when there is none left to take.</summary>
        public bool RemoveRef()
        {
            if (refNum <= 0)
            {
                return false;
            }

            refNum--;
            return true;
        }

        public EngineObject? GetAsset(string depName, Type? type)
        {
            if (assetBundle == null)
            {
                return null;
            }

            var handedOutBefore = loadedObjMap.GetValueOrDefault(depName);
            loadedObjMap[depName] = true;
            var result = Find(assetBundle, depName, type);
            if (result == null)
            {
                QsDebuger.Err(resName + " 中不存在资源：" + depName + (type != null ? " >> 类型：" + type.Name : string.Empty));
                return null;
            }

            if (!handedOutBefore && result is StoredObject stored && PrefabLoadedHandler is { } handler)
            {
                handler(stored);
            }

            return result;
        }

        public void LoadAsset(string depName, Type? type, Action<string, string, Type?>? callback, int priority)
        {
            if (assetBundle == null || loadedObjMap.ContainsKey(depName))
            {
                GuardedCall.Invoke(callback, resName ?? string.Empty, depName, type);
                return;
            }

            if (callback != null)
            {
                callMap[depName] = callMap.TryGetValue(depName, out var waiting) ? waiting + callback : callback;
            }

            AddRef();
            QsAssetLoader.Singleton.LoadAssetAsync(assetBundle, depName, type, onAssetLoaded, priority);
        }

        public void onAssetLoaded(string depName, Type? type)
        {
            RemoveRef();
            loadedObjMap[depName] = false;
            if (callMap.Remove(depName, out var waiting))
            {
                GuardedCall.Invoke(waiting, resName ?? string.Empty, depName, type);
            }
        }

        /// <summary>
        /// Unloads the bundle with every object taken from it and returns the holds on the dependencies (and,
        /// with <paramref name="unloadDep"/>, collects them). Refused while the entry is referenced.
        /// </summary>
        public bool Unload(bool unloadDep = false)
        {
            if (refNum > 0)
            {
                return false;
            }

            if (heldDependences != null)
            {
                var cache = QsResManager.Singleton;
                foreach (var dependency in heldDependences)
                {
                    cache.ReturnObj(dependency);
                    if (unloadDep)
                    {
                        cache.GCObj(dependency);
                    }
                }
            }

            assetBundle?.Unload(unloadLoadedAssets: true);
            resName = null;
            assetBundle = null;
            dependences = null;
            heldDependences = null;
            refNum = 0;
            lastRefTime = 0;
            loadedObjMap.Clear();
            callMap.Clear();
            return true;
        }

        /// <summary>
        /// The asset of that name: any type when none is given; for sprites the last one of that name in the
        /// bundle (a texture and its sprites may share a name); otherwise the first of that name and type.
        /// </summary>
        internal static Asset? Find(Bundle bundle, string depName, Type? type)
        {
            var assetType = AssetTypeOf(type);
            if (assetType != typeof(Sprite))
            {
                return bundle.LoadAsset(depName, assetType);
            }

            var sprites = bundle.LoadAllAssets<Sprite>();
            for (var i = sprites.Length - 1; i >= 0; i--)
            {
                if (sprites[i].Name == depName && sprites[i].GetType() == typeof(Sprite))
                {
                    return sprites[i];
                }
            }

            return null;
        }

        /// <summary>Callers ask for scene objects by the live type; bundles hold them as stored objects.</summary>
        internal static Type? AssetTypeOf(Type? type) => type == typeof(SceneObject) ? typeof(StoredObject) : type;
    }
}
