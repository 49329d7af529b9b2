using System.Globalization;
using System.Net.Http.Headers;
using Engine.Logging;
using Engine.Native.Java;

namespace Native.Simulated;

/// <summary>
/// The SDK's package downloader "com.velk.gamesdk.Downloader" on the simulated device. "Download" fetches the
/// URL with an HTTP GET on a worker and reports to the named object's method with "progress:loaded+total"
/// (at each whole percent), then "complete:loaded+total" or "failed:reason". "GetURLFileSize" asks the server
/// for the size with a HEAD request.
/// </summary>
public sealed class SimulatedAppDownloader : IDisposable
{
    public const string ClassName = "com.velk.gamesdk.Downloader";

    private readonly NativeMessenger messenger;
    private readonly HttpClient http;
    private readonly CancellationTokenSource stopping = new();
    private int running;

    internal SimulatedAppDownloader(SimulatedJavaBridge java, NativeMessenger messenger, HttpMessageHandler? handler = null)
    {
        this.messenger = messenger;
        // Time-outs are the transfer's own (no progress for StallTimeout), not one for the whole package.
        http = new HttpClient(handler ?? new SocketsHttpHandler(), disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        var text = typeof(string);
        java.Define(ClassName)
            .DefineStatic("Download", JavaSignature.Void(typeof(IJavaObject), text, text, text, text), StartDownload)
            .DefineStatic("GetURLFileSize", JavaSignature.Returning<int>(text), call => GetFileSize(call.Text(0)));
    }

    /// <summary>A transfer that receives nothing for this long fails; so does a size query that takes as long.</summary>
    public TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The clock of <see cref="StallTimeout"/>: the system's, or one a test steps.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Downloads still running.</summary>
    public int Running => Volatile.Read(ref running);

    public void Dispose()
    {
        stopping.Cancel();
        http.Dispose();
        stopping.Dispose();
    }

    private object? StartDownload(JavaInvocation call)
    {
        AndroidActivityArgument.Require(call, "Download");
        var savePath = call.Text(2) ?? throw new JavaException("java.lang.NullPointerException", "Download: save path is null");
        var objectName = call.Text(3) ?? string.Empty;
        var method = call.Text(4) ?? string.Empty;
        var transfer = new AppTransfer(http, call.Text(1), savePath, StallTimeout, Time,
            text => messenger.SendFromWorker(objectName, method, text));
        Interlocked.Increment(ref running);
        _ = Task.Run(async () =>
        {
            try
            {
                await transfer.RunAsync(stopping.Token).ConfigureAwait(false);
            }
            finally
            {
                Interlocked.Decrement(ref running);
            }
        });
        return null;
    }

    private object GetFileSize(string? url)
    {
        if (!AppTransfer.TryWebUri(url, out var uri))
        {
            return -1;
        }

        try
        {
            using var limit = new CancellationTokenSource(StallTimeout, Time);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token, limit.Token);
            // The Java call blocks its caller; the request itself runs off the main thread's context.
            using var response = Task.Run(() => http.SendAsync(new HttpRequestMessage(HttpMethod.Head, uri), timeout.Token)).GetAwaiter().GetResult();
            var length = response.IsSuccessStatusCode ? response.Content.Headers.ContentLength : null;
            return length is { } size ? (int)Math.Min(size, int.MaxValue) : -1;
        }
        catch (Exception failure) when (failure is HttpRequestException or OperationCanceledException)
        {
            EngineLog.Warning($"size query of {AppTransfer.WithoutQuery(uri)} failed: {failure.Message}");
            return -1;
        }
    }
}

/// <summary>One package download: the GET, the file written beside its target and moved there when complete.</summary>
internal sealed class AppTransfer(HttpClient http, string? url, string savePath, TimeSpan stallTimeout, TimeProvider time, Action<string> report)
{
    private const int BufferSize = 64 * 1024;

    /// <summary>Packages come from web servers only: an absolute http or https URL.</summary>
    public static bool TryWebUri(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var parsed)
            && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps))
        {
            uri = parsed;
            return true;
        }

        uri = null;
        return false;
    }

    /// <summary>The URL for a log line: a query may carry a token, so it is left out.</summary>
    public static string WithoutQuery(Uri uri) => uri.GetLeftPart(UriPartial.Path);

    public async Task RunAsync(CancellationToken stopping)
    {
        if (!TryWebUri(url, out var uri))
        {
            report("failed:unsupported url");
            return;
        }

        var partPath = savePath + ".download";
        try
        {
            var (loaded, total) = await FetchAsync(uri, partPath, stopping).ConfigureAwait(false);
            MoveInPlace(partPath, savePath);
            report(Message("complete", loaded, total));
        }
        catch (Exception failure)
        {
            // Whatever ends the transfer must reach the monitor; an unreported end would leave the update waiting.
            TryDelete(partPath);
            if (stopping.IsCancellationRequested)
            {
                return;
            }

            EngineLog.Warning($"app download of {WithoutQuery(uri)} failed: {failure.Message}");
            report("failed:" + Reason(failure));
        }
    }

    private static string Message(string kind, long loaded, long total) =>
        string.Create(CultureInfo.InvariantCulture, $"{kind}:{loaded}+{total}");

    private static string Reason(Exception failure) => failure switch
    {
        StatusException status => "HTTP " + status.StatusCode.ToString(CultureInfo.InvariantCulture),
        OperationCanceledException => "no data received in time",
        HttpRequestException => "connection failed",
        IncompleteException => "transfer ended early",
        WriteException => "cannot write the file",
        _ => "transfer broken",
    };

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"partial download {path} not removed: {failure.Message}");
        }
    }

    private async Task<(long Loaded, long Total)> FetchAsync(Uri uri, string partPath, CancellationToken stopping)
    {
        // The stall limit restarts with every piece that arrives; it runs on the downloader's clock.
        using var stall = new CancellationTokenSource(stallTimeout, time);
        using var stoppedOrStalled = CancellationTokenSource.CreateLinkedTokenSource(stopping, stall.Token);
        var waiting = stoppedOrStalled.Token;
        using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, waiting).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            throw new StatusException((int)response.StatusCode);
        }

        var total = response.Content.Headers.ContentLength ?? -1;
        await using var body = await response.Content.ReadAsStreamAsync(waiting).ConfigureAwait(false);
        await using var file = Create(partPath);
        var buffer = new byte[BufferSize];
        long loaded = 0;
        var reportedPercent = -1L;
        int read;
        while ((read = await body.ReadAsync(buffer, waiting).ConfigureAwait(false)) > 0)
        {
            stall.CancelAfter(stallTimeout);
            await Write(file, buffer.AsMemory(0, read), stopping).ConfigureAwait(false);
            loaded += read;
            // Without a length there is no share to report; the final message still carries the size.
            if (total > 0 && loaded * 100 / total != reportedPercent && loaded < total)
            {
                reportedPercent = loaded * 100 / total;
                report(Message("progress", loaded, total));
            }
        }

        if (total >= 0 && loaded != total)
        {
            throw new IncompleteException();
        }

        return (loaded, total >= 0 ? total : loaded);
    }

    private static void MoveInPlace(string partPath, string savePath)
    {
        try
        {
            File.Move(partPath, savePath, overwrite: true);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            throw new WriteException(failure);
        }
    }

    private static FileStream Create(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, BufferSize, useAsync: true);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            throw new WriteException(failure);
        }
    }

    private static async ValueTask Write(FileStream file, ReadOnlyMemory<byte> bytes, CancellationToken stopping)
    {
        try
        {
            await file.WriteAsync(bytes, stopping).ConfigureAwait(false);
        }
        catch (IOException failure)
        {
            throw new WriteException(failure);
        }
    }

    private sealed class StatusException(int statusCode) : IOException($"HTTP {statusCode}")
    {
        public int StatusCode { get; } = statusCode;
    }

    private sealed class IncompleteException() : IOException("the body is shorter than its declared length");

    private sealed class WriteException(Exception inner) : IOException(inner.Message, inner);
}
