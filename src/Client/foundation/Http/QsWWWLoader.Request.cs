using System.Collections;
using System.Globalization;
using Engine.Time;
using Engine.Web;

namespace Orvane
{
    /// <summary>How one request runs inside a worker: cache or server, the 0.1-second poll, and its three ends.</summary>
    public partial class QsWWWLoader
    {
        /// <summary>
        /// Runs the request of <paramref name="path"/> to its end: success, failure or time-out. A failed read of
        /// the cache goes on from the server. The time-out counts real seconds of the engine clock: a transfer
        /// that brings less than the transfer floor (<see cref="TransferLimits.MinBytesPerSecond"/>) over
        /// <see cref="TimeOut"/> seconds has stalled, whether nothing arrives or a trickle does, so a trickling
        /// server costs what a silent one costs. A large body on a slow link that keeps above the floor goes on.
        /// </summary>
        private IEnumerator runRequest(string path)
        {
            if (!loadingDic.TryGetValue(path, out var entry))
            {
                yield break;
            }

            QsDebuger.Log((entry.use3w ? "www下载->" : "wwwnet下载->") + UrlText.ForLog(path));
            var cacheKey = isUseCache && entry.useCache ? cacheKeyOf(path) : null;
            var serverUrl = UrlText.WithVersion(path, entry.version);
            var fromCache = cacheKey != null && cacheAnswers(cacheKey, entry.version);
            string url;
            if (fromCache)
            {
                url = cacheFileUrl(cacheKey!);
                QsDebuger.Log("从缓存读取 " + url);
            }
            else
            {
                url = serverUrl;
            }

            var transfer = LoaderTransfer.Begin(url, entry.use3w, webService, entry.maxBytes);
            var stall = StallWatch();
            yield return waitIns;
            while (true)
            {
                callProgress(entry, path, transfer.progress);
                var done = transfer.isDone;
                var error = transfer.error;
                if (error == null && done)
                {
                    var body = transfer.bytes ?? Array.Empty<byte>();
                    callProgress(entry, path, 1f);
                    loadingDic.Remove(path);
                    callCompletion(entry, path, true, body);
                    if (isUseCache && !fromCache && cacheKey != null && body.LongLength <= CacheFileMaxSize)
                    {
                        storeInCache(cacheKey, entry.version, body);
                    }

                    yield return null;
                    yield break;
                }

                if (error == null)
                {
                    if (stall.FellBelow(transfer.loadedBytes, FrameTime.RealTimeSinceStart))
                    {
                        transfer.abandon();
                        endTimedOut(path, entry);
                        yield break;
                    }

                    yield return waitIns;
                    continue;
                }

                if (fromCache)
                {
                    QsDebuger.Err("cache 转从服务器拉", cacheKey, error);
                    fromCache = false;
                    CacheBodyWriter.DeleteQuietly(cachePath + cacheKey);
                    transfer = LoaderTransfer.Begin(serverUrl, entry.use3w, webService, entry.maxBytes);
                    stall = StallWatch();
                    continue;
                }

                loadingDic.Remove(path);
                QsDebuger.Err(error + "\n" + UrlText.ForLog(path));
                callCompletion(entry, path, false, null);
                yield break;
            }
        }

        private void endTimedOut(string path, LoadingEntry entry)
        {
            loadingDic.Remove(path);
            QsDebuger.Err("自定义超时>", TimeOut.ToString(CultureInfo.InvariantCulture), UrlText.ForLog(path));
            callCompletion(entry, path, false, null);
        }

        private RateFloor StallWatch() => new(TimeOut, TransferLimits.MinBytesPerSecond, FrameTime.RealTimeSinceStart);
    }
}
