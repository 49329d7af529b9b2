using Engine.Routines;

namespace Engine.Web;

/// <summary>
/// The engine's own web download: a GET that starts when it is made and can be yielded by a routine or polled.
/// Its state is written by network threads and read by the main thread; the error or the body is stored before
/// the operation reads as done. Disposing abandons the transfer.
/// </summary>
public sealed class WebDownloadOperation : IAsyncOperation, IDisposable
{
    private readonly IWebDownload download;
    private volatile bool isDone;
    private volatile string? error;
    private volatile byte[]? bytes;
    private volatile float progress;
    private long bytesReceived;

    public WebDownloadOperation(string url, long maxBytes = TransferLimits.DocumentMaxBytes)
        : this(url, WebAccess.Service, maxBytes)
    {
    }

    /// <summary>Starts the GET of <paramref name="url"/> on <paramref name="service"/>; a body longer than <paramref name="maxBytes"/> fails it.</summary>
    public WebDownloadOperation(string url, IWebService service, long maxBytes = TransferLimits.DocumentMaxBytes)
    {
        Url = url;
        download = service.CreateDownload();
        download.MaxBytes = maxBytes;
        download.ProgressChanged += OnProgress;
        download.Completed += OnCompleted;
        download.Start(url);
    }

    public string Url { get; }

    /// <summary>True once the transfer has ended, with a body or with an error.</summary>
    public bool IsDone => isDone;

    public float Progress => progress;

    public long BytesReceived => Interlocked.Read(ref bytesReceived);

    /// <summary>Null while running and after success; the failure's text otherwise.</summary>
    public string? Error => error;

    /// <summary>The body after success.</summary>
    public byte[]? Bytes => bytes;

    public void Dispose() => download.Cancel();

    private void OnProgress(WebProgress report)
    {
        Interlocked.Exchange(ref bytesReceived, report.BytesReceived);
        progress = report.Percent / 100f;
    }

    private void OnCompleted(WebDownloadResult result)
    {
        if (result.Cancelled)
        {
            error = "cancelled";
        }
        else if (result.Error != null)
        {
            error = result.Error.Message;
        }
        else
        {
            bytes = result.Bytes;
            progress = 1f;
        }

        isDone = true;
    }
}
