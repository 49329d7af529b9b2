using Engine.App;
using Engine.Core;
using Engine.Native;
using Engine.Time;
using Native.Simulated;
using Orvane;

namespace Desktop;

/// <summary>
/// Builds the client's world as a phone would start it: the app's folders and platform, then the first scene
/// with its start-up object carrying <see cref="GameStartup"/>.
/// </summary>
public static class ClientHost
{
    public const string FirstSceneName = "Launch";
    public const string StartupObjectName = "GameStartup";

    /// <summary>The package folder that the content builder writes beside the executable.</summary>
    public static string PackageFolder => Path.Combine(AppContext.BaseDirectory, "package");

    /// <summary>Makes the world with the app's services; a headless host may bring its own start-up views.</summary>
    public static World CreateWorld(HostOptions options, IClock? clock = null, IStartupViews? views = null)
    {
        var environment = new AppEnvironment(PackageFolder, options.DataFolder, options.Platform);
        SimulatedPackage.Describe(environment.Device);
        var world = World.Create(environment, clock);

        // The phone's native side is simulated for the platform chosen on the command line, so the SDK calls
        // of the client are answered as on that device.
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

    public static void LoadFirstScene(World world) => world.LoadScene(FirstSceneName);
}
