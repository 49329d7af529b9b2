using Engine.Web;

namespace Orvane
{
    /// <summary>
    /// The HTTP loader's view of one transfer, whichever transport carries it: what the poll reads, and a way to
    /// abandon it. Readers take <see cref="isDone"/> before <see cref="error"/> and <see cref="bytes"/>, which
    /// the transports store first.
    /// </summary>
    internal abstract class LoaderTransfer
    {
        public abstract bool isDone { get; }

        public abstract string? error { get; }

        public abstract float progress { get; }

        public abstract byte[]? bytes { get; }

        /// <summary>Bytes received so far; finer than the progress, so a slow transfer is not taken for a stalled one.</summary>
        public abstract long loadedBytes { get; }

        /// <summary>Drops a transfer whose result is no longer wanted; its late result is ignored.</summary>
        public abstract void abandon();

        /// <summary>
        /// Starts a transfer of <paramref name="url"/> on the chosen transport. One that cannot start at all comes
        /// back already failed, so that the request ends like any other failure. A body over
        /// <paramref name="maxBytes"/> fails it.
        /// </summary>
        public static LoaderTransfer Begin(string url, bool engineDownload, IWebService service, long maxBytes)
        {
            try
            {
                if (engineDownload)
                {
                    return new EngineTransfer(new WebDownloadOperation(url, service, maxBytes));
                }

                var net = new QsWWWNet(url, service, maxBytes);
                net.StartAsync();
                return new NetTransfer(net);
            }
            catch (Exception failure)
            {
                return new FailedTransfer(failure.ToString());
            }
        }

        private sealed class NetTransfer(QsWWWNet net) : LoaderTransfer
        {
            public override bool isDone => net.isDone;

            public override string? error => net.error;

            public override float progress => net.progress;

            public override byte[]? bytes => net.bytes;

            public override long loadedBytes => net.loadedBytes;

            public override void abandon() => net.Abort();
        }

        private sealed class EngineTransfer(WebDownloadOperation download) : LoaderTransfer
        {
            public override bool isDone => download.IsDone;

            public override string? error => download.Error;

            public override float progress => download.Progress;

            public override byte[]? bytes => download.Bytes;

            public override long loadedBytes => download.BytesReceived;

            public override void abandon() => download.Dispose();
        }

        private sealed class FailedTransfer(string failure) : LoaderTransfer
        {
            public override bool isDone => true;

            public override string? error => failure;

            public override float progress => 0;

            public override byte[]? bytes => null;

            public override long loadedBytes => 0;

            public override void abandon() { }
        }
    }
}
