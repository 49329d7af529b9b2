using System.Globalization;
using System.Net.Http.Headers;

namespace Engine.Web;

/// <summary>
/// The web service over the real network: one shared HTTP client for every GET and POST, and file reads for the
/// folders the app allows. A transfer that receives nothing for <see cref="NoDataTimeout"/> fails, so no caller
/// waits for ever on a server that has stopped answering.
/// </summary>
public sealed class HttpWebService : IWebService, IDisposable
{
    /// <summary>Redirects followed for one request; a loop between mirrors ends here instead of going round.</summary>
    public const int MaxRedirects = 5;

    private const int ChunkSize = 64 * 1024;

    /// <summary>The most that is reserved up front from a declared length; the rest grows as bytes really arrive.</summary>
    private const int MaxInitialCapacity = 4 * 1024 * 1024;

    private readonly Lazy<HttpClient> client;
    private readonly WebAddress addresses = new();
    private readonly TimeProvider time;

    /// <param name="noDataTimeout">How long a transfer may receive nothing before it fails; 30 s by default.</param>
    /// <param name="time">The clock of the time-outs; the system's by default.</param>
    /// <param name="minBytesPerSecond">The least average speed over each <see cref="TransferLimits.RateWindow"/>; <see cref="TransferLimits.MinBytesPerSecond"/> by default.</param>
    public HttpWebService(TimeSpan? noDataTimeout = null, TimeProvider? time = null, long? minBytesPerSecond = null)
    {
        MinBytesPerSecond = minBytesPerSecond ?? TransferLimits.MinBytesPerSecond;
        ArgumentOutOfRangeException.ThrowIfNegative(MinBytesPerSecond, nameof(minBytesPerSecond));
        NoDataTimeout = noDataTimeout ?? TimeSpan.FromSeconds(30);
        if (NoDataTimeout <= TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(noDataTimeout), "a time-out must be positive");
        }

        this.time = time ?? TimeProvider.System;

        // Making the first HTTP client of a process loads and sets up the whole HTTP stack, several milliseconds
        // that an app's start would spend before its first frame; it is made on a pool thread instead, and a
        // request that comes first waits for it.
        client = new Lazy<HttpClient>(CreateClient, LazyThreadSafetyMode.ExecutionAndPublication);
        ThreadPool.UnsafeQueueUserWorkItem(static made => _ = made.Value, client, preferLocal: false);
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = MaxRedirects,
        };

        // The time-outs are ours (no data for a while, or the caller's own); the client's overall limit would
        // cut off a large body that is still arriving.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public TimeSpan NoDataTimeout { get; }

    public long MinBytesPerSecond { get; }

    public IWebDownload CreateDownload() => new HttpWebDownload(this);

    public void AllowFileFolder(string folder) => addresses.AllowFileFolder(folder);

    public byte[] GetBytes(string url)
    {
        var (remote, filePath) = addresses.Resolve(url);
        if (filePath != null)
        {
            return File.ReadAllBytes(filePath);
        }

        // The same transfer as the asynchronous form, waited for on a pool thread so that no caller's
        // synchronization context is needed to finish it.
        return Task.Run(() => FetchAsync(remote!, TransferLimits.DocumentMaxBytes, static _ => { }, CancellationToken.None)).GetAwaiter().GetResult();
    }

    public async Task<WebResponse> PostAsync(string url, byte[] body, string contentType, TimeSpan timeout, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(body);
        var remote = WebAddress.Remote(url);
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        using var limit = new CancellationTokenSource(timeout, time);
        using var either = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, limit.Token);
        try
        {
            using var response = await client.Value.PostAsync(remote, content, either.Token).ConfigureAwait(false);
            var answer = await response.Content.ReadAsByteArrayAsync(either.Token).ConfigureAwait(false);
            return new WebResponse((int)response.StatusCode, answer);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
        {
            throw new TimeoutException(string.Format(CultureInfo.InvariantCulture, "no answer within {0} s", timeout.TotalSeconds));
        }
    }

    public async Task<long?> GetLengthAsync(string url, TimeSpan timeout, CancellationToken cancellationToken = default)
    {
        var remote = WebAddress.Remote(url);
        using var limit = new CancellationTokenSource(timeout, time);
        using var either = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, limit.Token);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Head, remote);
            using var response = await client.Value.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, either.Token).ConfigureAwait(false);
            return response.IsSuccessStatusCode ? response.Content.Headers.ContentLength : null;
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
        {
            throw new TimeoutException(string.Format(CultureInfo.InvariantCulture, "no answer within {0} s", timeout.TotalSeconds));
        }
    }

    public void Dispose() => client.Value.Dispose();

    internal (Uri? Remote, string? FilePath) Resolve(string url) => addresses.Resolve(url);

    /// <summary>
    /// Runs one GET to its end, reporting progress; throws on failure, cancellation, silence, a rate below the
    /// floor, or a body longer than <paramref name="maxBytes"/>.
    /// </summary>
    internal async Task<byte[]> FetchAsync(Uri remote, long maxBytes, Action<WebProgress> progress, CancellationToken cancellation)
    {
        using var watchdog = new NoDataWatchdog(NoDataTimeout, time, cancellation);
        var started = time.GetTimestamp();
        var window = TransferLimits.RateWindow.TotalSeconds;
        var rate = new RateFloor(window, MinBytesPerSecond, 0);
        try
        {
            using var response = await client.Value.GetAsync(remote, HttpCompletionOption.ResponseHeadersRead, watchdog.Token).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            var total = response.Content.Headers.ContentLength;
            if (total > maxBytes)
            {
                throw TransferLimits.TooLarge(total.Value, maxBytes);
            }

            await using var stream = await response.Content.ReadAsStreamAsync(watchdog.Token).ConfigureAwait(false);
            using var body = NewBodyBuffer(response);
            var chunk = new byte[ChunkSize];
            int read;
            while ((read = await stream.ReadAsync(chunk, watchdog.Token).ConfigureAwait(false)) > 0)
            {
                watchdog.Restart();
                if (body.Length + read > maxBytes)
                {
                    throw TransferLimits.TooLarge(body.Length + read, maxBytes);
                }

                body.Write(chunk, 0, read);
                if (rate.FellBelow(body.Length, time.GetElapsedTime(started).TotalSeconds))
                {
                    throw RateFloor.TooSlow(MinBytesPerSecond, window);
                }

                progress(new WebProgress(body.Length, total, PercentOf(body.Length, total)));
            }

            return TakeBytes(body);
        }
        catch (OperationCanceledException) when (watchdog.TimedOut)
        {
            throw watchdog.TimeoutError();
        }
    }

    internal static int PercentOf(long received, long? total)
    {
        if (total is not { } length || length <= 0)
        {
            return 0;
        }

        return (int)Math.Min(100, received * 100 / length);
    }

    private static MemoryStream NewBodyBuffer(HttpResponseMessage response)
    {
        var declared = response.Content.Headers.ContentLength ?? 0;
        return new MemoryStream((int)Math.Clamp(declared, 0, MaxInitialCapacity));
    }

    /// <summary>The body without a copy when the buffer is exactly full, as it is when the length was declared.</summary>
    private static byte[] TakeBytes(MemoryStream body)
    {
        var buffer = body.GetBuffer();
        return buffer.Length == body.Length ? buffer : body.ToArray();
    }
}
