/*
 * Serves bundles straight out of one expansion file by seeking to offsets held in an in-memory
 * index. The first version query or load triggers indexing, which locates the file, reads and
 * verifies its header, and fills the map that later calls look keys up in. Loads first turn the
 * resource name into a map key and compare the indexed version with the one the caller needs;
 * immediate loads then open the bundle at its offset, while background loads pass through the
 * queue, which calls back for the key and the request. If indexing fails or finds no usable file,
 * the map stays empty and lookups simply miss.
 */
using System.Buffers.Binary;
using System.Globalization;
using Engine.App;
using Engine.Bundles;
using Engine.Core;

namespace Orvane
{
    /// <summary>
    /// The expansion file on external storage (Android only): found once per process, its header checked, its
    /// bundles indexed with their versions and absolute offsets and loaded in place, synchronously or in the
    /// background. The platform, the storage state and the paths come from the app environment's device facts.
    /// Main thread only.
    /// </summary>
    public sealed class QsObbManager
    {
        public sealed class ObbInfo
        {
            public int version;
            /// <summary>
            /// Counted from the start of the expansion file, not from the end of its header, so it
            /// goes to the bundle loader unchanged.
            /// </summary>
            public int offset;
        }

        private const string NoPath = "none";
        private const int IntLength = 4;

        private static readonly PerWorldSingleton<QsObbManager> perWorld = new(static () => new QsObbManager());

        /// <summary>
        /// Keys carry the language folder, where one applies, and the bundle suffix; matching is
        /// case-sensitive.
        /// </summary>
        private readonly Dictionary<string, ObbInfo> obbMap = new(StringComparer.Ordinal);
        private readonly PackLoadQueue queue;
        /// <summary>
        /// Set before indexing starts, so a failed attempt is not repeated.
        /// </summary>
        private bool isInited;

        private QsObbManager()
        {
            queue = new PackLoadQueue(KeyOf, StartAsync, "ObbManager加载ab文件，没有回调：");
        }

        public static QsObbManager Singleton => perWorld.Instance;

        /// <summary>Path of the expansion file, "none" when storage is not mounted, or null before it is looked for.</summary>
        public string? ObbFilePath { get; set; }

        internal PackLoadQueue Queue => queue;

        /// <summary>The bundle's version in the expansion file, -1 when it has none; the caller supplies the language folder.</summary>
        public int GetVersion(string withFolderResName)
        {
            EnsureInited();
            return obbMap.TryGetValue(BundleKeys.EndingInSuffix(withFolderResName), out var info) ? info.version : -1;
        }

        public Bundle? LoadAssetBundle(string resName, int version)
        {
            EnsureInited();
            return PackLoadQueue.Guarded(() => LoadAtLeast(KeyOf(resName), version), resName);
        }

        public void LoadAssetBundle(string resName, int version, Action<string, Bundle?>? onCmp)
        {
            EnsureInited();
            queue.LoadNow(resName, onCmp, key => LoadAtLeast(key, version));
        }

        /// <summary>
        /// Takes the immediate path for the synchronous priority, and also when the indexed version
        /// is too old: held 3 with 5 wanted gives no bundle there. The version must be compared
        /// here because the queue receives only the name, callback and priority.
        /// </summary>
        public void LoadAssetBundleAsync(string resName, int version, Action<string, Bundle?>? onCmp, int priority)
        {
            EnsureInited();
            var key = KeyOf(resName);
            var held = obbMap.TryGetValue(key, out var info) ? info.version : -1;
            if (priority == PackLoadQueue.SyncPriority || held < version)
            {
                LoadAssetBundle(resName, version, onCmp);
                return;
            }

            queue.Enqueue(resName, onCmp, priority);
        }

        /// <summary>
        /// The folder goes on before the suffix, so the language check sees the name as the caller
        /// passed it: "ui/a" can become "english/ui/a.9".
        /// </summary>
        private static string KeyOf(string resName) => BundleKeys.EndingInSuffix(BundleKeys.WithLanguageFolder(resName));

        /// <summary>
        /// An equal or newer version is accepted: wanting 5, an indexed 5 or 6 loads and 4 gives
        /// null.
        /// </summary>
        private Bundle? LoadAtLeast(string key, int version) =>
            obbMap.TryGetValue(key, out var info) && info.version >= version ? Bundle.LoadFromFile(ObbFilePath!, info.offset) : null;

        private BundleLoadRequest? StartAsync(string key) =>
            obbMap.TryGetValue(key, out var info) ? Bundle.LoadFromFileAsync(ObbFilePath!, info.offset) : null;

        private void EnsureInited()
        {
            if (isInited)
            {
                return;
            }

            isInited = true;
            try
            {
                Index();
            }
            catch (Exception failure)
            {
                // Whatever stops the indexing, the expansion file is not used.
                QsDebuger.Err(failure.Message, failure.StackTrace);
                // Entries added before the failure are dropped too, so a half-read index is never
                // used.
                obbMap.Clear();
            }
        }

        private void Index()
        {
            var environment = World.Current.Environment;
            if (environment.Platform != RuntimePlatform.Android)
            {
                return;
            }

            // A path assigned before the first query or load is kept, and the storage check is
            // then skipped.
            if (ObbFilePath == null)
            {
                var device = environment.Device;
                if (!device.ExternalStorageMounted)
                {
                    ObbFilePath = NoPath;
                    QsDebuger.Err("obb getExternalStorageState>", "unmounted");
                }
                else
                {
                    // storage/Android/obb/package/main.versionCode.package.obb
                    ObbFilePath = string.Format(CultureInfo.InvariantCulture, "{0}/Android/obb/{1}", device.ExternalStoragePath, device.PackageId)
                        + string.Format(CultureInfo.InvariantCulture, "/main.{0}.{1}.obb", device.VersionCode, device.PackageId);
                }
            }

            QsDebuger.Wrn("obbFilePath:" + ObbFilePath);
            if (!File.Exists(ObbFilePath))
            {
                QsDebuger.Err("obb file not exist");
                return;
            }

            byte[] header;
            using (var stream = new FileStream(ObbFilePath, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                if (stream.Length < IntLength)
                {
                    QsDebuger.Err("obb文件异常，stream.Length < intLength");
                    return;
                }

                Span<byte> lengthField = stackalloc byte[IntLength];
                stream.ReadExactly(lengthField);
                var length = BinaryPrimitives.ReadInt32BigEndian(lengthField);
                // The length counts its own four bytes, hence the lower bound; the upper bound
                // stops a corrupt value from sizing the array below.
                if (length < IntLength || stream.Length < length)
                {
                    QsDebuger.Err("obb文件异常，stream.Length < length");
                    return;
                }

                header = new byte[length];
                // Rewinds because the checksum covers the whole header, including the length field
                // already read.
                stream.Position = 0;
                stream.ReadExactly(header);
            }

            if (!ObbHeader.Verify(header))
            {
                QsDebuger.Err("obb文件异常，校验失败");
                return;
            }

            var fileLength = new FileInfo(ObbFilePath).Length;
            foreach (var entry in ObbHeader.ReadEntries(header, ObbFilePath))
            {
                // With a 200-byte header in a 1000-byte file, offsets 200 to 999 pass; a bad entry
                // is skipped and the rest still load.
                if (entry.Offset < header.Length || entry.Offset >= fileLength)
                {
                    QsDebuger.Err("obb entry outside the file:", entry.Key, entry.Offset);
                    continue;
                }

                // A repeated key keeps its last valid entry.
                obbMap[entry.Key] = new ObbInfo { version = entry.Version, offset = entry.Offset };
            }
        }
    }
}
