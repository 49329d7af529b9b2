using ContentServer;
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

    public static ContentConnection Open(string? contentUrl)
    {
        ContentConnection connection;
        if (contentUrl != null)
        {
            connection = new ContentConnection(null, new Uri(contentUrl));
        }
        else
        {
            var sample = LoopbackContentServer.StartAsync(SampleContentFolder).GetAwaiter().GetResult();
            foreach (var mirror in MirrorFolders)
            {
                sample.AddMirror(mirror);
            }

            connection = new ContentConnection(sample, sample.BaseUri);
        }

        WebAccess.Service = new HostRoutedWebService(new HttpWebService(), PackageContentHost, connection.Target);
        return connection;
    }

    public void Dispose() => server?.Dispose();
}
