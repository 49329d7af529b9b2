using Engine.Web;

namespace Client.Tests.Support;

/// <summary>
/// A web service whose downloads do nothing until the test says so: it records every started address and lets
/// the test report bytes, finish or fail each transfer on the test thread, for cases that depend on exactly when
/// bytes arrive.
/// </summary>
internal sealed class ScriptedWebService : IWebService
{
    public List<ScriptedDownload> Downloads { get; } = new();

    /// <summary>Makes starting a download throw, as a broken transport would.</summary>
    public bool StartThrows { get; set; }

    public IEnumerable<string> StartedUrls => Downloads.Where(static d => d.Url != null).Select(static d => d.Url!);

    public ScriptedDownload Last => Downloads[^1];

    public IWebDownload CreateDownload()
    {
        var download = new ScriptedDownload(this);
        Downloads.Add(download);
        return download;
    }

    public byte[] GetBytes(string url) => throw new NotSupportedException();

    public Task<WebResponse> PostAsync(string url, byte[] body, string contentType, TimeSpan timeout, CancellationToken cancellationToken = default) =>
        throw new NotSupportedException();

    public Task<long?> GetLengthAsync(string url, TimeSpan timeout, CancellationToken cancellationToken = default) =>
        throw new NotSupportedException();

    public void AllowFileFolder(string folder)
    {
    }

    internal sealed class ScriptedDownload(ScriptedWebService owner) : IWebDownload
    {
        public event Action<WebProgress>? ProgressChanged;

        public event Action<WebDownloadResult>? Completed;

        public string? Url { get; private set; }

        public bool Cancelled { get; private set; }

        public long MaxBytes { get; set; } = TransferLimits.DocumentMaxBytes;

        public void Start(string url)
        {
            if (owner.StartThrows)
            {
                throw new InvalidOperationException("transport broken");
            }

            Url = url;
        }

        public void Cancel()
        {
            Cancelled = true;
            Completed?.Invoke(WebDownloadResult.Cancellation);
        }

        public void Report(long received, long total) =>
            ProgressChanged?.Invoke(new WebProgress(received, total, (int)(received * 100 / total)));

        public void Succeed(byte[] body) => Completed?.Invoke(WebDownloadResult.Success(body));

        public void Fail(string message) => Completed?.Invoke(WebDownloadResult.Failure(new IOException(message)));
    }
}
