using Engine.Bundles;
using Engine.Core;

namespace Orvane
{
    /// <summary>
    /// Loads the bundles stored in the update folders (the forced folder before the background-download folder),
    /// every one of them in the scrambled layout, through the unscrambling stream. Background loads of one name
    /// are merged and run on at most 13 frame-stepped routines; a synchronous load takes a pending one over. A
    /// file that is missing or cannot be read gives none. Main thread only.
    /// </summary>
    public sealed class QsABLoader
    {
        private static readonly PerWorldSingleton<QsABLoader> perWorld = new(static () => new QsABLoader());

        private readonly PackLoadQueue queue;

        private QsABLoader()
        {
            // Requests are merged by the plain name; the path is worked out when the load starts, so a file the
            // forced update stores meanwhile is the one read.
            queue = new PackLoadQueue(static resName => resName, StartAsync, "加载ab文件，没有回调：", DropIfForced);
        }

        /// <summary>
        /// A forced bundle that does not load is damaged: its record goes, so the next forced check fetches it
        /// again rather than every start failing on the same file.
        /// </summary>
        private static void DropIfForced(string resName)
        {
            var forced = QsPathUtil.GetForceABPath(resName);
            if (File.Exists(forced))
            {
                var key = Path.GetRelativePath(QsPathUtil.abforcepath, forced).Replace('\\', '/');
                QsABManager.Singleton.DropForceFile(key, "the bundle does not load");
            }
        }

        public static QsABLoader Singleton => perWorld.Instance;

        internal PackLoadQueue Queue => queue;

        /// <summary>A background load, or a synchronous one for <see cref="ResPriority.Sync"/>; <paramref name="onCmp"/> is held once per name.</summary>
        public void LoadAssetBundleAsync(string resName, Action<string, Bundle?>? onCmp, int priority)
        {
            if (priority == PackLoadQueue.SyncPriority)
            {
                LoadAssetBundle(resName, onCmp);
                return;
            }

            queue.Enqueue(resName, onCmp, priority);
        }

        /// <summary>Loads now, taking over a pending background load of the name, and calls every merged callback once.</summary>
        public void LoadAssetBundle(string resName, Action<string, Bundle?>? onCmp) => queue.LoadNow(resName, onCmp, Load);

        /// <summary>Loads now and returns the bundle (none when it cannot be loaded); pending loads are not looked at.</summary>
        public Bundle? LoadAssetBundle(string resName) => PackLoadQueue.Guarded(() => Load(resName), resName);

        private static Bundle? Load(string resName) => BundleStreamExtension.LoadEncryptStream(QsPathUtil.GetABPath(resName), 0);

        private static BundleLoadRequest? StartAsync(string resName) => BundleStreamExtension.LoadEncryptStreamAsync(QsPathUtil.GetABPath(resName), 0);
    }
}
