using System.Collections;
using System.Globalization;
using Engine.Bundles;
using Engine.Routines;
using Engine.Web;

namespace Orvane
{
    /// <summary>The download routines: each takes files off the queue, fetches one at a time and hands it to the writer.</summary>
    public sealed partial class QsABDownLoader
    {
        private const float IdleWaitSeconds = 1f;
        private const float ResultPollSeconds = 0.1f;

        private readonly HashSet<WebDownloadOperation> inFlight = new();

        /// <summary>The download address of a file: the first URL format with its version, the escaped key, "?" and the version.</summary>
        internal string DownloadUrl(QsFileInfo file) => DownloadUrl(file, ServerBase(file));

        private static string DownloadUrl(QsFileInfo file, string serverBase) =>
            UrlText.WithVersion(QsPathUtil.GetServerPath(serverBase, UrlText.EscapeSegments(file.Key)), VersionText(file));

        /// <summary>The first URL format with the file's version in place of {0}; empty (and logged) without one.</summary>
        private string ServerBase(QsFileInfo file)
        {
            if (downloadUrlList.Count == 0)
            {
                QsDebuger.Err("没有找到下载地址 > ABDownloader");
                return string.Empty;
            }

            return downloadUrlList[0].Replace("{0}", VersionText(file), StringComparison.Ordinal);
        }

        private static string VersionText(QsFileInfo file) => file.version.ToString(CultureInfo.InvariantCulture);

        /// <summary>Starts one more routine on the scheduler; false when there is no running scheduler.</summary>
        private bool StartRoutine()
        {
            var scheduler = QsCoroutineManager.Singleton;
            if (scheduler == null)
            {
                return false;
            }

            corIdList.RemoveAll(static ended => !QsCoroutineManager.CoroutinesDic.ContainsKey(ended));
            var id = scheduler.startCoroutine(downloadRoutine());
            if (id == -1)
            {
                return false;
            }

            corIdList.Add(id);
            return true;
        }

        /// <summary>
        /// Lives until stopped. A step that throws ends it: the file it held fails and its slot is given back, so
        /// the next request can start another routine instead of waiting on one that is gone.
        /// </summary>
        private IEnumerator downloadRoutine()
        {
            nowCorNum++;
            QsFileInfo? inHand = null;
            WebDownloadOperation? request = null;
            try
            {
                while (true)
                {
                    if (!downloadEnable || toLoadList.Count == 0)
                    {
                        yield return new WaitRealSeconds(IdleWaitSeconds);
                        continue;
                    }

                    var file = toLoadList[0];
                    toLoadList.RemoveAt(0);
                    if (writingDic.ContainsKey(file.Key))
                    {
                        continue;
                    }

                    inHand = file;
                    var serverBase = ServerBase(file);
                    var url = DownloadUrl(file, serverBase);
                    request = new WebDownloadOperation(url, file.DownloadCap);
                    inFlight.Add(request);
                    yield return request;

                    if (request.Error != null || request.Bytes == null)
                    {
                        QsDebuger.Err(request.Error ?? "no body", UrlText.ForLog(url));
                        FailRequest(file.Key, file);
                    }
                    else
                    {
                        var bytes = request.Bytes;
                        if (!writingDic.ContainsKey(file.Key))
                        {
                            writingDic[file.Key] = bytes;
                            HandToWriter(new FileSaveInfo(bytes, QsPathUtil.GetBackABPath(file.resName), file));
                        }

                        FileWriteInfo? written;
                        while ((written = TakeResult(file.Key)) == null)
                        {
                            yield return new WaitRealSeconds(ResultPollSeconds);
                        }

                        Deliver(file, written.result, bytes, serverBase);
                    }

                    EndTransfer(request);
                    request = null;
                    inHand = null;
                    yield return null;
                }
            }
            finally
            {
                // Reached only when a step threw: a routine that ClearAll stopped is never resumed, and ClearAll has
                // counted it out already.
                if (request != null)
                {
                    EndTransfer(request);
                }

                nowCorNum--;
                if (inHand != null)
                {
                    FailRequest(inHand.Key, inHand);
                }
            }
        }

        /// <summary>The writer's result for the key once it is there and not taken yet; taking it marks it dealt with.</summary>
        private FileWriteInfo? TakeResult(string key)
        {
            lock (wirteLock)
            {
                if (!wroteDic.TryGetValue(key, out var info) || info.deal)
                {
                    return null;
                }

                info.deal = true;
                return info;
            }
        }

        /// <summary>Reports a written file to its callers. Bytes that failed the MD5 check are never handed on as a bundle.</summary>
        private void Deliver(QsFileInfo file, int result, byte[] bytes, string serverBase)
        {
            var key = file.Key;
            var name = file.resName!;
            var folder = file.folder ?? string.Empty;
            writingDic.Remove(key);
            loadingDic.Remove(key, out var callbacks);
            switch (result)
            {
                case FileWriteInfo.Result_Success:
                    GuardedCall.Invoke(OnWriteComplete, key);
                    GuardedCall.Invoke(callbacks?.successCb, name, folder);
                    break;
                case FileWriteInfo.Result_Md5_Error:
                    QsDebuger.Err("md5码校验失败", UrlText.ForLog(serverBase), key);
                    GuardedCall.Invoke(callbacks?.failedCb, name, folder, null);
                    break;
                default:
                    // The bytes passed the MD5 check; only the disk refused them, so the caller may still use them.
                    GuardedCall.Invoke(callbacks?.failedCb, name, folder, Bundle.LoadFromMemory(bytes, origin: key));
                    break;
            }
        }

        private void EndTransfer(WebDownloadOperation request)
        {
            inFlight.Remove(request);
            request.Dispose();
        }

        /// <summary>Abandons the transfers of stopped routines, which would otherwise run on until their own time-out.</summary>
        private void AbandonTransfers()
        {
            foreach (var request in inFlight)
            {
                request.Dispose();
            }

            inFlight.Clear();
        }
    }
}
