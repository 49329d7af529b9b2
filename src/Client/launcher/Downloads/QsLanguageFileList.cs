using System.Globalization;
using Engine.Core;

namespace Orvane.Basic
{
    /// <summary>
    /// Fetches the resources of one language after the player switches to it while the game runs: the language's
    /// forced files from the forced file list and, on request, its background files from the background list.
    /// Progress and completion go to callbacks; when every file arrived the language is recorded as updated in
    /// the forced-data store. Records before <c>backStartIdx</c> are forced (force folder, forced-data store);
    /// the rest are background files (background folder, the bundle manager's version lists).
    /// </summary>
    public sealed class QsLanguageFileList
    {
        private static readonly PerWorld<QsLanguageFileList?> _instSlot = new();

        private static QsLanguageFileList? _inst
        {
            get => _instSlot.Value;
            set => _instSlot.Value = value;
        }

        private int backStartIdx;
        private string cachedLanguage = string.Empty;
        private readonly List<string> toDownloadList = new();
        private readonly List<QsFileInfo> fileInfoList = new();
        private Action<bool>? completeCallback;
        private Action<long, long>? progressCallback;
        private long cachedTotalSize;
        private long cachedLoadedSize;
        private int countLoaded;
        private int countFailed;
        private bool completed;

        public static QsLanguageFileList Singleton => _inst ??= new QsLanguageFileList();

        /// <summary>Check fetched files against their MD5.</summary>
        public bool CompareMD5 = true;

        /// <summary>Bytes that <see cref="Download"/> would fetch for the language.</summary>
        public long ServerLanguageResSize(string language, bool includeBackRes = false)
        {
            long size = 0;
            foreach (var record in QsForceFileList.Singleton.GetToDownloadLanguageFileList(language) ?? new List<QsFileInfo>())
            {
                size += IsCurrentForced(record) ? 0 : record.size;
            }

            if (includeBackRes)
            {
                foreach (var record in QsBackFileList.Singleton.GetToDownloadLanguageFileList(language) ?? new List<QsFileInfo>())
                {
                    size += ListedFiles.IsCurrent(record) ? 0 : record.size;
                }
            }

            return size;
        }

        /// <summary>
        /// Starts fetching the language's files; false when there is nothing to fetch or no mirror, and then no
        /// callback is called. <paramref name="compleFunc"/> gets true once when nothing failed.
        /// </summary>
        public bool Download(string language, Action<bool>? compleFunc, Action<long, long>? updateProgressFunc, bool includeBackRes = false)
        {
            cachedLanguage = language;
            completeCallback = compleFunc;
            progressCallback = updateProgressFunc;
            toDownloadList.Clear();
            fileInfoList.Clear();

            var config = QsVersionConfig.Singleton;
            if (config.ForceDownloadUrlList.Count == 0)
            {
                return false;
            }

            AddRecords(QsForceFileList.Singleton.GetToDownloadLanguageFileList(language), config.ForceDownloadUrlList[0]);
            backStartIdx = toDownloadList.Count;
            if (includeBackRes && config.BackDownloadUrlList.Count > 0)
            {
                AddRecords(QsBackFileList.Singleton.GetToDownloadLanguageFileList(language), config.BackDownloadUrlList[0]);
            }

            if (toDownloadList.Count == 0)
            {
                return false;
            }

            Begin();
            return true;
        }

        private void AddRecords(List<QsFileInfo>? records, string mirror)
        {
            foreach (var record in records ?? new List<QsFileInfo>())
            {
                var folderBase = mirror.Replace("{0}", record.version.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
                toDownloadList.Add(folderBase + UrlText.EscapeSegments(record.Key));
                fileInfoList.Add(record);
            }
        }

        private bool IsForced(int index) => index < backStartIdx;

        private static bool IsCurrentForced(QsFileInfo record) =>
            !string.IsNullOrEmpty(record.md5) && record.md5 == QsABManager.Singleton.GetForceFileMD5(record.Key);

        private void Begin()
        {
            cachedTotalSize = 0;
            cachedLoadedSize = 0;
            countLoaded = 0;
            countFailed = 0;
            completed = false;
            var requests = new List<(string Url, string Version, long Cap)>();
            for (var i = 0; i < fileInfoList.Count; i++)
            {
                var record = fileInfoList[i];
                cachedTotalSize += record.size;
                if (IsForced(i) ? IsCurrentForced(record) : ListedFiles.IsCurrent(record))
                {
                    countLoaded++;
                    cachedLoadedSize += record.size;
                }
                else if (CompareMD5 && IsForced(i) && string.IsNullOrEmpty(record.md5))
                {
                    // A forced file is only stored once its MD5 checks, so one without an MD5 is not fetched.
                    QsDebuger.Err("LanguageFileList>md5码对不>", "no MD5 in the list for " + record.Key);
                    countFailed++;
                }
                else
                {
                    requests.Add((toDownloadList[i], IsForced(i) ? record.md5! : record.version.ToString(CultureInfo.InvariantCulture), record.DownloadCap));
                }
            }

            // Requested after counting, so an answer that comes at once cannot complete before every record is counted.
            foreach (var (url, version, cap) in requests)
            {
                QsWWWLoader.Singleton.Download(url, onDownloadedFile, null, version, maxBytes: cap);
            }

            checkComplete();
        }

        private void onDownloadedFile(string url, bool success, byte[]? data)
        {
            var index = toDownloadList.IndexOf(url);
            if (completed || index < 0)
            {
                return;
            }

            if (!success || data == null)
            {
                countFailed++;
                checkComplete();
                return;
            }

            var record = fileInfoList[index];
            var forced = IsForced(index);
            var key = record.Key;

            // A forced file must match its MD5. A background file is known by its version; when its record gives
            // an MD5 too, a file that fails it is never stored.
            if (CompareMD5 && (forced || !string.IsNullOrEmpty(record.md5)) && QsPathUtil.GetMd5(data) != record.md5)
            {
                QsDebuger.Err("LanguageFileList>md5码对不>", UrlText.ForLog(url));
                countFailed++;
                checkComplete();
                return;
            }

            try
            {
                var path = forced ? QsPathUtil.GetForceABPath(key) : QsPathUtil.GetBackABPath(key);
                Engine.Files.OwnedPaths.WriteFile(World.Current.Environment.WritableFolder, path, () =>
                {
                    if (key.EndsWith(QsPathUtil.abSuffix, StringComparison.Ordinal))
                    {
                        ScrambledBundleFile.Write(path, data);
                    }
                    else
                    {
                        Engine.Files.AtomicFile.WriteAllBytes(path, data);
                    }
                });
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or ArgumentException)
            {
                QsDebuger.Err("写文件出错 LanguageFileList", UrlText.ForLog(url), failure.Message);
                countFailed++;
                checkComplete();
                return;
            }

            if (forced)
            {
                QsForceManager.Singleton.AddUpdateFile(key, record.version);
                if (countLoaded % 10 == 0)
                {
                    QsForceManager.Singleton.UpdateEnd();
                }
            }
            else
            {
                QsABManager.Singleton.RemoveServerToLocal(key);
            }

            countLoaded++;
            cachedLoadedSize += record.size;
            GuardedCall.Invoke(progressCallback, cachedLoadedSize, cachedTotalSize);
            checkComplete();
        }

        private void checkComplete()
        {
            if (completed || countLoaded + countFailed < toDownloadList.Count)
            {
                return;
            }

            completed = true;
            var allArrived = countFailed == 0;
            if (allArrived)
            {
                QsForceManager.Singleton.AddUpdateLanguage(cachedLanguage);
            }

            QsForceManager.Singleton.UpdateEnd();
            GuardedCall.Invoke(completeCallback, allArrived);
        }
    }
}
