using System.Globalization;
using System.Text;
using Engine.Core;
using Engine.Json;
using Engine.Settings;

namespace Orvane.Basic
{
    /// <summary>
    /// Brings the forced resources (bundles and data files the game cannot start without) up to date before the
    /// game-logic module loads: fetches the remote file list, selects this language's files that are newer than
    /// the package and earlier updates, downloads them from rotating mirrors, checks each MD5, stores them in the
    /// force folder, keeps a progress record so an interrupted update resumes, and records the new versions.
    /// This file holds the list; the file downloads and the end sequence are in QsForceFileList.Files.cs.
    /// </summary>
    public sealed partial class QsForceFileList : QsBaseDownloader
    {
        public const string Updated_Language_Key = "Force_File_Language_Key";

        private const int AutomaticListRestarts = 4;

        private static readonly PerWorld<QsForceFileList?> _instSlot = new();

        private static QsForceFileList? _inst
        {
            get => _instSlot.Value;
            set => _instSlot.Value = value;
        }

        public int ForceCheckVersion;
        public bool compareMD5 = true;
        public bool hideLoading;
        public List<string> downloadUrlList = new();

        private readonly string tmpLoadedPath = QsPathUtil.ForceFileTmpLoadedPath;
        private JNode? jsonNew;
        private JNode? jsonTmp;
        private JNode? jsonForceUpdated;
        private JNode? fileJsonArr;
        private readonly Dictionary<string, QsFileInfo> fileInfoDic = new();
        private readonly Dictionary<string, QsFileInfo> filePathDic = new();
        private readonly Dictionary<string, int> loadingSizeDic = new();
        private readonly Dictionary<string, bool> loadedDic = new();
        // Summed in 64 bits: a list's sizes are 32-bit each, and their total may not be.
        private long totalSize;
        private long loadedSize;
        private int failedNum;

        public static QsForceFileList Singleton => _inst ??= new QsForceFileList();

        public void SetDownloadUrl(List<string> list) => downloadUrlList = list;

        /// <summary>Decides whether the update runs; <paramref name="callback"/> runs once when it is done or not due.</summary>
        public void CheckUpdate(int localVersion, Action callback)
        {
            // The forced update logs the two values, unlike the base's one joined line.
            QsDebuger.Log("startUp ", nameof(QsForceFileList));
            loadCallback = callback;

            var language = QsPathUtil.resLanguage;
            var languageChanged = PersistentSettings.GetString(Updated_Language_Key, language) != language;
            PersistentSettings.SetString(Updated_Language_Key, language);
            PersistentSettings.Save();

            if (useVersion > 0 && (languageChanged || localVersion < useVersion || useVersion == ForceCheckVersion))
            {
                QsLaunchFlowRecord.Record(FlowEvent.CheckResUpdateResult, "1");
                Download();
                return;
            }

            QsLaunchFlowRecord.Record(FlowEvent.CheckResUpdateResult, "0");
            callback();
        }

        public override string getParamUrl() =>
            RemoteUrl.Format(getConfigUrl(), QsChannelManager.Channel, QsLocalConfig.Singleton.ConfigTag, useVersion);

        public override void Download()
        {
            var url = getParamUrl() + "?" + useVersion.ToString(CultureInfo.InvariantCulture);
            QsWWWLoader.Singleton.Download(url, onDataLoaded, null);
        }

        public override void onDataLoaded(string path, bool success, byte[]? data)
        {
            Loaded = false;
            fileUrlIdx = 0;
            var failed = !success || data == null;
            if (failed && !AllUrlTried())
            {
                Download();
                return;
            }

            Loaded = true;
            totalSize = 0;
            loadedSize = 0;
            isEnded = false;
            loadedDic.Clear();
            fileInfoDic.Clear();
            filePathDic.Clear();
            loadingSizeDic.Clear();

            if (failed)
            {
                QsDebuger.Log("下载失败，请检查网络链接 null", path);
                if (failedNum < AutomaticListRestarts)
                {
                    failedNum++;
                    QsDebuger.Log("失败后自动从新下载>", failedNum);
                    ReDownload();
                    return;
                }

                failedNum = 0;
                ShowListError();
                return;
            }

            jsonNew = JNode.NewObject();
            // The bundle manager has read "force.conf" already and reported it if it was unreadable.
            jsonForceUpdated = LoadStoredObject(QsPathUtil.ForceFileListOutPath, reportUnreadable: false);
            jsonTmp = LoadStoredObject(tmpLoadedPath, reportUnreadable: true);

            if (!JNode.TryParse(Encoding.UTF8.GetString(data!), out var list) || !IsFileList(list))
            {
                QsDebuger.Log("下载失败，请检查网络链接 json 解析失败", path);
                ShowListError();
                return;
            }

            fileJsonArr = list["files"];
            SelectFiles();
            if (fileInfoDic.Count == 0)
            {
                loadCallback?.Invoke();
                return;
            }

            if (World.Current.Environment.Device.Reachability == Engine.App.NetworkReachability.ViaCarrierData)
            {
                QsStartupTip.Singleton.TipResUpdate(list["title"].AsString, list["tip"].AsString, totalSize / 1024, beginDownload);
                return;
            }

            beginDownload();
        }

        /// <summary>
        /// A list is an object whose "files" is an array of objects; any other shape is a failed download, never
        /// "nothing to update", so no version is raised on it.
        /// </summary>
        private static bool IsFileList(JNode list) =>
            list.IsObject && list["files"].IsArray && list["files"].Elements.All(static entry => entry.IsObject);

        /// <summary>The language's records of the loaded list, for the per-language downloads; null before a list.</summary>
        public List<QsFileInfo>? GetToDownloadLanguageFileList(string language)
        {
            if (fileJsonArr == null)
            {
                return null;
            }

            // Read like every other remote file list: the language's entries only, names held to the plain rule,
            // and each record with its MD5, which the per-language downloads check.
            var records = new List<QsFileInfo>();
            foreach (var entry in fileJsonArr.Elements)
            {
                if (ListedFiles.Read(entry, language, languageFilesOnly: true, nameof(QsForceFileList)) is { } record)
                {
                    records.Add(record);
                }
            }

            return records;
        }

        /// <summary>
        /// Picks the files to fetch: this language's (or language-free) entries newer than the package whose MD5
        /// differs from the forced copy's and that an interrupted run has not saved yet. Names that would leave
        /// the force folder are refused here, before anything is requested or written, and any refused entry of
        /// this language keeps the update's version from being recorded.
        /// </summary>
        private void SelectFiles()
        {
            var language = QsPathUtil.resLanguage;
            var packageVersion = QsLocalConfig.Singleton.PacakgeForceResVersion;
            var refused = new List<string>();
            foreach (var entry in fileJsonArr!.Elements)
            {
                var readable = TryReadEntry(entry, out var full, out var folder, out var name, out var version, out var size);
                if (folder != null && folder != language)
                {
                    continue;
                }

                if (!readable)
                {
                    refused.Add(ResourceNames.ForLog(full));
                    continue;
                }

                var md5 = entry["md5"].AsString;
                if (version <= packageVersion)
                {
                    continue;
                }

                // A repeated entry is ignored whole: were its version and MD5 recorded, "force.conf" would describe
                // a file other than the one fetched for the first entry.
                if (fileInfoDic.ContainsKey(full))
                {
                    QsDebuger.Err("致命错误，检测到重复的强更资源", full);
                    continue;
                }

                var record = JNode.NewObject();
                record["ver"] = version;
                record["md5"] = md5;
                jsonNew![full] = record;

                if (md5 == QsABManager.Singleton.GetForceFileMD5(full))
                {
                    continue;
                }

                // A file an interrupted run saved counts only while it is still whole on disk.
                if (jsonTmp![full].IsString && jsonTmp[full].AsString == md5 && ForcedFileOnDisk.IsWhole(full, size))
                {
                    continue;
                }

                fileInfoDic[full] = new QsFileInfo { folder = folder, resName = name, md5 = md5, version = version, size = size };
                totalSize += size;
            }

            // The rest is updated, but the update is not complete: were its version recorded, the list would not
            // be asked for again, and a refused file would stay old for good after the server mends its entry.
            if (refused.Count > 0)
            {
                QsDebuger.Err("forced update not recorded as complete, held back by refused entries: " + string.Join(", ", refused));
                QsLocalConfig.Singleton.HoldForceResVersion();
            }
        }

        /// <summary>
        /// Reads one listed entry: "res" split into its language folder (none for a file of every language) and
        /// name, its version and size. Names come from the downloaded list and become paths in the force folder,
        /// so a name that is not a string or not a plain relative one is refused, as is a version or size that is
        /// not a whole number from 0 up; each refusal is one log line, and the other entries go on.
        /// </summary>
        private static bool TryReadEntry(JNode entry, out string full, out string? folder, out string name, out int version, out int size)
        {
            var res = entry["res"];
            full = res.IsString ? res.AsString : res.ToJson();
            var slash = full.IndexOf('/');
            folder = slash >= 1 ? full[..slash] : null;
            name = slash >= 1 ? full[(slash + 1)..] : full;
            version = 0;
            size = 0;
            if (!res.IsString || !ResourceNames.IsPlainRelative(full))
            {
                QsDebuger.Err("forced file list entry refused: " + ResourceNames.ForLog(full));
                return false;
            }

            if (!VersionNumbers.TryRead(entry, "ver", out version) || !VersionNumbers.TryRead(entry, "size", out size))
            {
                QsDebuger.Err("forced file list entry refused: " + full + " has no whole version and size", entry["ver"].ToJson(), entry["size"].ToJson());
                return false;
            }

            return true;
        }

        private void ShowListError() => QsStartupTip.Singleton.TipNetworkError(nameof(QsForceFileList), ReDownload);

        /// <summary>The object a state file holds; an empty object when it is missing, damaged or not an object.</summary>
        private static JNode LoadStoredObject(string path, bool reportUnreadable)
        {
            if (!File.Exists(path))
            {
                return JNode.NewObject();
            }

            try
            {
                var stored = BinaryJson.LoadFromFile(path);
                return stored.IsObject ? stored : JNode.NewObject();
            }
            catch (Exception e) when (e is IOException or BinaryJsonFormatException or UnauthorizedAccessException)
            {
                if (reportUnreadable)
                {
                    QsDebuger.Err("unreadable state file " + path + ": " + e.Message);
                }

                return JNode.NewObject();
            }
        }
    }
}
