using Engine.Core;
using Engine.Json;
using Engine.Time;

namespace Orvane
{
    /// <summary>
    /// The bundle manager; its source choice is in QsABManager.SourceChoice.cs. This part keeps the three version
    /// lists - local versions of the bundles stored in the update folders, server versions announced by the remote
    /// file lists, and the forced-update list with each file's MD5 - answers version and MD5 queries, records
    /// changes, and hands them to the save work, which keeps its own copies of the lists and writes "local.conf"
    /// and "server.conf". Creating it also reads the built-in pack's configuration. The live lists are touched on
    /// the main thread only.
    /// </summary>
    public sealed partial class QsABManager
    {
        /// <summary>30 seconds in 100 ns ticks: the longest a save waits while the downloader is busy.</summary>
        public const long saveCoolTime = 300000000;

        private const int ChangeServerSet = 1;
        private const int ChangeServerToLocal = 2;

        private static readonly PerWorldSingleton<QsABManager> perWorld = new(static () => new QsABManager(), end: static manager => manager.threadHandler?.Stop());

        private JNode jsonForce;
        private readonly JNode jsonLocal;
        private readonly JNode jsonServer;
        private readonly VersionListSaver saver;
        private JNode jsonChange = JNode.NewArray();
        private readonly string backServerPath;
        private readonly string backLocalPath;
        private readonly Dictionary<string, string>? md5BuildInMap;
        /// <summary>Clock ticks of the last throttled save; none until the first, which is never held back.</summary>
        private long? lastSaveTime;
        private readonly IClock clock;
        private readonly HashSet<string> reportedFaults = new(StringComparer.Ordinal);

        private QsABManager()
        {
            backServerPath = QsPathUtil.BackServerConfigPath;
            backLocalPath = QsPathUtil.BackLocalConfigPath;
            clock = World.Current.Time.Clock;
            ClientServices.Current.BundleDownloader.OnWriteComplete = RemoveServerToLocal;

            jsonLocal = ReadList(backLocalPath) ?? JNode.NewObject();
            jsonServer = ReadList(backServerPath) ?? JNode.NewObject();
            saver = new VersionListSaver(
                ReadList(backLocalPath) ?? JNode.NewObject(),
                ReadList(backServerPath) ?? JNode.NewObject(),
                backLocalPath,
                backServerPath,
                clock,
                ClientServices.Current.VersionListWriter);
            if (World.Current.Environment.IsPlaying)
            {
                md5BuildInMap = BuiltInPackSetup.Read();
            }

            jsonForce = ReadForceList();
        }

        public static QsABManager Singleton => perWorld.Instance;

        /// <summary>
        /// Forgets the lists read so far, so the next use reads them again from disk. The launch calls it after
        /// deleting the update folders and their lists for a new or changed package, so nothing deleted is
        /// counted as current afterwards.
        /// </summary>
        public static void ReloadLists()
        {
            // Pending saves of the old lists are carried out first, so they cannot land after the new lists are read.
            StopSaveThread();
            perWorld.Forget();
        }

        /// <summary>The save work's own copies of the lists (tests).</summary>
        internal VersionListSaver Saver => saver;

        public int GetLocalVersion(string resName, string folder, bool includeObb = true)
        {
            var key = Key(resName, folder);
            var local = jsonLocal.HasKey(key) ? jsonLocal[key].AsInt : -1;
            return includeObb ? Math.Max(local, QsObbManager.Singleton.GetVersion(key)) : local;
        }

        public int GetServerVersion(string resName, string folder)
        {
            var key = Key(resName, folder);
            return jsonServer.HasKey(key) ? jsonServer[key].AsInt : -1;
        }

        /// <summary>Sets a server version in the live list and records the change; nothing is saved yet.</summary>
        public void SetServerVersion(string resName, string folder, int version)
        {
            var key = Key(resName, folder);
            jsonServer[key] = version;
            Record(key, ChangeServerSet, version);
        }

        /// <summary>
        /// Moves a stored bundle's version from the server list to the local list and runs the throttled save.
        /// The key is looked up as given, then in lower case, each also with ".9" when it has no ".", so keys
        /// stored with upper-case letters move like any other.
        /// </summary>
        public void RemoveServerToLocal(string withFolderName)
        {
            var key = FindServerKey(withFolderName) ?? FindServerKey(withFolderName.ToLowerInvariant());
            if (key != null)
            {
                var version = jsonServer[key];
                jsonLocal[key] = version;
                jsonServer.Remove(key);
                Record(key, ChangeServerToLocal, version.AsLong);
            }

            save2LocalJson();
        }

        /// <summary>Hands the pending change records to the save work at once.</summary>
        public void SaveVersionToDisk() => HandOverChanges();

        public void UpdateForceFile() => jsonForce = ReadForceList();

        /// <summary>The records of "force.conf" as held to the disk, full name to its entry, in the order they were recorded.</summary>
        public IEnumerable<(string Name, JNode Record)> ForceRecords => jsonForce.Members.Select(static member => (member.Key, member.Value));

        /// <summary>The MD5 of a bundle from "force.conf", else from the built-in table, else none.</summary>
        public string? GetForceFileMD5(string withFolderResName)
        {
            var key = BundleKeys.WithSuffix(withFolderResName);
            if (jsonForce.HasKey(key))
            {
                return jsonForce[key]["md5"].AsString;
            }

            return md5BuildInMap != null && md5BuildInMap.TryGetValue(key, out var md5) ? md5 : null;
        }

        private static string Key(string resName, string folder) => string.IsNullOrEmpty(folder) ? resName : folder + "/" + resName;

        private string? FindServerKey(string key)
        {
            if (jsonServer.HasKey(key))
            {
                return key;
            }

            var withSuffix = BundleKeys.WithSuffix(key);
            return jsonServer.HasKey(withSuffix) ? withSuffix : null;
        }

        private void Record(string key, int type, long version)
        {
            var change = JNode.NewObject();
            change["name"] = key;
            change["type"] = type;
            change["ver"] = version;
            jsonChange.Add(change);
        }

        private void save2LocalJson()
        {
            var now = (long)(clock.Seconds * TimeSpan.TicksPerSecond);
            // The clock counts from the start of the app, so a first save measured against 0 would wait out the
            // first 30 seconds of every run while the downloader is busy.
            if (!ClientServices.Current.BundleDownloader.IsFree() && lastSaveTime is { } last && now - last <= saveCoolTime)
            {
                return;
            }

            lastSaveTime = now;
            HandOverChanges();
        }

        private void HandOverChanges()
        {
            var records = jsonChange;
            jsonChange = JNode.NewArray();
            if (ClientServices.Current.SavesOnWorkerThread)
            {
                saveJson(saver.saveBackThread, records);
            }
            else
            {
                saver.saveBackThread(records);
            }
        }

        /// <summary>Whether a fault is seen for the first time by this manager; each is reported once.</summary>
        private bool ReportFirst(string fault) => reportedFaults.Add(fault);

        private JNode? ReadList(string path)
        {
            if (!File.Exists(path))
            {
                return null;
            }

            try
            {
                var list = BinaryJson.LoadFromFile(path);
                return list.IsObject ? list : null;
            }
            catch (Exception unreadable)
            {
                // Whatever stops the read, the list counts as absent and the start-up goes on. A list is read
                // more than once (the local and server lists twice when the manager is made), its fault told once.
                if (ReportFirst(path + "\n" + unreadable.Message))
                {
                    QsDebuger.Err(unreadable.Message, unreadable.StackTrace);
                }
                return null;
            }
        }

    }
}
