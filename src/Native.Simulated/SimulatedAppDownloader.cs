using System.Globalization;
using Engine.Logging;
using Engine.Native.Java;
using Engine.Web;

namespace Native.Simulated;

/// <summary>
/// The SDK's package downloader "com.velk.gamesdk.Downloader" on the simulated device. "Download" fetches the
/// URL with a GET and reports to the named object's method with "progress:loaded+total" (at each whole percent),
/// then "complete:loaded+total" or "failed:reason". "GetURLFileSize" asks the server for the size with a HEAD
/// request. Both go through the
/// engine's web service, so they take the route the app was given to its content server like every other
/// download, instead of looking the package host up on their own.
/// </summary>
public sealed class SimulatedAppDownloader : IDisposable
{
    public const string ClassName = "com.velk.gamesdk.Downloader";

    private readonly NativeMessenger messenger;
    private readonly IWebService? web;
    private readonly CancellationTokenSource stopping = new();
    private int running;

    /// <summary>
    /// Defines the class on <paramref name="java"/>; answers go out through <paramref name="messenger"/>, transfers
    /// through <paramref name="web"/>, or the process's web service (<see cref="WebAccess.Service"/>) when none is given.
    /// </summary>
    internal SimulatedAppDownloader(SimulatedJavaBridge java, NativeMessenger messenger, IWebService? web = null)
    {
        this.messenger = messenger;
        this.web = web;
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

    // Asked at each call: the host routes the process's service to its content server after the device is made.
    private IWebService Web => web ?? WebAccess.Service;

    public void Dispose()
    {
        stopping.Cancel();
        stopping.Dispose();
    }

    private object? StartDownload(JavaInvocation call)
    {
        AndroidActivityArgument.Require(call, "Download");
        var savePath = call.Text(2) ?? throw new JavaException("java.lang.NullPointerException", "Download: save path is null");
        var objectName = call.Text(3) ?? string.Empty;
        var method = call.Text(4) ?? string.Empty;
        var transfer = new AppTransfer(Web, call.Text(1), savePath, StallTimeout, Time,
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
            // The Java call blocks its caller; the request itself runs off the main thread's context.
            using var limit = new CancellationTokenSource(StallTimeout, Time);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token, limit.Token);
            var length = Task.Run(() => Web.GetLengthAsync(uri.AbsoluteUri, StallTimeout, timeout.Token)).GetAwaiter().GetResult();
            return length is { } size ? (int)Math.Min(size, int.MaxValue) : -1;
        }
        catch (Exception failure) when (failure is HttpRequestException or OperationCanceledException or TimeoutException)
        {
            EngineLog.Warning($"size query of {AppTransfer.WithoutQuery(uri)} failed: {failure.Message}");
            return -1;
        }
    }
}

/// <summary>One package download through the web service: the body written beside its target and moved there when complete.</summary>
internal sealed class AppTransfer(IWebService web, string? url, string savePath, TimeSpan stallTimeout, TimeProvider time, Action<string> report)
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
        OperationCanceledException or TimeoutException => "no data received in time",
        HttpRequestException => "connection failed",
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
        var ended = new TaskCompletionSource<WebDownloadResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        var download = web.CreateDownload();

        // A package is as long as it is; the only bound is what one body in memory can hold.
        download.MaxBytes = Array.MaxLength;
        // The stall limit restarts with every piece that arrives; it runs on the downloader's clock.
        using var stall = new CancellationTokenSource(stallTimeout, time);
        using var stoppedOrStalled = CancellationTokenSource.CreateLinkedTokenSource(stopping, stall.Token);
        var reportedPercent = -1L;
        download.ProgressChanged += progress =>
        {
            stall.CancelAfter(stallTimeout);

            // Without a length there is no share to report; the final message still carries the size.
            if (progress.TotalBytes is > 0 and var total && progress.BytesReceived < total
                && progress.BytesReceived * 100 / total != Interlocked.Read(ref reportedPercent))
            {
                Interlocked.Exchange(ref reportedPercent, progress.BytesReceived * 100 / total);
                report(Message("progress", progress.BytesReceived, total));
            }
        };
        download.Completed += result => ended.TrySetResult(result);
        await using (stoppedOrStalled.Token.Register(download.Cancel))
        {
            download.Start(uri.AbsoluteUri);
            var result = await ended.Task.ConfigureAwait(false);
            if (result.Cancelled)
            {
                throw new OperationCanceledException(stopping.IsCancellationRequested ? "stopped" : "no data received in time");
            }

            if (result.Error != null)
            {
                throw result.Error is HttpRequestException { StatusCode: { } status } ? new StatusException((int)status) : result.Error;
            }

            var body = result.Bytes ?? Array.Empty<byte>();
            await using var file = Create(partPath);
            await Write(file, body, stopping).ConfigureAwait(false);
            return (body.LongLength, body.LongLength);
        }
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

    private sealed class WriteException(Exception inner) : IOException(inner.Message, inner);
}
