using Client.Tests.Support;
using Desktop;
using Engine.App;
using Engine.Core;
using Engine.Logging;
using Engine.Native;
using Engine.Time;
using Orvane;
using TestSupport;

namespace Launch.Tests.Support;

/// <summary>
/// The desktop app's own start-up, headless: its world and first scene from <see cref="ClientHost"/>, and its
/// content connection serving a private copy of the sample content folder the build wrote (so a scenario may
/// change a document or take a mirror down), on a stepped clock, with recording views in place of the
/// start-up views.
/// </summary>
internal sealed class LaunchRig : IDisposable
{
    private readonly ContentConnection connection;

    public LaunchRig(RuntimePlatform platform = RuntimePlatform.Android, string? dataFolder = null)
    {
        Root = Directory.CreateTempSubdirectory("launch-").FullName;
        Content = Path.Combine(Root, "cdn");
        CopyFolder(ContentConnection.SampleContentFolder, Content);
        DataFolder = dataFolder ?? Path.Combine(Root, "data");

        ClientState.ResetForTests();
        Engine.HotUpdate.ModuleLoader.ResetRecords();
        EngineLog.ClearSubscribers();
        EngineLog.EchoToConsole = false;
        QsDebuger.ResetState();
        connection = ContentConnection.Serve(Content);
        Clock = new ManualClock(new DateTime(2026, 12, 31, 9, 0, 0));
        var platformName = platform == RuntimePlatform.IPhone ? "ios" : "android";
        World = ClientHost.CreateWorld(HostOptions.Parse(new[] { "--data", DataFolder, "--platform", platformName }), Clock);
        World.Environment.QuitRequested += () => QuitRequested = true;
        Views = new RecordingViews();
        LaunchSeams.CreateViews = () => QsStartupTip.SetView(Views, Views, Views);

        // The loader's own time-out counts engine seconds, which the rig steps far faster than transfers move.
        QsWWWLoader.Singleton.TimeOut = float.PositiveInfinity;
    }

    public string Root { get; }

    /// <summary>The served copy of the sample content.</summary>
    public string Content { get; }

    public string DataFolder { get; }

    public ManualClock Clock { get; }

    public World World { get; }

    public RecordingViews Views { get; }

    public ContentServer.LoopbackContentServer Server => connection.Server!;

    public NativeSide Native => NativeSide.For(World);

    /// <summary>The client's log lines so far, as its console would show them.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            QsDebuger.DrainPending();
            return QsDebuger.logInfoList.Select(static line => line.msg).ToList();
        }
    }

    public GameStartup? Startup => World.Find(ClientHost.StartupObjectName)?.GetComponent<GameStartup>();

    public bool HandedOver => Startup?.HandedOver == true;

    /// <summary>Loads the first scene, as the app does when it starts.</summary>
    public LaunchRig Start()
    {
        ClientHost.LoadFirstScene(World);
        return this;
    }

    /// <summary>
    /// Steps frames until the module has taken over or a dialog waits for the player. The language list, when the
    /// configuration offers it, is answered with English on the way.
    /// </summary>
    public void RunUntilHandOverOrDialog()
    {
        var dialogsBefore = Views.Dialogs.Count;
        RunUntil(() => HandedOver || Views.Dialogs.Count > dialogsBefore);
    }

    private bool languageAnswered;

    /// <summary>Steps frames until <paramref name="done"/> holds, answering the language list with English.</summary>
    public void RunUntil(Func<bool> done)
    {
        try
        {
            World.StepUntilSettled(() =>
            {
                if (Views.ChooseLanguage is { } choose && !languageAnswered)
                {
                    languageAnswered = true;
                    choose("english");
                }

                return done();
            });
        }
        catch (TimeoutException timeout)
        {
            throw new TimeoutException(timeout.Message + "; the log ended with:\n" + Tail, timeout);
        }
    }

    /// <summary>The version configuration as served.</summary>
    public string ConfigPath => Path.Combine(Content, "version", "1001", "dev", "config.json");

    /// <summary>The forced file list of version 1 as served.</summary>
    public string ForcedListPath => Path.Combine(Content, "force", "1001", "dev", "1.json");

    /// <summary>Changes a served JSON document in place.</summary>
    public void Edit(string path, Action<System.Text.Json.Nodes.JsonObject> change)
    {
        var document = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        change(document);
        File.WriteAllText(path, document.ToJsonString());
    }

    /// <summary>Whether the app asked to quit.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The forced-update file at <paramref name="fullName"/> in the data folder.</summary>
    public string ForcedFile(string fullName) => QsPathUtil.GetForceABPath(fullName);

    /// <summary>Runs the whole road, as far as it goes without a dialog.</summary>
    public void RunToHandOver() => RunUntilHandOverOrDialog();

    /// <summary>What the log ended with, for a failure message.</summary>
    public string Tail => string.Join("\n", Lines.SelectMany(static line => line.Split('\n')).TakeLast(30)) + "\n" + QsDebuger.ExceptionText;

    public void Dispose()
    {
        World.Dispose();
        connection.Dispose();
        QsDebuger.ResetState();
        EngineLog.ClearSubscribers();
        ClientState.ResetForTests();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
