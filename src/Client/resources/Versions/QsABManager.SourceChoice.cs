using Engine.Bundles;
using Engine.Json;

namespace Orvane
{
    /// <summary>
    /// The bundle manager's source choice: for each bundle a loading task asks for, where it comes from - the
    /// review pack, the content server, the update folders, the built-in pack or the expansion file - with the
    /// fall-backs from one to the next, and the waiting callbacks answered with the bundle or none.
    /// </summary>
    public sealed partial class QsABManager
    {
        private const string SyncServerMessage = "服务器资源无法同步加载, 先从本地读取替代";
        private const int DefaultPriority = (int)ResPriority.Async;

        private readonly Dictionary<string, int> priorityDic = new(StringComparer.Ordinal);
        private readonly Dictionary<string, Action<string, Bundle?>?> loadCallbackDic = new(StringComparer.Ordinal);

        /// <summary>Whether callers are waiting for the bundle of the name (tests).</summary>
        internal bool IsWaiting(string resName) => loadCallbackDic.ContainsKey(resName);

        /// <summary>
        /// Chooses the bundle's source and loads it; <paramref name="callback"/> is called exactly once with the
        /// bundle or none, inside the call for <see cref="ResPriority.Sync"/>.
        /// </summary>
        public void LoadAB(string resName, Action<string, Bundle?>? callback, int priority)
        {
            if (!ResourceNames.IsPlainRelative(resName))
            {
                // Every source joins the name into a path; a name that could leave its folder is answered with none.
                QsDebuger.Err("资源名不合法，拒绝加载：", resName);
                GuardedCall.Invoke(callback, resName, null);
                return;
            }

            var withFolderName = BundleKeys.WithLanguageFolder(resName);
            var (local, server) = Versions(resName, withFolderName);
            if (QsAbcManager.Singleton.Contains(resName))
            {
                QsAbcManager.Singleton.LoadAssetBundleAsync(resName, callback, priority);
                return;
            }

            var fromServer = NewerOnServer(withFolderName, local, server);
            if (callback != null)
            {
                loadCallbackDic[resName] = loadCallbackDic.GetValueOrDefault(resName) + callback;
            }

            if (fromServer is int serverVersion)
            {
                if (QsObbManager.Singleton.GetVersion(withFolderName) < serverVersion)
                {
                    Download(resName, priority);
                }
                else
                {
                    QsObbManager.Singleton.LoadAssetBundleAsync(resName, serverVersion, (name, bundle) => onLocalAssetBundleLoaded(name, bundle, priority), priority);
                }
            }
            else if (QsPathUtil.IsInUpdateFolder(resName))
            {
                QsABLoader.Singleton.LoadAssetBundleAsync(resName, (name, bundle) => checkIsLocalABLoaded(name, local ?? 0, bundle, priority), priority);
            }
            else
            {
                QsBibManager.Singleton.LoadAssetBundleAsync(resName, (name, bundle) => checkIsLocalABLoaded(name, local ?? 0, bundle, priority), priority);
            }
        }

        /// <summary>A bundle from the update folder or the built-in pack goes on; none asks the expansion file at the local version.</summary>
        private void checkIsLocalABLoaded(string resName, int version, Bundle? bundle, int priority)
        {
            if (bundle != null)
            {
                onLocalAssetBundleLoaded(resName, bundle, priority);
                return;
            }

            QsObbManager.Singleton.LoadAssetBundleAsync(resName, version, (name, found) => onLocalAssetBundleLoaded(name, found, priority), priority);
        }

        /// <summary>Answers the waiting callbacks; an asynchronous load that found nothing downloads the bundle instead.</summary>
        private void onLocalAssetBundleLoaded(string resName, Bundle? bundle, int priority)
        {
            if (!loadCallbackDic.ContainsKey(resName))
            {
                return;
            }

            if (bundle != null || priority == (int)ResPriority.Sync)
            {
                Answer(resName, bundle);
                return;
            }

            StartDownload(resName);
        }

        /// <summary>The stored bundle is read from the update folder for the callbacks still waiting.</summary>
        private void onServerLoadSuccess(string resName, string folder)
        {
            var priority = priorityDic.Remove(resName, out var remembered) ? remembered : DefaultPriority;
            if (loadCallbackDic.Remove(resName, out var callbacks))
            {
                QsABLoader.Singleton.LoadAssetBundleAsync(resName, callbacks, priority);
            }
        }

        /// <summary>The waiting callbacks get what the downloader handed over, possibly none.</summary>
        private void onServerLoadFailed(string resName, string? folder, Bundle? bundle)
        {
            priorityDic.Remove(resName);
            Answer(resName, bundle);
        }

        /// <summary>
        /// Local and server versions under the plain name; when neither list knows it, both under the folder form
        /// (language folder in front for a language-specific resource, ".9" for a name without ".").
        /// </summary>
        private (int? Local, int? Server) Versions(string resName, string withFolderName)
        {
            var local = VersionIn(jsonLocal, resName);
            var server = VersionIn(jsonServer, resName);
            if (local == null && server == null)
            {
                var key = BundleKeys.WithSuffix(withFolderName);
                local = VersionIn(jsonLocal, key);
                server = VersionIn(jsonServer, key);
            }

            return (local, server);
        }

        /// <summary>
        /// The server version when the bundle must come from the server: neither the forced-update list nor the
        /// built-in table has its MD5, the server has a version the local list lacks or is behind, and the package
        /// is not a full one. None otherwise.
        /// </summary>
        private int? NewerOnServer(string withFolderName, int? local, int? server)
        {
            var needsServer = server != null
                && GetForceFileMD5(withFolderName) == null
                && (local == null || local < server)
                && !QsLocalConfig.Singleton.FullPackage;
            return needsServer ? server : null;
        }

        private static int? VersionIn(JNode list, string key) => list.HasKey(key) ? list[key].AsInt : null;

        /// <summary>
        /// A bundle newer on the server is downloaded. A <see cref="ResPriority.Sync"/> caller cannot wait for that:
        /// it is answered at once with a local copy (update folder, else built-in pack, else any version of the
        /// expansion file) or none, and the download still starts.
        /// </summary>
        private void Download(string resName, int priority)
        {
            if (priority == (int)ResPriority.Sync)
            {
                QsDebuger.Err(SyncServerMessage, resName);
                if (loadCallbackDic.ContainsKey(resName))
                {
                    var bundle = QsPathUtil.IsInUpdateFolder(resName) ? QsABLoader.Singleton.LoadAssetBundle(resName) : QsBibManager.Singleton.LoadAssetBundle(resName);
                    bundle ??= QsObbManager.Singleton.LoadAssetBundle(resName, 0);
                    if (bundle != null)
                    {
                        onLocalAssetBundleLoaded(resName, bundle, priority);
                    }
                    else
                    {
                        onServerLoadFailed(resName, null, null);
                    }
                }
            }

            priorityDic[resName] = priority;
            StartDownload(resName);
        }

        // The downloader reports the name with ".9" added; the callbacks wait under the name asked for, so the
        // steps are given that name whatever the downloader reports.
        private void StartDownload(string resName) =>
            ClientServices.Current.BundleDownloader.Load(resName, (_, folder) => onServerLoadSuccess(resName, folder), (_, folder, bundle) => onServerLoadFailed(resName, folder, bundle), true);

        /// <summary>Takes the waiting callbacks out first, so a callback that asks for the name again starts afresh.</summary>
        private void Answer(string resName, Bundle? bundle)
        {
            if (loadCallbackDic.Remove(resName, out var callbacks))
            {
                GuardedCall.Invoke(callbacks, resName, bundle);
            }
        }
    }
}
