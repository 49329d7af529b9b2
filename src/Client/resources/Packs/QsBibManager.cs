using Engine.Bundles;
using Engine.Core;

namespace Orvane
{
    /// <summary>
    /// The built-in pack: the package's bundles, either all in one pack file after the configuration bundle or
    /// as separate files in the built-in bundle folder, each possibly in the scrambled layout. Answers whether the
    /// pack holds a bundle and loads it synchronously or in the background. Main thread only.
    /// </summary>
    public class QsBibManager
    {
        private static readonly PerWorldSingleton<QsBibManager> perWorld = new(static () => new QsBibManager("BibManager加载ab文件，没有回调："));

        protected bool doEncrypt;
        protected Dictionary<string, string> nameMap = new(StringComparer.Ordinal);
        protected Dictionary<string, long>? offsetMap;
        private readonly PackLoadQueue queue;
        private bool initialised;

        protected QsBibManager(string noCallbackMessage)
        {
            queue = new PackLoadQueue(KeyOf, StartAsync, noCallbackMessage);
        }

        public static QsBibManager Singleton => perWorld.Instance;

        /// <summary>Path of the pack file in one-pack builds.</summary>
        public string? BibPath { get; set; }

        internal PackLoadQueue Queue => queue;

        /// <summary>One-pack form: every bundle at its offset in the pack file.</summary>
        public void Init(bool encrypt, string path, Dictionary<string, long> bibMap)
        {
            if (!FirstInit())
            {
                return;
            }

            BibPath = path;
            offsetMap = bibMap;
            doEncrypt = encrypt;
            nameMap = new Dictionary<string, string>(StringComparer.Ordinal);
        }

        /// <summary>Separate-files form: every bundle in its own file of the built-in folder.</summary>
        public void Init(bool encrypt, Dictionary<string, string> newNameMap)
        {
            if (!FirstInit())
            {
                return;
            }

            nameMap = newNameMap;
            doEncrypt = encrypt;
            offsetMap = new Dictionary<string, long>(StringComparer.Ordinal);
        }

        /// <summary>Whether the pack holds the bundle; the caller passes the name with its language folder.</summary>
        public bool Contains(string withFolderResName)
        {
            EnsureConfigured();
            var key = BundleKeys.WithSuffix(withFolderResName);
            return offsetMap!.ContainsKey(key) || nameMap.ContainsKey(key);
        }

        public Bundle? LoadAssetBundle(string resName)
        {
            EnsureConfigured();
            return PackLoadQueue.Guarded(() => LoadFromPack(KeyOf(resName)), resName);
        }

        public void LoadAssetBundle(string resName, Action<string, Bundle?>? onCmp)
        {
            EnsureConfigured();
            queue.LoadNow(resName, onCmp, LoadFromPack);
        }

        public void LoadAssetBundleAsync(string resName, Action<string, Bundle?>? onCmp, int priority)
        {
            EnsureConfigured();
            if (priority == PackLoadQueue.SyncPriority || !Holds(KeyOf(resName)))
            {
                LoadAssetBundle(resName, onCmp);
                return;
            }

            queue.Enqueue(resName, onCmp, priority);
        }

        /// <summary>The pack key: the language folder for a language-specific resource, ".9" for a name without ".".</summary>
        protected virtual string KeyOf(string resName)
        {
            return BundleKeys.WithSuffix(BundleKeys.WithLanguageFolder(resName));
        }

        /// <summary>Reads the pack configuration through the bundle manager when it has not been read yet.</summary>
        protected virtual void EnsureConfigured()
        {
            if (offsetMap == null)
            {
                _ = QsABManager.Singleton;
                offsetMap ??= new Dictionary<string, long>(StringComparer.Ordinal);
            }
        }

        // The pack is configured once per process, from its configuration; a later configuration (a bundle manager
        // made again) would swap the maps under loads that are pending on them.
        private bool FirstInit()
        {
            if (initialised)
            {
                QsDebuger.Wrn("BibManager已经初始化过了");
                return false;
            }

            initialised = true;
            return true;
        }

        private bool Holds(string key) => offsetMap!.ContainsKey(key) || nameMap.ContainsKey(key);

        private Bundle? LoadFromPack(string key) => Place(key) switch
        {
            (string pack, long offset, true) => doEncrypt ? BundleStreamExtension.LoadBibEncryptStream(pack, offset) : Bundle.LoadFromFile(pack, offset),
            (string file, _, false) => doEncrypt ? BundleStreamExtension.LoadEncryptStream(file, 0) : Bundle.LoadFromFile(file),
            _ => null,
        };

        private BundleLoadRequest? StartAsync(string key) => Place(key) switch
        {
            (string pack, long offset, true) => doEncrypt ? BundleStreamExtension.LoadBibEncryptStreamAsync(pack, offset) : Bundle.LoadFromFileAsync(pack, offset),
            (string file, _, false) => doEncrypt ? BundleStreamExtension.LoadEncryptStreamAsync(file, 0) : Bundle.LoadFromFileAsync(file),
            _ => null,
        };

        /// <summary>Where a key's bundle lies: in the pack file at an offset, in a separate file, or nowhere (no path).</summary>
        private (string? Path, long Offset, bool InPack) Place(string key)
        {
            if (offsetMap!.TryGetValue(key, out var offset) && BibPath != null)
            {
                return (BibPath, offset, true);
            }

            return nameMap.TryGetValue(key, out var file) ? (QsPathUtil.GetABBuildinPath(file, false), 0, false) : (null, 0, false);
        }
    }
}
