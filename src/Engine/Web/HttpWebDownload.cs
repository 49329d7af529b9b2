namespace Engine.Web;

/// <summary>
/// One GET through <see cref="HttpWebService"/>: runs on the thread pool and raises its notices there. A file
/// address is read in one piece; a remote one streams and reports each chunk.
/// The cancellation source is released as soon as the transfer has ended, so that callers of the interface,
/// who never dispose it, leak nothing; a cancel after that finds nothing left to stop.
/// </summary>
internal sealed class HttpWebDownload : IWebDownload, IDisposable
{
    private readonly HttpWebService service;
    private readonly CancellationTokenSource cancellation = new();
    private int started;
    private int completed;

    public HttpWebDownload(HttpWebService service) => this.service = service;

    public event Action<WebProgress>? ProgressChanged;

    public event Action<WebDownloadResult>? Completed;

    public long MaxBytes { get; set; } = TransferLimits.DocumentMaxBytes;

    public void Start(string url)
    {
        if (Interlocked.Exchange(ref started, 1) != 0)
        {
            throw new InvalidOperationException("a download starts once");
        }

        if (cancellation.IsCancellationRequested)
        {
            // Cancelled before it began: it has already completed as such, and nothing is fetched.
            return;
        }

        Uri? remote;
        string? filePath;
        try
        {
            (remote, filePath) = service.Resolve(url);
        }
        catch (Exception refused) when (refused is ArgumentException or UriFormatException or UnauthorizedAccessException)
        {
            Complete(WebDownloadResult.Failure(refused));
            return;
        }

        // Run on the pool from the first step, so that neither the connection set-up nor a file read happens on
        // the caller's thread (the main thread, in the client).
        _ = filePath != null
            ? Task.Run(() => RunAsync(() => ReadFileAsync(filePath, MaxBytes)))
            : Task.Run(() => RunAsync(() => service.FetchAsync(remote!, MaxBytes, Report, cancellation.Token)));
    }

    public void Cancel()
    {
        try
        {
            cancellation.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The transfer has ended and released its source: there is nothing to cancel.
            return;
        }

        if (Volatile.Read(ref started) == 0)
        {
            Complete(WebDownloadResult.Cancellation);
        }
    }

    private async Task RunAsync(Func<Task<byte[]>> transfer)
    {
        WebDownloadResult result;
        try
        {
            result = WebDownloadResult.Success(await transfer().ConfigureAwait(false));
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            result = WebDownloadResult.Cancellation;
        }
        catch (Exception failure)
        {
            result = WebDownloadResult.Failure(failure);
        }

        Complete(result);
        Dispose();
    }

    public void Dispose() => cancellation.Dispose();

    private async Task<byte[]> ReadFileAsync(string path, long maxBytes)
    {
        var length = new FileInfo(path).Length;
        if (length > maxBytes)
        {
            throw TransferLimits.TooLarge(length, maxBytes);
        }

        var bytes = await File.ReadAllBytesAsync(path, cancellation.Token).ConfigureAwait(false);
        Report(new WebProgress(bytes.Length, bytes.Length, 100));
        return bytes;
    }

    private void Report(WebProgress progress) => ProgressChanged?.Invoke(progress);

    private void Complete(WebDownloadResult result)
    {
        if (Interlocked.Exchange(ref completed, 1) != 0)
        {
            return;
        }

        Completed?.Invoke(result);
    }
}
