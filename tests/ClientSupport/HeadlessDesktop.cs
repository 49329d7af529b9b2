using Desktop;
using Engine.App;
using Engine.Core;
using Engine.Time;
using Orvane;

namespace TestSupport;

/// <summary>
/// The desktop app's own start-up without a window, for the launch tests and the launch benchmarks: its content
/// connection serving a content folder, its world and first scene from <see cref="ClientHost"/> for a data folder
/// and platform, and recording views in place of the start-up views, whose language list is answered with
/// English. The caller chooses the clock and puts the client's process-wide state back before and after.
/// </summary>
public sealed class HeadlessDesktop : IDisposable
{
    /// <summary>The language the language list is answered with.</summary>
    public const string AnsweredLanguage = "english";

    private readonly ContentConnection connection;
    private bool languageAnswered;

    /// <summary>
    /// The app for <paramref name="dataFolder"/> and <paramref name="platform"/> on <paramref name="clock"/>, serving
    /// <paramref name="contentFolder"/> here, or routed to <paramref name="contentUrl"/> (a content server of the
    /// test's own) as --cdn does.
    /// </summary>
    public HeadlessDesktop(string contentFolder, string dataFolder, RuntimePlatform platform, IClock? clock, string? contentUrl = null)
    {
        connection = contentUrl == null ? ContentConnection.Serve(contentFolder) : ContentConnection.Open(contentUrl);
        var platformName = platform == RuntimePlatform.IPhone ? "ios" : "android";
        Views = new RecordingViews();
        World = ClientHost.CreateWorld(HostOptions.Parse(new[] { "--data", dataFolder, "--platform", platformName }), clock, Views);
        World.Environment.QuitRequested += () => QuitRequested = true;
    }

    public World World { get; }

    public RecordingViews Views { get; }

    public ContentServer.LoopbackContentServer Server => connection.Server!;

    public GameStartup? Startup => World.Find(ClientHost.StartupObjectName)?.GetComponent<GameStartup>();

    /// <summary>Whether the game-logic module has taken over.</summary>
    public bool HandedOver => Startup?.HandedOver == true;

    /// <summary>Whether the app asked to quit.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Loads the first scene, as the app does when it starts.</summary>
    public void LoadFirstScene() => ClientHost.LoadFirstScene(World);

    /// <summary>Answers the language list with English once it is offered; a frame loop calls this every frame.</summary>
    public void AnswerLanguageList()
    {
        if (Views.ChooseLanguage is { } choose && !languageAnswered)
        {
            languageAnswered = true;
            choose(AnsweredLanguage);
        }
    }

    /// <summary>Copies the sample content folder the build wrote beside the executable to <paramref name="folder"/>.</summary>
    public static void CopySampleContent(string folder)
    {
        var from = ContentConnection.SampleContentFolder;
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // The mirror folders only link back to the rest; the copy is served with its mirrors made by the server.
            if (ContentConnection.MirrorFolders.Any(mirror => Path.GetRelativePath(from, file).StartsWith(mirror + Path.DirectorySeparatorChar, StringComparison.Ordinal)))
            {
                continue;
            }

            var target = Path.Combine(folder, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>The version configuration in a copy of the sample content, at the package's channel and tag.</summary>
    public static string ConfigPath(string contentFolder) => Path.Combine(contentFolder, "version", "1001", "dev", "config.json");

    /// <summary>The forced file list of <paramref name="version"/> in a copy of the sample content.</summary>
    public static string ForcedListPath(string contentFolder, int version = 1) =>
        Path.Combine(contentFolder, "force", "1001", "dev", version.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".json");

    public void Dispose()
    {
        World.Dispose();
        connection.Dispose();
    }
}
