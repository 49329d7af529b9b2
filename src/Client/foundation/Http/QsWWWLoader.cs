using System.Collections;
using System.Text;
using Engine.Core;
using Engine.Routines;
using Engine.Time;
using Engine.Web;

namespace Orvane
{
    /// <summary>
    /// Fetches whole remote files over HTTP GET for the launcher and the game-logic module. Requests are queued by
    /// path, requests for one path share one transfer, up to <see cref="corMaxNum"/> run at once as frame-stepped
    /// tasks of the scheduler, and small bodies can be kept in a version-keyed file cache. Everything here runs on
    /// the main thread; only the transfers themselves and the cache's file writes happen elsewhere.
    /// </summary>
    public partial class QsWWWLoader
    {
        /// <summary>One pending path: the merged callers' chains and the settings of the request that made it.</summary>
        private sealed class LoadingEntry
        {
            public Action<string, bool, byte[]?>? cmpCallback;
            public Action<string, float, ulong>? progressCallback;
            public bool useCache;
            public string? version;
            public bool use3w;
            public long maxBytes;
        }

        /// <summary>How long a worker with nothing to do stays, so that bursts of requests do not start new tasks.</summary>
        private const float WorkerIdleSeconds = 30f;

        private static readonly PerWorldSingleton<QsWWWLoader> perWorld = new(static () => new QsWWWLoader(World.Current.Environment.WritableFolder, WebAccess.Service));

        /// <summary>Transport of each new request: false for <see cref="QsWWWNet"/>, true for the engine's web download.</summary>
        private static readonly PerWorld<bool> UseWWWSlot = new();

        public static bool UseWWW
        {
            get => UseWWWSlot.Value;
            set => UseWWWSlot.Value = value;
        }

        /// <summary>Largest body that is stored in the cache.</summary>
        public long CacheFileMaxSize = 1048576;

        /// <summary>With <see cref="CacheFileMaxSize"/>, sets how many files the cache holds.</summary>
        public long CacheDiskMaxSize = 10485760;

        /// <summary>Real seconds of the engine clock in which no byte arrives, after which a transfer fails.</summary>
        public float TimeOut = 5;

        /// <summary>Most workers at a time.</summary>
        public int corMaxNum = 20;

        private int corNowNum;
        private readonly List<string> loadingList = new();
        private readonly Dictionary<string, LoadingEntry> loadingDic = new(StringComparer.Ordinal);

        /// <summary>The one 0.1-second wait that every running request yields between polls.</summary>
        private readonly WaitSeconds waitIns = new(0.1f);

        private readonly IWebService webService;

        private QsWWWLoader(string writableFolder, IWebService webService)
        {
            cachePath = writableFolder + "/98/";
            this.webService = webService;

            // The transports may read "file://" addresses only inside the loader's own cache.
            webService.AllowFileFolder(cachePath);
        }

        public static QsWWWLoader Singleton => perWorld.Instance;

        /// <summary>Workers running (tests).</summary>
        internal int RunningWorkers => corNowNum;

        /// <summary>Whether a request for <paramref name="path"/> is queued or running (tests).</summary>
        internal bool IsPending(string path) => loadingDic.ContainsKey(path);

        /// <summary>
        /// Queues a GET of <paramref name="path"/>. <paramref name="callback"/> gets (path, success, body) and
        /// <paramref name="onUpdate"/> (path, progress 0 to 1, 0); <paramref name="version"/> goes out as the
        /// query and keys the cache; <paramref name="fromCache"/> lets the cache answer; <paramref name="priority"/>
        /// puts the path at the front of the queue. A path already pending gains the callers' callbacks instead.
        /// A body longer than <paramref name="maxBytes"/> (the listed size of a file; the document cap when nobody
        /// lists one) fails the request as a transport error does.
        /// </summary>
        public void Download(string path, Action<string, bool, byte[]?>? callback, Action<string, float, ulong>? onUpdate,
            string? version = null, bool fromCache = false, bool priority = false, long maxBytes = TransferLimits.DocumentMaxBytes)
        {
            // A missing path fails like any address that cannot be fetched, through the callbacks.
            path ??= string.Empty;
            prepareCache();
            if (loadingDic.TryGetValue(path, out var pending))
            {
                pending.cmpCallback += callback;
                pending.progressCallback += onUpdate;
                if (!string.Equals(pending.version, version, StringComparison.Ordinal))
                {
                    QsDebuger.Err("已经有不同同版本号的www在加载了", pending.version);
                }

                return;
            }

            loadingDic[path] = new LoadingEntry
            {
                cmpCallback = callback,
                progressCallback = onUpdate,
                useCache = fromCache,
                version = version,
                use3w = UseWWW,
                maxBytes = maxBytes,
            };
            if (priority)
            {
                loadingList.Insert(0, path);
            }
            else
            {
                loadingList.Add(path);
            }

            if (corNowNum < corMaxNum)
            {
                startWorker();
            }
        }

        /// <summary>Bytes form: <paramref name="callback"/> gets the body, or null on failure.</summary>
        public void DownLoad(string path, Action<byte[]?>? callback, string? version = null)
        {
            if (callback == null)
            {
                return;
            }

            Download(path, (_, ok, bytes) => callback(ok ? bytes : null), null, version);
        }

        /// <summary>Text form: <paramref name="callback"/> gets the body decoded as UTF-8, or null on failure.</summary>
        public void DownLoad(string path, Action<string?>? callback, string? version = null)
        {
            if (callback == null)
            {
                return;
            }

            Download(path, (_, ok, bytes) => callback(ok && bytes != null ? Encoding.UTF8.GetString(bytes) : null), null, version);
        }

        private void startWorker()
        {
            var scheduler = QsCoroutineManager.Singleton;
            if (scheduler != null && scheduler.startCoroutine(workerLoop()) != -1)
            {
                return;
            }

            // Without a running scheduler no worker can take the queue; should none be left to take it, fail what
            // waits rather than leave its callers waiting for ever.
            QsDebuger.Err("WWWLoader 没有可用的任务调度器");
            if (corNowNum == 0)
            {
                foreach (var path in loadingList.ToArray())
                {
                    loadingList.Remove(path);
                    failRequest(path, "no task scheduler");
                }
            }
        }

        /// <summary>A worker: takes the queue front until the queue stays empty for <see cref="WorkerIdleSeconds"/>.</summary>
        private IEnumerator workerLoop()
        {
            corNowNum++;
            var idleTime = 0f;
            while (true)
            {
                if (loadingList.Count > 0)
                {
                    idleTime = 0;
                    var path = loadingList[0];
                    loadingList.RemoveAt(0);
                    var entry = loadingDic.GetValueOrDefault(path);
                    yield return runRequest(path);

                    // A request ends by removing its entry; one that broke off midway must not stay pending.
                    if (entry != null && loadingDic.TryGetValue(path, out var still) && ReferenceEquals(still, entry))
                    {
                        failRequest(path, "WWWLoader 请求中断");
                    }

                    yield return null;
                    continue;
                }

                idleTime += FrameTime.DeltaTime;
                if (idleTime >= WorkerIdleSeconds)
                {
                    corNowNum--;
                    yield break;
                }

                yield return null;
            }
        }

        /// <summary>Ends a pending request in failure: its entry goes, then its callers hear of it.</summary>
        private void failRequest(string path, string errorText)
        {
            if (!loadingDic.Remove(path, out var entry))
            {
                return;
            }

            QsDebuger.Err(errorText + "\n" + UrlText.ForLog(path));
            callCompletion(entry, path, false, null);
        }

        private static void callCompletion(LoadingEntry entry, string path, bool ok, byte[]? bytes) =>
            GuardedCall.Invoke(entry.cmpCallback, path, ok, bytes);

        private static void callProgress(LoadingEntry entry, string path, float progress) =>
            GuardedCall.Invoke(entry.progressCallback, path, progress, 0UL);
    }
}
