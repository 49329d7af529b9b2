using Native.Simulated;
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
/// The desktop app's own start-up, headless (<see cref="DesktopHost"/>) with recording start-up views, serving a private copy of the sample
/// content folder the build wrote (so a scenario may change a document or take a mirror down), on a stepped clock,
/// with the client's process-wide state fresh for each rig.
/// </summary>
internal sealed class LaunchRig : IDisposable
{
    private readonly DesktopHost desktop;

    /// <summary>A rig for <paramref name="platform"/> and <paramref name="dataFolder"/>, served its copy of the sample content or routed to <paramref name="contentUrl"/>, a content server of the test's own.</summary>
    public LaunchRig(RuntimePlatform platform = RuntimePlatform.Android, string? dataFolder = null, string? contentUrl = null)
    {
        Root = Directory.CreateTempSubdirectory("launch-").FullName;
        Content = Path.Combine(Root, "cdn");
        SampleContent.CopyTo(Content);
        DataFolder = dataFolder ?? Path.Combine(Root, "data");

        Engine.HotUpdate.ModuleLoader.ResetRecords();
        EngineLog.ClearSubscribers();
        EngineLog.EchoToConsole = false;
        QsDebuger.ResetState();
        Clock = new ManualClock(new DateTime(2026, 12, 31, 9, 0, 0));
        var options = new HostOptions { ContentFolder = Content, ContentUrl = contentUrl, DataFolder = DataFolder, Platform = platform, Headless = true };
        desktop = new DesktopHost(options, Clock, Views);

        // The loader's own time-out counts engine seconds, which the rig steps far faster than transfers move.
        QsWWWLoader.Singleton.TimeOut = float.PositiveInfinity;
    }

    public string Root { get; }

    /// <summary>The served copy of the sample content.</summary>
    public string Content { get; }

    public string DataFolder { get; }

    public ManualClock Clock { get; }

    public World World => desktop.World;

    public RecordingViews Views { get; } = new();

    public ContentServer.LoopbackContentServer Server => desktop.Server!;

    public SimulatedNativeSide Native => SimulatedNativeSide.Of(World);

    /// <summary>The client's log lines so far, as its console would show them.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            QsDebuger.DrainPending();
            return QsDebuger.logInfoList.Select(static line => line.msg).ToList();
        }
    }

    public GameStartup? Startup => desktop.Startup;

    public bool HandedOver => desktop.HandedOver;

    /// <summary>Loads the first scene, as the app does when it starts.</summary>
    public LaunchRig Start()
    {
        desktop.Start();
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

    /// <summary>Steps frames until <paramref name="done"/> holds, answering the language list with English.</summary>
    public void RunUntil(Func<bool> done)
    {
        try
        {
            World.StepUntilSettled(() =>
            {
                Views.AnswerLanguageList();
                return done();
            });
        }
        catch (TimeoutException timeout)
        {
            throw new TimeoutException(timeout.Message + "; the log ended with:\n" + Tail, timeout);
        }
    }

    /// <summary>The version configuration as served.</summary>
    public string ConfigPath => SampleContent.ConfigPath(Content);

    /// <summary>The forced file list of version 1 as served.</summary>
    public string ForcedListPath => SampleContent.ForcedListPath(Content);

    /// <summary>Changes a served JSON document in place.</summary>
    public void Edit(string path, Action<System.Text.Json.Nodes.JsonObject> change)
    {
        var document = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        change(document);
        File.WriteAllText(path, document.ToJsonString());
    }

    /// <summary>Whether the app asked to quit.</summary>
    public bool QuitRequested => desktop.QuitRequested;

    /// <summary>The forced-update file at <paramref name="fullName"/> in the data folder.</summary>
    public string ForcedFile(string fullName) => QsPathUtil.GetForceABPath(fullName);

    /// <summary>What the log ended with, for a failure message.</summary>
    public string Tail => string.Join("\n", Lines.SelectMany(static line => line.Split('\n')).TakeLast(30)) + "\n" + QsDebuger.ExceptionText;

    public void Dispose()
    {
        desktop.Dispose();
        QsDebuger.ResetState();
        EngineLog.ClearSubscribers();

        // Pack files are opened once per process and shared; this launch's packs are let go with its folders.
        BibEncryptFileStream.CloseSharedFiles();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
