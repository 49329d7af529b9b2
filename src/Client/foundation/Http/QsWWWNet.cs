using System.Collections;
using System.Text;
using Engine.Web;

namespace Orvane
{
    /// <summary>
    /// One GET of a whole body (or one read of the loader's own cached file) on the platform's asynchronous web
    /// client, with its outcome kept in plain fields that a frame-stepped poller reads: done flag, error text,
    /// progress and bytes. An object makes at most one transfer.
    /// </summary>
    /// <remarks>
    /// The client's notices arrive on network threads while the main thread polls. The finish handler stores the
    /// error or the body before it sets the done flag (all volatile), so a poller must read <see cref="isDone"/>
    /// before it trusts <see cref="error"/> and <see cref="bytes"/>.
    /// </remarks>
    public class QsWWWNet
    {
        /// <summary>The advance step of the routine form: true while the transfer runs.</summary>
        public sealed class WWWNetEnumerator : IEnumerator
        {
            internal volatile bool isDone;

            public object? Current => null;

            public bool MoveNext() => !isDone;

            public void Reset() { }
        }

        private const string CancelledText = "canceld";

        private readonly Lock gate = new();
        private readonly IWebDownload webClient;
        private readonly IWebService service;
        private volatile bool done;
        private volatile string? failure;
        private volatile byte[]? body;
        private volatile float percent;
        private long received;
        private bool transferStarted;
        private string? cacheText;
        private TaskCompletionSource<bool>? taskCmpSource;
        private WWWNetEnumerator? enutor;

        public QsWWWNet(string url)
            : this(url, WebAccess.Service)
        {
        }

        internal QsWWWNet(string url, IWebService service, long maxBytes = TransferLimits.DocumentMaxBytes)
        {
            this.url = url;
            this.service = service;
            webClient = service.CreateDownload();
            webClient.MaxBytes = maxBytes;
        }

        public string url { get; }

        /// <summary>The transfer has ended, with bytes or with an error.</summary>
        public bool isDone => done;

        /// <summary>Null while running and after success; the error text otherwise.</summary>
        public string? error => failure;

        /// <summary>0 to 1, in whole percent.</summary>
        public float progress => percent;

        /// <summary>The body after success.</summary>
        public byte[]? bytes => body;

        /// <summary>Bytes received so far; finer than the percent, for callers that watch for a stalled transfer.</summary>
        internal long loadedBytes => Interlocked.Read(ref received);

        /// <summary>The body decoded as UTF-8 (invalid bytes become replacement characters); meant for use after success.</summary>
        public string text
        {
            get
            {
                if (string.IsNullOrEmpty(cacheText) && body != null)
                {
                    cacheText = Encoding.UTF8.GetString(body);
                }

                return cacheText ?? string.Empty;
            }
        }

        /// <summary>
        /// Starts the transfer and returns a task that completes with true when it ends, in success or failure
        /// alike. Called again, it returns the same task; after the end, a completed one.
        /// </summary>
        public Task<bool> StartAsync()
        {
            lock (gate)
            {
                if (taskCmpSource != null)
                {
                    return taskCmpSource.Task;
                }

                if (done)
                {
                    return Task.FromResult(true);
                }

                // Made before the transfer starts, so that one that ends at once still completes it.
                taskCmpSource = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            }

            BeginTransfer();
            return taskCmpSource.Task;
        }

        /// <summary>The routine form: ends when the transfer ends, starting it when nothing has.</summary>
        public IEnumerator Start()
        {
            WWWNetEnumerator waiter;
            lock (gate)
            {
                if (done)
                {
                    return Array.Empty<object>().GetEnumerator();
                }

                if (enutor != null)
                {
                    return enutor;
                }

                waiter = enutor = new WWWNetEnumerator();
            }

            BeginTransfer();
            return waiter;
        }

        /// <summary>The blocking form: downloads the body on the calling thread. Its failures reach the caller as exceptions.</summary>
        public void StartWaitComplete()
        {
            if (done)
            {
                return;
            }

            var fetched = service.GetBytes(url);
            Interlocked.Exchange(ref received, fetched.Length);
            Finish(WebDownloadResult.Success(fetched));
        }

        /// <summary>Abandons a transfer whose result is no longer wanted, freeing its connection.</summary>
        internal void Abort() => webClient.Cancel();

        /// <summary>Hooks the notices and starts the one transfer of this object, whichever form asked first.</summary>
        private void BeginTransfer()
        {
            lock (gate)
            {
                if (transferStarted)
                {
                    return;
                }

                transferStarted = true;
            }

            webClient.ProgressChanged += OnProgress;
            webClient.Completed += Finish;
            webClient.Start(url);
        }

        private void OnProgress(WebProgress report)
        {
            Interlocked.Exchange(ref received, report.BytesReceived);
            percent = report.Percent / 100f;
        }

        private void Finish(WebDownloadResult result)
        {
            if (result.Cancelled)
            {
                failure = CancelledText;
            }

            if (result.Error != null)
            {
                failure = result.Error.ToString();
            }

            if (!result.Cancelled && result.Error == null)
            {
                body = result.Bytes;
            }

            TaskCompletionSource<bool>? source;
            lock (gate)
            {
                done = true;
                source = taskCmpSource;
                if (enutor != null)
                {
                    enutor.isDone = true;
                }
            }

            source?.TrySetResult(true);
        }
    }

    /// <summary>A URL with a random number; kept for the game-logic module, unused by the client itself.</summary>
    public class QsUrlInfo
    {
        public string? url;
        public int random;
    }

    /// <summary>Network helpers offered to the game-logic module.</summary>
    public static class NetHelper
    {
        /// <summary>The host marked as an IPv4 address; the port plays no part.</summary>
        public static string GetIPv6(string mHost, string mPort) => mHost + "&&ipv4";
    }
}
