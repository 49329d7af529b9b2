namespace Engine.Web;

/// <summary>
/// The device's way to the network. Everything the client fetches or posts goes through one of these, so a
/// test or a host can point the client at a local server, or replace the network altogether.
/// </summary>
public interface IWebService
{
    /// <summary>A new, not yet started asynchronous GET.</summary>
    IWebDownload CreateDownload();

    /// <summary>Fetches a whole body and blocks the caller until it has arrived; failures are thrown.</summary>
    byte[] GetBytes(string url);

    /// <summary>
    /// Posts <paramref name="body"/> with the Content-Type header set to <paramref name="contentType"/> exactly.
    /// The answer is returned whatever its status; failures (no network, time-out, a bad content type) fault the task.
    /// </summary>
    Task<WebResponse> PostAsync(string url, byte[] body, string contentType, TimeSpan timeout, CancellationToken cancellationToken = default);

    /// <summary>
    /// Asks an http or https server for the length of a body without fetching it (a HEAD request): the declared
    /// length, or none when the server gives none or answers with an error status. Failures fault the task.
    /// </summary>
    Task<long?> GetLengthAsync(string url, TimeSpan timeout, CancellationToken cancellationToken = default);

    /// <summary>
    /// Lets "file://" URLs read files inside <paramref name="folder"/>. Remote URLs are http or https only; a file
    /// URL outside every allowed folder fails like an unreachable address.
    /// </summary>
    void AllowFileFolder(string folder);
}

/// <summary>
/// One asynchronous GET of a whole body. Its notices may be raised on any thread, and a URL that cannot be
/// fetched at all (malformed, unsupported scheme, a file outside the allowed folders) completes with an error
/// during <see cref="Start"/> rather than throwing.
/// </summary>
public interface IWebDownload
{
    /// <summary>Raised as data arrives.</summary>
    event Action<WebProgress>? ProgressChanged;

    /// <summary>Raised once when the transfer ends, in success, failure or cancellation.</summary>
    event Action<WebDownloadResult>? Completed;

    /// <summary>
    /// The longest body accepted, set before <see cref="Start"/>: a body that grows past it, or whose declared
    /// length exceeds it, fails the transfer. <see cref="TransferLimits.DocumentMaxBytes"/> unless set.
    /// </summary>
    long MaxBytes { get; set; }

    /// <summary>Begins the transfer; a download starts once.</summary>
    void Start(string url);

    /// <summary>Abandons the transfer; it completes as cancelled unless it has already ended.</summary>
    void Cancel();
}

/// <summary>How far a transfer has come. <see cref="Percent"/> is whole percent, 0 while the length is unknown.</summary>
public readonly record struct WebProgress(long BytesReceived, long? TotalBytes, int Percent);

/// <summary>The end of a transfer: cancelled, failed with an exception, or the body.</summary>
public sealed record WebDownloadResult(bool Cancelled, Exception? Error, byte[]? Bytes)
{
    public static WebDownloadResult Success(byte[] bytes) => new(false, null, bytes);

    public static WebDownloadResult Failure(Exception error) => new(false, error, null);

    public static readonly WebDownloadResult Cancellation = new(true, null, null);
}

/// <summary>The answer to a POST: its status code and body.</summary>
public sealed record WebResponse(int StatusCode, byte[] Body)
{
    public string Text => System.Text.Encoding.UTF8.GetString(Body);
}
