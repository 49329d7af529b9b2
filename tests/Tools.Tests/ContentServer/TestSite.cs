using System.Net.Sockets;
using System.Text;
using ContentServer;

namespace Tools.Tests.ContentServer;

/// <summary>A temporary content folder served by its own loopback server, with a client pointed at it.</summary>
internal sealed class TestSite : IAsyncDisposable
{
    private TestSite(string folder, LoopbackContentServer server)
    {
        Folder = folder;
        Server = server;
        Client = new HttpClient { BaseAddress = server.BaseUri, Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>Holds the served folder "root" and files that must stay out of reach.</summary>
    public string Folder { get; }

    public string Root => Path.Combine(Folder, "root");

    public LoopbackContentServer Server { get; }

    public HttpClient Client { get; }

    /// <summary>Starts a site whose paced faults pause on <paramref name="time"/> (the system's by default).</summary>
    public static async Task<TestSite> StartAsync(TimeProvider? time = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "content-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "root"));
        try
        {
            return new TestSite(folder, await LoopbackContentServer.StartAsync(Path.Combine(folder, "root"), time: time));
        }
        catch
        {
            Directory.Delete(folder, recursive: true);
            throw;
        }
    }

    public byte[] WriteFile(string relativePath, byte[] bytes)
    {
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    public byte[] WriteFile(string relativePath, string text) => WriteFile(relativePath, Encoding.UTF8.GetBytes(text));

    /// <summary>A file of <paramref name="length"/> bytes that differ from their neighbours, so any slice is recognisable.</summary>
    public byte[] WritePattern(string relativePath, int length) =>
        WriteFile(relativePath, Enumerable.Range(0, length).Select(i => (byte)(i * 7 + 3)).ToArray());

    /// <summary>
    /// Sends a request line exactly as given, bypassing the client's URI normalisation, and
    /// returns the status code and body.
    /// </summary>
    public async Task<(int Status, string Body)> SendRawAsync(string target)
    {
        using var tcp = new TcpClient();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await tcp.ConnectAsync("127.0.0.1", Server.Port, timeout.Token);
        var stream = tcp.GetStream();
        var request = $"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request), timeout.Token);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var response = await reader.ReadToEndAsync(timeout.Token);
        var status = int.Parse(response.Split(' ', 3)[1], System.Globalization.CultureInfo.InvariantCulture);
        var bodyStart = response.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (status, bodyStart < 0 ? "" : response[(bodyStart + 4)..]);
    }

    /// <summary>Waits until the server has seen <paramref name="count"/> requests for <paramref name="path"/>.</summary>
    /// <remarks>The server records requests on its own threads; the patience only bounds a failure.</remarks>
    public void WaitForRequests(string path, int count = 1) =>
        Assert.True(SpinWait.SpinUntil(() => Server.CountRequests(path) >= count, TimeSpan.FromSeconds(10)),
            $"the server never saw {count} request(s) for {path}");

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
        Directory.Delete(Folder, recursive: true);
    }
}
