using ContentServer;

namespace TestSupport.Web;

/// <summary>
/// A temporary folder served by an in-process loopback content server, for tests of the web side and of the
/// client. Starting and stopping block on a pool thread, so that a test thread whose
/// synchronization context is a world's main context (pumped only by frames) never waits on itself.
/// </summary>
public sealed class LoopbackSite : IDisposable
{
    private LoopbackSite(string root, LoopbackContentServer server)
    {
        Root = root;
        Server = server;
    }

    public string Root { get; }

    public LoopbackContentServer Server { get; }

    /// <summary>Starts a site whose paced faults pause on <paramref name="time"/> (the system's by default).</summary>
    public static LoopbackSite Start(TimeProvider? time = null)
    {
        var root = Directory.CreateTempSubdirectory("web-site-").FullName;
        try
        {
            return new LoopbackSite(root, Task.Run(() => LoopbackContentServer.StartAsync(root, time: time)).GetAwaiter().GetResult());
        }
        catch
        {
            Directory.Delete(root, recursive: true);
            throw;
        }
    }

    /// <summary>The address of <paramref name="relativePath"/> on the server.</summary>
    public string Url(string relativePath) => new Uri(Server.BaseUri, relativePath).AbsoluteUri;

    /// <summary>Serves <paramref name="length"/> recognisable bytes at <paramref name="relativePath"/> and returns them.</summary>
    public byte[] Serve(string relativePath, int length)
    {
        var bytes = Enumerable.Range(0, length).Select(static i => (byte)(i * 7 + 3)).ToArray();
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    public void Dispose()
    {
        Server.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
