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

    private readonly LoopbackContentServer? server;

    private ContentConnection(LoopbackContentServer? server, Uri target)
    {
        this.server = server;
        Target = target;
    }

    /// <summary>The server that answers for the package's content host.</summary>
    public Uri Target { get; }

    /// <summary>The sample content folder the build writes beside the executable.</summary>
    public static string SampleContentFolder => Path.Combine(AppContext.BaseDirectory, "cdn");

    /// <summary>The server that serves the folder in this process, or none when the content is elsewhere.</summary>
    public LoopbackContentServer? Server => server;

    /// <summary>Routes the package's content host to <paramref name="contentUrl"/>, or to the sample content served here.</summary>
    public static ContentConnection Open(string? contentUrl) =>
        contentUrl == null ? Serve(SampleContentFolder) : Route(new ContentConnection(null, new Uri(contentUrl)));

    /// <summary>Serves <paramref name="folder"/> on a free loopback port with its mirror folders, and routes the host there.</summary>
    public static ContentConnection Serve(string folder)
    {
        // Started on a pool thread, so a caller whose synchronization context is pumped by frames never waits on itself.
        var served = Task.Run(() => LoopbackContentServer.StartAsync(folder)).GetAwaiter().GetResult();
        foreach (var mirror in MirrorFolders)
        {
            served.AddMirror(mirror);
        }

        // The login history, the review mark and the event reports answer live.
        LauncherServiceEndpoints.MapOnto(served);

        return Route(new ContentConnection(served, served.BaseUri));
    }

    private static ContentConnection Route(ContentConnection connection)
    {
        WebAccess.Service = new HostRoutedWebService(new HttpWebService(), PackageContentHost, connection.Target);
        return connection;
    }

    public void Dispose()
    {
        server?.Dispose();
        WebAccess.Reset();
    }
}
