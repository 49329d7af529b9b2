using Engine.Native.Java;

namespace Orvane.Basic
{
    /// <summary>
    /// Starting and cancelling the background download, the queueing of the missing files, and the check every
    /// 10 s that restarts a stalled downloader and pauses while free storage is low.
    /// </summary>
    public sealed partial class QsBackFileList
    {
        private const float FirstLoadDelay = 3f;
        private const float CheckSeconds = 10f;
        private const float LowStorageCheckSeconds = 15f;

        /// <summary>Checks in a row with the same remaining size after which the downloader counts as stalled.</summary>
        private const int StalledChecks = 10;

        /// <summary>Sifts, enables the bundle downloader and queues the missing files, highest level first, after 3 s.</summary>
        public void StartBackDownload()
        {
            if (isDownloadDoing)
            {
                return;
            }

            isDownloadDoing = true;
            SiftByLevel();
            QsABDownLoader.Singleton.SetDownloadEnable(true);
            firstLoadId = QsCoroutineManager.Singleton?.delayedCall(FirstLoadDelay, firstLoad) ?? 0;
        }

        /// <summary>Stops the background download: the downloader is cleared (and disabled), the pending check and first load cancelled.</summary>
        public void CancelBackDownload()
        {
            isDownloadDoing = false;
            QsABDownLoader.Singleton.ClearAll();
            CancelPending();
        }

        /// <summary>
        /// Drops the pending check and the pending first load. A first load left to run after a cancel within the
        /// first 3 s would arm a check that never ends, and a new start would then run two rounds of checks.
        /// </summary>
        private void CancelPending()
        {
            CancelCheck();
            if (firstLoadId > 0)
            {
                QsCoroutineManager.Singleton?.stopCoroutine(firstLoadId);
            }

            firstLoadId = 0;
        }

        private void SiftByLevel()
        {
            Sift();
            var ordered = fileInfoList.OrderByDescending(static f => f.priority).ToList();
            fileInfoList.Clear();
            fileInfoList.AddRange(ordered);
        }

        private void firstLoad()
        {
            firstLoadId = 0;
            loadStep();
        }

        private void loadStep()
        {
            QsDebuger.Log("-----------偷跑长度", fileInfoList.Count);
            if (fileInfoList.Count == 0)
            {
                CancelCheck();
                return;
            }

            var downloader = QsABDownLoader.Singleton;
            foreach (var file in fileInfoList)
            {
                downloader.Load(file.resName!, null, null, important: false);
            }

            checkId = QsCoroutineManager.Singleton?.delayedCall(CheckSeconds, progressCheck) ?? 0;
        }

        private void progressCheck()
        {
            var downloader = QsABDownLoader.Singleton;
            var delay = CheckSeconds;
            if (downloader.downloadEnable)
            {
                var remaining = totalSize() - (long)getLoadedSize();
                equialNum = remaining == lastLeftSize ? equialNum + 1 : 0;
                lastLeftSize = remaining;
                checkId = 0;
                if (downloader.IsFree() || equialNum > StalledChecks)
                {
                    if (equialNum > StalledChecks)
                    {
                        downloader.ClearAll();
                        downloader.SetDownloadEnable(true);

                        // The restarted downloader gets its own ten checks: without the reset every later check
                        // would restart it again, and a file slower than one check could never finish.
                        equialNum = 0;
                    }

                    if (!IsStorageLow())
                    {
                        SiftByLevel();
                        if (fileInfoList.Count > 0)
                        {
                            loadStep();
                            return;
                        }

                        QsDebuger.Log("-----------偷跑已完成");
                        return;
                    }

                    QsDebuger.Log("-----------磁盘空间不足，偷跑稍后再作尝试");
                    delay = LowStorageCheckSeconds;
                }
            }

            checkId = QsCoroutineManager.Singleton?.delayedCall(delay, progressCheck) ?? 0;
        }

        /// <summary>
        /// Asks the SDK whether free storage is low. A device without the SDK's storage query (no Java side) is
        /// taken as having room, so that the check goes on instead of failing on every pass.
        /// </summary>
        private static bool IsStorageLow()
        {
            try
            {
                return GameSDK.Singleton.IsDiskLowMemory();
            }
            catch (Exception failure) when (failure is JavaException or PlatformNotSupportedException)
            {
                QsDebuger.Wrn("storage query unavailable", failure.Message);
                return false;
            }
        }

        private void CancelCheck()
        {
            if (checkId > 0)
            {
                QsCoroutineManager.Singleton?.stopCoroutine(checkId);
            }

            checkId = 0;
        }
    }
}
