using Engine.Core;

namespace Orvane
{
    /// <summary>
    /// Downloads single bundles from the content servers into the background-download folder, checks each
    /// against the MD5 of the file list and stores it scrambled. The bundle manager asks for bundles it must have
    /// at the front of the queue; the background pre-download queues its files at the back. Up to five download
    /// routines run on the main thread; the MD5 check and the disk write run on a worker thread, whose results the
    /// routines poll. This file holds the queue and its switches; the routine and the writer have files of their own.
    /// </summary>
    public sealed partial class QsABDownLoader : IBundleDownloader
    {
        /// <summary>Download routines that may run at once.</summary>
        public const int MaxRoutines = 5;

        private static readonly PerWorldSingleton<QsABDownLoader> perWorld = new(static () => new QsABDownLoader(), end: static loader => loader.Stop());

        private List<string> downloadUrlList = new();
        private readonly QsThreadHandler threadHandler = new(10);
        private readonly Dictionary<string, QsFileInfo> backFileDic = new();
        private readonly List<long> corIdList = new();
        private readonly Dictionary<string, byte[]> writingDic = new();
        private readonly Dictionary<string, FileWriteInfo> wroteDic = new();
        private readonly Dictionary<string, LoaderCallback> loadingDic = new();
        private int nowCorNum;
        private readonly List<QsFileInfo> toLoadList = new();
        private readonly object wirteLock = new();

        private QsABDownLoader()
        {
        }

        public static QsABDownLoader Singleton => perWorld.Instance;

        /// <summary>Called with the key of every file stored successfully; the bundle manager moves its version with it.</summary>
        public Action<string>? OnWriteComplete { get; set; }

        /// <summary>True: writes go to the worker thread; false writes inside the routine.</summary>
        public bool WriteFileInBackThread { get; set; } = true;

        /// <summary>Whether downloading is allowed; false at creation. <see cref="SetDownloadEnable"/> also fails what waits.</summary>
        public bool downloadEnable { get; set; }

        /// <summary>Download routines running (tests).</summary>
        internal int RunningRoutines => nowCorNum;

        /// <summary>The callbacks of one requested file.</summary>
        public sealed class LoaderCallback
        {
            public Action<string, string>? successCb;
            public Action<string, string, Engine.Bundles.Bundle?>? failedCb;
        }

        /// <summary>Replaces the URL formats; only the first is used, with {0} for the file's version.</summary>
        public void SetDownLoadServers(List<string>? list) => downloadUrlList = list == null ? new List<string>() : new List<string>(list);

        /// <summary>Adds or replaces the downloadable files by resource name.</summary>
        public void SetFileList(IEnumerable<QsFileInfo> fileList)
        {
            foreach (var file in fileList)
            {
                AddFile(file);
            }
        }

        /// <summary>
        /// Adds or replaces one downloadable file. Its key becomes a download address and a path in the background
        /// folder, so a file whose folder or name is not a plain relative name is logged and left out.
        /// </summary>
        public void AddFile(QsFileInfo file)
        {
            if (string.IsNullOrEmpty(file.resName) || !ResourceNames.IsPlainRelative(file.Key)
                || !(string.IsNullOrEmpty(file.folder) || ResourceNames.IsPlainFolderName(file.folder)))
            {
                BundleKeys.Reject("the bundle download list", file.Key);
                return;
            }

            backFileDic[file.resName] = file;
        }

        /// <summary>
        /// Requests one bundle. <paramref name="onSuccess"/> gets (name, folder) once it is stored;
        /// <paramref name="onFailed"/> gets (name, folder, bundle or none). An important request goes to the
        /// front of the queue. A bundle already queued or under way gains the callbacks.
        /// </summary>
        public void Load(string resName, Action<string, string>? onSuccess, Action<string, string, Engine.Bundles.Bundle?>? onFailed, bool important = true)
        {
            resName = BundleKeys.EndingInSuffix(resName);
            if (!backFileDic.TryGetValue(resName, out var file))
            {
                QsDebuger.Err("abdownloader列表中不包含资源", resName);
                GuardedCall.Invoke(onFailed, resName, string.Empty, null);
                return;
            }

            var folder = file.folder ?? string.Empty;
            if (!downloadEnable)
            {
                GuardedCall.Invoke(onFailed, file.resName!, folder, null);
                return;
            }

            // Without an MD5 nothing downloaded could be checked, and an unchecked bundle is never stored or used.
            if (string.IsNullOrEmpty(file.md5))
            {
                QsDebuger.Err("md5码校验失败", "no MD5 in the list for " + file.Key);
                GuardedCall.Invoke(onFailed, file.resName!, folder, null);
                return;
            }

            var key = file.Key;
            if (loadingDic.TryGetValue(key, out var waiting))
            {
                waiting.failedCb += onFailed;
                waiting.successCb += onSuccess;
                return;
            }

            loadingDic[key] = new LoaderCallback { successCb = onSuccess, failedCb = onFailed };
            if (important)
            {
                toLoadList.Insert(0, file);
            }
            else
            {
                toLoadList.Add(file);
            }

            if (nowCorNum < MaxRoutines && !StartRoutine() && nowCorNum == 0)
            {
                // No scheduler to run a routine and none running that would take the file: fail it now rather
                // than leave the caller waiting for ever.
                toLoadList.Remove(file);
                FailRequest(key, file);
            }
        }

        /// <summary>True when nothing is queued, waiting to be written, or waiting for its result to be taken.</summary>
        public bool IsFree() => toLoadList.Count == 0 && writingDic.Count == 0 && loadingDic.Count == 0;

        /// <summary>
        /// Switches downloading. Switching off fails every waiting request once (with no bundle) and forgets its
        /// callbacks; the requests stay queued, and downloads under way finish.
        /// </summary>
        public void SetDownloadEnable(bool value)
        {
            QsDebuger.Log("资源下载开关>" + (value ? "True" : "False"));
            downloadEnable = value;
            if (value)
            {
                return;
            }

            foreach (var (key, callbacks) in loadingDic.ToList())
            {
                var slash = key.IndexOf('/');
                var folder = slash < 0 ? string.Empty : key[..slash];
                var name = slash < 0 ? key : key[(slash + 1)..];
                var failed = callbacks.failedCb;
                callbacks.failedCb = null;
                callbacks.successCb = null;
                GuardedCall.Invoke(failed, name, folder, null);
            }
        }

        /// <summary>Disables downloading, empties the queues, stops every routine and abandons their transfers.</summary>
        public void ClearAll()
        {
            SetDownloadEnable(false);
            writingDic.Clear();
            toLoadList.Clear();
            loadingDic.Clear();
            nowCorNum = 0;
            foreach (var id in corIdList)
            {
                QsCoroutineManager.Singleton?.stopCoroutine(id);
            }

            corIdList.Clear();
            AbandonTransfers();
        }

        /// <summary>Stops the routines and the writer as the world ends.</summary>
        private void Stop()
        {
            ClearAll();
            threadHandler.Stop();
        }

        /// <summary>Takes the key's callbacks out and calls its failure callback with no bundle.</summary>
        private void FailRequest(string key, QsFileInfo file)
        {
            writingDic.Remove(key);
            if (loadingDic.Remove(key, out var callbacks))
            {
                GuardedCall.Invoke(callbacks.failedCb, file.resName!, file.folder ?? string.Empty, null);
            }
        }
    }
}
