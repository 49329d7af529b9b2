using Engine.App;
using Engine.Core;
using Engine.Native;
using Engine.Time;
using Native.Simulated;
using Orvane;

namespace Desktop;

/// <summary>
/// The desktop app in one process, as a phone would start it: its content connection, its world with the app's
/// folders, platform and services, and the first scene with the start-up object carrying <see cref="GameStartup"/>.
/// The program runs it with or without a window; the tests and benchmarks run it headless on a clock of their own.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const string FirstSceneName = "Launch";
    public const string StartupObjectName = "GameStartup";

    private readonly ContentConnection content;

    // Frames run so far: the content server starts with the second.
    private int framesRun;

    /// <summary>
    /// Opens the content connection and makes the world for <paramref name="options"/>, on
    /// <paramref name="clock"/> (the real one when none), with <paramref name="views"/> in place of the start-up
    /// views when given. Nothing runs until <see cref="Start"/>.
    /// </summary>
    public DesktopHost(HostOptions options, IClock? clock = null, IStartupViews? views = null)
    {
        content = options.ContentUrl != null ? ContentConnection.Open(options.ContentUrl) : ContentConnection.Serve(options.ContentFolder);
        try
        {
            World = CreateWorld(options, clock, views);
        }
        catch
        {
            content.Dispose();
            throw;
        }

        World.Environment.QuitRequested += () => QuitRequested = true;
    }

    /// <summary>The package folder that the content builder writes beside the executable.</summary>
    public static string PackageFolder => Path.Combine(AppContext.BaseDirectory, "package");

    public World World { get; }

    /// <summary>The content server of this process, or none when the content comes from elsewhere.</summary>
    public ContentServer.LoopbackContentServer? Server => content.Server;

    public GameStartup? Startup => World.Find(StartupObjectName)?.GetComponent<GameStartup>();

    /// <summary>Whether the game-logic module has taken over.</summary>
    public bool HandedOver => Startup?.HandedOver == true;

    /// <summary>Whether the app asked to quit.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Loads the first scene, as the app does when it starts.</summary>
    public void Start() => World.LoadScene(FirstSceneName);

    /// <summary>
    /// Runs one frame; a content server of this process that could not start ends the app here. The server
    /// starts with the second frame (or at the first request for its host, if one comes sooner): the first frame
    /// needs nothing from it, the first request comes after the splash, and a start made alongside the first
    /// frame, tens of milliseconds of assembly loads and compilation on pool threads, held that frame back.
    /// </summary>
    public void RunFrame()
    {
        if (framesRun++ > 0)
        {
            content.BeginServing();
        }

        World.RunFrame();
        content.ThrowIfServerFailed();
    }

    public void Dispose()
    {
        // The native side stops what it runs (a simulated side's downloads) before its world goes.
        NativeSide.For(World).Dispose();
        World.Dispose();
        content.Dispose();
    }

    private static World CreateWorld(HostOptions options, IClock? clock, IStartupViews? views)
    {
        var environment = new AppEnvironment(PackageFolder, options.DataFolder, options.Platform);
        SimulatedPackage.Describe(environment.Device);
        var world = World.Create(environment, clock);

        // The phone's native side is simulated for the platform chosen, so the SDK calls of the client are
        // answered as on that device.
        NativeSide.Attach(world, SimulatedNativeSide.Simulate(world));

        // The desktop host is a developer's build: its log works from the first line, as if the hidden console
        // had switched it on, so every start-up line reaches the day's log file.
        QsDebuger.SetWorking();
        ClientComposition.Compose(world, views);
        world.RegisterScene(FirstSceneName, static _ =>
        {
            var startup = new SceneObject(StartupObjectName);
            startup.AddComponent<GameStartup>();
        });
        return world;
    }
}
