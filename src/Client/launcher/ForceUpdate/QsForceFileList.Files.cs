using System.Globalization;
using System.Security.Cryptography;
using Engine.Core;
using Engine.Json;

namespace Orvane.Basic
{
    /// <summary>The file passes, the watchdog that restarts a stuck pass, and the end sequence.</summary>
    public sealed partial class QsForceFileList
    {
        private const float WatchdogSeconds = 5f;
        private const int AutomaticPassRestarts = 3;
        // Each saved file's check runs 0.5 s after it (see onFileDownloaded); a rewrite allowed at a shorter spacing
        // than that has every saved file in a record written by its own check at the latest, so a kill loses at
        // most the last half second's files. The first record is written at once.
        private const float RecordRewriteSeconds = 0.4f;

        private readonly Dictionary<string, bool> failedMD5Dic = new();

        // Stored files are flushed on a worker, and the progress record that names them is written after them.
        private readonly Engine.Files.GroupCommit storedFiles = new();
        private long failedDelayId;
        private int filesFailedNum;
        private bool hasFailedFile;
        private double lastProgressTime;
        private double lastWroteTime = double.NegativeInfinity;

        // A file was saved since the progress record was last written.
        private bool recordBehind;
        private bool isEnded;
        private int fileUrlIdx;

        /// <summary>The full name: folder + "/" + name, or the name alone.</summary>
        private static string FullName(QsFileInfo record) => record.Key;

        private static double Now => World.Current.Time.GameTime;

        private void beginDownload()
        {
            // A dialog's retry can come after a late answer of an earlier pass has finished the update; the update
            // is over then, and a new pass would run the end sequence again on released data.
            if (isEnded)
            {
                return;
            }

            QsLaunchFlowRecord.Record(FlowEvent.UpdateRes,
                ((int)World.Current.Environment.Device.Reachability).ToString(CultureInfo.InvariantCulture));
            checkTipFilesFailed();
            downloadAllFiles();
            fileUrlIdx++;
            if (fileUrlIdx >= downloadUrlList.Count)
            {
                fileUrlIdx = 0;
            }
        }

        private string getForceDownloadUrl()
        {
            if (fileUrlIdx < downloadUrlList.Count)
            {
                return downloadUrlList[fileUrlIdx];
            }

            if (downloadUrlList.Count > 0)
            {
                return downloadUrlList[0];
            }

            Engine.Logging.EngineLog.Info("没有找到下载地址" + nameof(QsForceFileList));
            return string.Empty;
        }

        private void downloadAllFiles()
        {
            isEnded = false;
            var mirror = getForceDownloadUrl();
            foreach (var record in fileInfoDic.Values.ToList())
            {
                if (loadedDic.ContainsKey(FullName(record)))
                {
                    continue;
                }

                var folderBase = mirror.Replace("{0}", record.version.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
                var url = QsPathUtil.GetServerPath(folderBase, FullName(record));
                filePathDic[url] = record;
                QsWWWLoader.Singleton.Download(url, onFileDownloaded, onDataProgress, record.md5, maxBytes: record.DownloadCap);
            }

            checkIfComplete();
        }

        public override void onDataProgress(string path, float progress, ulong loadedBytes)
        {
            lastProgressTime = Now;
            var partial = 0;
            if (filePathDic.TryGetValue(path, out var record))
            {
                loadingSizeDic[path] = (int)(record.size * progress);
                partial = loadingSizeDic.Values.Sum();
            }

            var share = totalSize > 0 ? (float)(partial + loadedSize) / totalSize : 0f;
            if (hideLoading)
            {
                QsStartupTip.Singleton.TipProgress(nameof(QsForceFileList), share, 0, true);
            }
            else
            {
                QsStartupTip.Singleton.TipProgress(nameof(QsForceFileList), share, totalSize / 1024, false);
            }
        }

        private void onFileDownloaded(string url, bool success, byte[]? data)
        {
            // A request of an earlier pass may still answer after the end sequence has recorded the update and
            // released the lists; its file is already in place.
            if (isEnded || jsonTmp == null || !filePathDic.TryGetValue(url, out var record))
            {
                return;
            }

            var full = FullName(record);
            loadingSizeDic.Remove(url);
            if (!success || data == null)
            {
                QsDebuger.Err("下载失败，请检查网络链接", url);
                hasFailedFile = true;
                return;
            }

            if (compareMD5)
            {
                var computed = Convert.ToHexString(MD5.HashData(data));
                if (computed != record.md5)
                {
                    QsDebuger.Err("文件MD5校验失败，重新下载", url, record.md5, computed);
                    if (failedMD5Dic.Remove(url))
                    {
                        hasFailedFile = true;
                        return;
                    }

                    failedMD5Dic[url] = true;
                    var fresh = record.md5 + World.Current.Time.Clock.LocalNow.Ticks.ToString(CultureInfo.InvariantCulture);
                    QsWWWLoader.Singleton.Download(url, onFileDownloaded, onDataProgress, fresh, maxBytes: record.DownloadCap);
                    return;
                }
            }

            try
            {
                var path = QsPathUtil.GetForceABPath(full);
                Engine.Files.OwnedPaths.WriteFile(World.Current.Environment.WritableFolder, path, () =>
                {
                    if (full.EndsWith(QsPathUtil.abSuffix, StringComparison.Ordinal))
                    {
                        ScrambledBundleFile.Write(path, data, flushToDisk: false);
                    }
                    else
                    {
                        Engine.Files.AtomicFile.WriteAllBytes(path, data, flushToDisk: false);
                    }
                });

                storedFiles.Flush(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                QsDebuger.Err("写文件出错 ForceFileList", url, e.Message);
                QsStartupTip.Singleton.TipWriteDiskError(nameof(QsForceFileList), beginDownload);
                return;
            }

            if (!loadedDic.ContainsKey(full))
            {
                loadedSize += record.size;
            }

            jsonTmp![full] = record.md5;
            recordBehind = true;
            loadedDic[full] = true;
            lastProgressTime = Now;
            QsCoroutineManager.Singleton?.delayedCall(0.5f, checkIfComplete);
        }

        /// <summary>Restarts a pass that has a failed file and no progress for a while; re-arms itself otherwise.</summary>
        private void checkTipFilesFailed()
        {
            var scheduler = QsCoroutineManager.Singleton;
            if (hasFailedFile && Now - lastProgressTime > WatchdogSeconds)
            {
                hasFailedFile = false;
                lastProgressTime = Now;
                if (filesFailedNum > AutomaticPassRestarts)
                {
                    filesFailedNum = 0;
                    QsStartupTip.Singleton.TipNetworkError(nameof(QsForceFileList), beginDownload);
                    return;
                }

                filesFailedNum++;
                QsDebuger.Wrn("失败自动重新下载>", filesFailedNum);
                beginDownload();
                return;
            }

            scheduler?.stopCoroutine(failedDelayId);
            failedDelayId = scheduler?.delayedCall(WatchdogSeconds, checkTipFilesFailed) ?? 0;
        }

        public void checkIfComplete()
        {
            if (isEnded)
            {
                return;
            }

            try
            {
                if (loadedDic.Count < fileInfoDic.Count)
                {
                    if (recordBehind && Now - lastWroteTime > RecordRewriteSeconds)
                    {
                        lastWroteTime = Now;
                        recordBehind = false;
                        storedFiles.ThrowIfFailed();
                        var record = BinaryJson.ToBytes(jsonTmp!);
                        var recordPath = tmpLoadedPath;
                        var dataFolder = World.Current.Environment.WritableFolder;
                        storedFiles.Then(() => Engine.Files.OwnedPaths.WriteFile(dataFolder, recordPath, () => Engine.Files.AtomicFile.WriteAllBytes(recordPath, record)));
                    }

                    return;
                }

                // The end records every file as in place; they must be on disk first, as must the last progress
                // record, which the end deletes.
                storedFiles.WaitForAll();
                RecordDeliveredFiles();
                QsForceManager.Singleton.UpdateEnd();
                BinaryJson.SaveToFile(jsonForceUpdated!, QsPathUtil.ForceFileListOutPath);
                QsABManager.Singleton.UpdateForceFile();
                if (File.Exists(tmpLoadedPath))
                {
                    File.Delete(tmpLoadedPath);
                }

                var callback = loadCallback;
                release();
                isEnded = true;
                QsCoroutineManager.Singleton?.stopCoroutine(failedDelayId);
                callback?.Invoke();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The quit dialog ends the update: no later check (the delayed ones of other files, the watchdog)
                // may run the end sequence again and report success behind it.
                isEnded = true;
                QsCoroutineManager.Singleton?.stopCoroutine(failedDelayId);
                QsDebuger.Err(e.Message);
                QsStartupTip.Singleton.TipRestartGame("force file update end error");
            }
        }

        private void RecordDeliveredFiles()
        {
            try
            {
                foreach (var (full, node) in jsonNew!.Members.ToList())
                {
                    // The size of the file as it stands goes into "force.conf" too, so that a later start can tell
                    // a file cut short or lost on disk and fetch it again.
                    if (ForcedFileOnDisk.DataLength(full) is { } size)
                    {
                        node["size"] = size;
                    }

                    QsForceManager.Singleton.AddUpdateFile(full, node["ver"].AsInt);
                    jsonForceUpdated![full] = node;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                QsDebuger.Err(e.Message + "\n" + e.StackTrace);
            }
        }

        private void release()
        {
            fileUrlIdx = 0;
            jsonForceUpdated = null;
            jsonNew = null;
            jsonTmp = null;
            fileInfoDic.Clear();
            loadedDic.Clear();
            if (ReferenceEquals(_inst, this))
            {
                _inst = null;
            }
        }
    }
}
