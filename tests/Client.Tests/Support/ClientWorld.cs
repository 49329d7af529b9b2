using Engine.App;
using Engine.Core;
using Engine.Logging;
using Engine.Native;
using Engine.Time;
using Native.Simulated;
using Orvane;

namespace Client.Tests.Support;

/// <summary>
/// A fresh engine world for one test: manual clock, temporary package and writable folders, the logger's
/// process-wide state reset and its engine hook attached, and a scheduler on a start-up object.
/// </summary>
public sealed class ClientWorld : IDisposable
{
    private readonly bool withScheduler;

    public ClientWorld(DateTime? localNow = null, bool withScheduler = true)
    {
        Root = Directory.CreateTempSubdirectory("client-test-").FullName;
        Clock = new ManualClock(localNow ?? new DateTime(2024, 3, 5, 9, 5, 7));
        Environment = new AppEnvironment(Path.Combine(Root, "package"), Path.Combine(Root, "data"));
        Directory.CreateDirectory(Environment.StreamingFolder);
        SimulatedPackage.Describe(Environment.Device);
        EngineLog.ClearSubscribers();
        EngineLog.EchoToConsole = false;
        this.withScheduler = withScheduler;
        Start();
        QsDebuger.ResetState();
        EngineLog.MessageLogged += QsDebuger.OnSystemLog;
    }

    public string Root { get; }

    public ManualClock Clock { get; }

    public AppEnvironment Environment { get; }

    public World World { get; private set; } = null!;

    public SceneObject StartupObject { get; private set; } = null!;

    public QsCoroutineManager? Scheduler { get; private set; }

    public string WritableFolder => Environment.WritableFolder;

    private void Start()
    {
        World = World.Create(Environment, Clock);

        // Made when the client first calls native code, so that a test may choose the platform until then.
        NativeSide.MakeWith(World, SimulatedNativeSide.Maker);
        StartupObject = new SceneObject("Startup");
        Scheduler = withScheduler ? StartupObject.AddComponent<QsCoroutineManager>() : null;
    }

    /// <summary>Lines queued for the debug console so far, oldest first.</summary>
    public List<string> ConsoleLines()
    {
        QsDebuger.DrainPending();
        return QsDebuger.logInfoList.Select(static l => l.msg).ToList();
    }

    /// <summary>
    /// A new launch on the same device: a new world over the same folders and clock, so the client's state
    /// starts afresh while files and saved settings stay. The console's lines so far are kept.
    /// </summary>
    public void Restart()
    {
        World.Dispose();
        Start();
    }

    public void Dispose()
    {
        QsDebuger.ResetState();
        EngineLog.ClearSubscribers();
        World.Dispose();

        // Pack files are opened once per process and shared; this world's temporary packs are let go with it.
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
