using System.Text;
using Engine.Core;
using Engine.Json;
using Engine.Time;

namespace Orvane.Basic
{
    /// <summary>
    /// Fetches, while the game runs, the bundles the player will need later, so that they need not be downloaded
    /// on demand. It loads the background file list, chooses the current language's files that are missing
    /// locally, orders them by level and queues them with the bundle downloader, then watches the progress (see
    /// QsBackFileList.Progress.cs). This file holds the list, its sift and the queries of the game-logic module.
    /// </summary>
    public sealed partial class QsBackFileList : QsBaseDownloader
    {
        public const string DownloadTypeBack = "back";
        public const string DownloadTypeHand = "hand";
        public const string DownloadTypeNotice = "notice";

        private const float ListRetrySeconds = 10f;
        private const int LoadedSizeFrames = 5;
        private const string ListName = "the background file list";

        private static readonly PerWorld<QsBackFileList?> _insBackSlot = new(end: static list => list?.CancelPending());

        private static QsBackFileList? _insBack
        {
            get => _insBackSlot.Value;
            set => _insBackSlot.Value = value;
        }

        private JNode? fileJsonArr;
        private long cachedTotalSize = -1;
        private List<string> downloadUrlList = new();
        private readonly List<QsFileInfo> fileInfoList = new();
        private readonly Dictionary<int, long> levelSizeMap = new();
        private bool isDownloadDoing;
        private long checkId;
        private int lastSizeFrame;
        private long cacheLoadedSize;
        private int equialNum;
        private long lastLeftSize;

        // The pending first load of a start (3 s after it), so that a cancel can drop it.
        private long firstLoadId;

        public static QsBackFileList Singleton => _insBack ??= new QsBackFileList();

        /// <summary>The configuration's download type (one of the three constants), kept for the game-logic module.</summary>
        public string? downloadType { get; set; }

        /// <summary>Sets the bundle mirror bases handed to the bundle downloader.</summary>
        public void SetDownloadUrl(List<string>? list) => downloadUrlList = list == null ? new List<string>() : new List<string>(list);

        /// <summary>Loads the list; <paramref name="callback"/> runs once a list has loaded (failures are retried every 10 s).</summary>
        public override void CheckDownload(Action? callback, bool useCache = true) => base.CheckDownload(callback, useCache);

        public override string getParamUrl() =>
            RemoteUrl.FormatEscaped(getConfigUrl(), QsChannelManager.Channel, QsLocalConfig.Singleton.ConfigTag, useVersion);

        /// <summary>Requests the list with the local time's ticks as query, so that no cache answers.</summary>
        public override void Download() =>
            QsWWWLoader.Singleton.Download(getParamUrl() + "?" + TickVersion(), onDataLoaded, null);

        public override void onDataLoaded(string path, bool success, byte[]? data)
        {
            Loaded = false;
            if ((!success || data == null) && !AllUrlTried())
            {
                Download();
                return;
            }

            Loaded = true;
            fileInfoList.Clear();
            if (success && data != null && JNode.TryParse(Encoding.UTF8.GetString(data), out var list)
                && list.IsObject && list.HasKey("files") && list.HasKey("urls"))
            {
                fileJsonArr = list["files"].IsArray ? list["files"] : null;

                // A new list makes the sizes of the last sift stale; the next query sifts again.
                cachedTotalSize = -1;
                QsABManager.Singleton.SaveVersionToDisk();
                QsABDownLoader.Singleton.SetDownLoadServers(downloadUrlList);
                loadCallback?.Invoke();
                return;
            }

            QsDebuger.Err("偷跑列表下载失败，请检查网络链接", UrlText.ForLog(path));
            QsCoroutineManager.Singleton?.delayedCall(ListRetrySeconds, ReDownload);
        }

        public bool IsFileListLoaded() => fileJsonArr != null;

        /// <summary>Started, and the bundle downloader enabled.</summary>
        public bool IsDownloading => isDownloadDoing && QsABDownLoader.Singleton.downloadEnable;

        /// <summary>Bytes missing at the last sift; -1 without a list.</summary>
        public long totalSize()
        {
            if (fileJsonArr == null)
            {
                return -1;
            }

            if (cachedTotalSize < 0)
            {
                Sift();
            }

            return cachedTotalSize;
        }

        /// <summary>
        /// Bytes of the missing files that have arrived since the last sift. It asks the bundle manager for every
        /// file's version, so it is recomputed at most once every five frames. 0 without a list.
        /// </summary>
        public ulong getLoadedSize()
        {
            if (fileJsonArr == null)
            {
                return 0;
            }

            if (cachedTotalSize < 0)
            {
                Sift();
            }

            if (cacheLoadedSize >= cachedTotalSize)
            {
                return (ulong)cachedTotalSize;
            }

            var frame = FrameTime.FrameCount;
            if (frame - lastSizeFrame <= LoadedSizeFrames)
            {
                return (ulong)cacheLoadedSize;
            }

            cacheLoadedSize = fileInfoList.Where(ListedFiles.IsCurrent).Sum(static f => (long)f.size);
            lastSizeFrame = frame;
            return (ulong)cacheLoadedSize;
        }

        public bool isAllLoaded() => fileJsonArr != null && (long)getLoadedSize() >= totalSize();

        /// <summary>Bytes missing in the level at the last sift; -1 without a list or when the level misses nothing.</summary>
        public long GetLevelTotalSize(int level)
        {
            if (fileJsonArr == null)
            {
                return -1;
            }

            if (cachedTotalSize < 0)
            {
                Sift();
            }

            return levelSizeMap.TryGetValue(level, out var size) ? size : -1;
        }

        /// <summary>Whether every file of the level that was missing has arrived; false without a list.</summary>
        public bool IsLevelLoaded(int level)
        {
            if (fileJsonArr == null)
            {
                return false;
            }

            // Before the first sift nothing is known to be missing; sifting first keeps that from reading as loaded.
            if (cachedTotalSize < 0)
            {
                Sift();
            }

            return fileInfoList.Where(f => f.priority == level).All(ListedFiles.IsCurrent);
        }

        /// <summary>The language's files of the list (with MD5), each recorded as the server version; null without a list.</summary>
        public List<QsFileInfo>? GetToDownloadLanguageFileList(string language)
        {
            if (fileJsonArr == null)
            {
                return null;
            }

            var records = new List<QsFileInfo>();
            foreach (var entry in fileJsonArr.Elements)
            {
                if (ListedFiles.Read(entry, language, languageFilesOnly: true, ListName) is { } record)
                {
                    QsABManager.Singleton.SetServerVersion(record.resName!, record.folder!, record.version);
                    records.Add(record);
                }
            }

            return records;
        }

        /// <summary>
        /// Chooses the files of the current language (and those of no language) that are missing locally, registers
        /// every listed one with the downloader and records its server version.
        /// </summary>
        private void Sift()
        {
            if (fileJsonArr == null)
            {
                return;
            }

            lastSizeFrame = 0;
            cachedTotalSize = 0;
            cacheLoadedSize = 0;
            levelSizeMap.Clear();
            fileInfoList.Clear();
            var language = QsPathUtil.resLanguage;
            var manager = QsABManager.Singleton;
            foreach (var entry in fileJsonArr.Elements)
            {
                if (ListedFiles.Read(entry, language, languageFilesOnly: false, ListName) is not { } record)
                {
                    continue;
                }

                QsABDownLoader.Singleton.AddFile(record);
                manager.SetServerVersion(record.resName!, record.folder ?? string.Empty, record.version);
                if (ListedFiles.IsCurrent(record))
                {
                    continue;
                }

                cachedTotalSize += record.size;
                levelSizeMap[record.priority] = levelSizeMap.GetValueOrDefault(record.priority) + record.size;
                fileInfoList.Add(record);
            }
        }
    }
}
