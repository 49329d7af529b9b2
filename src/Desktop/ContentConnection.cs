using ContentServer;
using ContentServer.Services;
using Engine.Web;

namespace Desktop;

/// <summary>
/// Where the client's remote documents and downloads come from. The package names its content host
/// "cdn.orvane.local"; by default the app serves the sample content folder that the build wrote beside it on a
/// free loopback port, as two mirror folders "m1" and "m2", and routes that host there. With --cdn the host is
/// routed to the given server instead.
/// </summary>
public sealed class ContentConnection : IDisposable
{
    /// <summary>The content host of the package's local configuration.</summary>
    public const string PackageContentHost = "cdn.orvane.local";

    public static readonly string[] MirrorFolders = { "m1", "m2" };

    private readonly object gate = new();

    // The server's start, made the first time it is asked for.
    private readonly Func<Task<LoopbackContentServer?>> startServer;
    private Task<LoopbackContentServer?>? server;
    private bool disposed;

    private ContentConnection(Func<Task<LoopbackContentServer?>> startServer)
    {
        this.startServer = startServer;
    }

    /// <summary>The sample content folder the build writes beside the executable.</summary>
    public static string SampleContentFolder => Path.Combine(AppContext.BaseDirectory, "cdn");

    /// <summary>The server that serves the folder in this process (starting it and waiting for its start), or none when the content is elsewhere.</summary>
    public LoopbackContentServer? Server => BeginServing().GetAwaiter().GetResult();

    /// <summary>Routes the package's content host to <paramref name="contentUrl"/>, or to the sample content served here.</summary>
    public static ContentConnection Open(string? contentUrl)
    {
        if (contentUrl == null)
        {
            return Serve(SampleContentFolder);
        }

        WebAccess.Service = new HostRoutedWebService(new HttpWebService(), PackageContentHost, new Uri(contentUrl));
        return new ContentConnection(static () => Task.FromResult<LoopbackContentServer?>(null));
    }

    /// <summary>
    /// Serves <paramref name="folder"/> on a free loopback port with its mirror folders, and routes the host there.
    /// The server starts when <see cref="BeginServing"/> is called or a request for the host is made, whichever
    /// comes first, and then alongside the caller's frames: only a request for the host waits for it.
    /// </summary>
    public static ContentConnection Serve(string folder)
    {
        // A folder that is not there is said at once, as before the server was started in the background.
        if (!Directory.Exists(folder))
        {
            throw new DirectoryNotFoundException($"Content folder not found: {Path.GetFullPath(folder)}");
        }

        // Started on a pool thread, so a caller whose synchronization context is pumped by frames never waits on itself.
        var connection = new ContentConnection(
            () => Task.Run(async () =>
            {
                var started = await LoopbackContentServer.StartAsync(folder).ConfigureAwait(false);
                foreach (var mirror in MirrorFolders)
                {
                    started.AddMirror(mirror);
                }

                // The login history, the review mark and the event reports answer live.
                LauncherServiceEndpoints.MapOnto(started);
                return (LoopbackContentServer?)started;
            }));
        WebAccess.Service = new HostRoutedWebService(new HttpWebService(), PackageContentHost,
            () => connection.BeginServing().ContinueWith(static served => served.GetAwaiter().GetResult()!.BaseUri, TaskScheduler.Default));
        return connection;
    }

    /// <summary>
    /// Starts the server of this process unless it has started already, and gives its start. A connection that
    /// is disposed starts nothing more.
    /// </summary>
    public Task<LoopbackContentServer?> BeginServing()
    {
        lock (gate)
        {
            return server ??= disposed
                ? Task.FromException<LoopbackContentServer?>(new ObjectDisposedException(nameof(ContentConnection)))
                : startServer();
        }
    }

    /// <summary>Throws why the server of this process could not start, once it has failed; a frame loop asks every frame.</summary>
    public void ThrowIfServerFailed()
    {
        Task<LoopbackContentServer?>? started;
        lock (gate)
        {
            started = server;
        }

        if (started is { IsFaulted: true })
        {
            started.GetAwaiter().GetResult();
        }
    }

    public void Dispose()
    {
        WebAccess.Reset();
        Task<LoopbackContentServer?>? started;
        lock (gate)
        {
            disposed = true;
            started = server;
        }

        // The server is stopped on a pool thread, once its start is over if it is still starting: a quitting app
        // waits neither for the start nor for the graceful stop (both tens of milliseconds), and the process's end
        // closes whatever is left. A start that failed has nothing to stop; its failure was reported where it was met.
        // A server never started has nothing to stop either.
        _ = started?.ContinueWith(static start => start.IsCompletedSuccessfully && start.Result is { } running ? running.DisposeAsync().AsTask() : Task.CompletedTask,
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
    }
}
