using ContentServer;
using ContentServer.Services;
using Desktop;
using TestSupport;

namespace Launch.Tests.Support;

/// <summary>
/// A private copy of the sample content served by a loopback content server of the test's own, with the app's
/// mirrors and the launcher's services, and a data folder for the desktop app run as a child process on it.
/// </summary>
internal sealed class ChildLaunchSite : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("child-launch-").FullName;

    /// <param name="writeContent">Writes the served folder; a copy of the sample content by default.</param>
    public ChildLaunchSite(Action<string>? writeContent = null)
    {
        Content = Path.Combine(root, "cdn");
        DataFolder = Path.Combine(root, "data");
        (writeContent ?? SampleContent.CopyTo)(Content);
        Server = Task.Run(() => LoopbackContentServer.StartAsync(Content)).GetAwaiter().GetResult();
        foreach (var mirror in ContentConnection.MirrorFolders)
        {
            Server.AddMirror(mirror);
        }

        LauncherServiceEndpoints.MapOnto(Server);
    }

    public string Content { get; }

    public string DataFolder { get; }

    public LoopbackContentServer Server { get; }

    /// <summary>The forced file list of the served version.</summary>
    public string ForcedListPath => SampleContent.ForcedListPath(Content);

    /// <summary>Starts the app on the data folder against this server.</summary>
    public DesktopChild StartApp() => DesktopChild.Start(DataFolder, Server.BaseUrl);

    /// <summary>Runs one start of the app to the game's screen and gives its log.</summary>
    public string RunToGameScreen() => DesktopChild.RunToGameScreen(DataFolder, Server.BaseUrl);

    /// <summary>How often a forced file was fetched since the request log was last cleared.</summary>
    public int Fetches(string fullName) =>
        Server.Requests.Count(request => request.Path.EndsWith("/res/1/" + fullName, StringComparison.Ordinal));

    /// <summary>A file of the data folder.</summary>
    public string Data(string relativePath) => Path.Combine(DataFolder, relativePath);

    public void Dispose()
    {
        Server.Dispose();
        Directory.Delete(root, recursive: true);
    }
}
