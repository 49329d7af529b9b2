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
    public ClientWorld(DateTime? localNow = null, bool withScheduler = true)
    {
        Root = Directory.CreateTempSubdirectory("client-test-").FullName;
        Clock = new ManualClock(localNow ?? new DateTime(2024, 3, 5, 9, 5, 7));
        Environment = new AppEnvironment(Path.Combine(Root, "package"), Path.Combine(Root, "data"));
        Directory.CreateDirectory(Environment.StreamingFolder);
        SimulatedPackage.Describe(Environment.Device);
        EngineLog.ClearSubscribers();
        EngineLog.EchoToConsole = false;
        World = World.Create(Environment, Clock);

        // Made when the client first calls native code, so that a test may choose the platform until then.
        NativeSide.MakeWith(World, SimulatedNativeSide.Maker);
        QsDebuger.ResetState();
        EngineLog.MessageLogged += QsDebuger.OnSystemLog;
        StartupObject = new SceneObject("Startup");
        if (withScheduler)
        {
            Scheduler = StartupObject.AddComponent<QsCoroutineManager>();
        }
    }

    public string Root { get; }

    public ManualClock Clock { get; }

    public AppEnvironment Environment { get; }

    public World World { get; }

    public SceneObject StartupObject { get; }

    public QsCoroutineManager? Scheduler { get; }

    public string WritableFolder => Environment.WritableFolder;

    /// <summary>Lines queued for the debug console so far, oldest first.</summary>
    public List<string> ConsoleLines()
    {
        QsDebuger.DrainPending();
        return QsDebuger.logInfoList.Select(static l => l.msg).ToList();
    }

    public void Dispose()
    {
        QsDebuger.ResetState();
        EngineLog.ClearSubscribers();
        World.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
