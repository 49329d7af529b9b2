using Native.Simulated;
using System.Numerics;
using System.Text;
using Client.Tests.Support;
using Engine.App;
using Engine.Bundles;
using Engine.Core;
using Engine.Logging;
using Engine.Native;
using Engine.UI;
using Orvane;
using Orvane.Basic;
using TestSupport;

namespace Client.Tests.Launcher.Views;

/// <summary>
/// A client world for the start-up views: a copy of the built package (its UI packages, backgrounds, portraits
/// and built-in resources), a screen of a chosen size, the milestones the splash sends to the native side, the engine's error lines,
/// and clicks on widgets in screen pixels. The headless display list shows what was drawn.
/// </summary>
internal sealed class ViewsWorld : IDisposable
{
    private readonly List<string> errors = new();
    private readonly SimulatedNativeSide platformSide;
    private readonly SimulatedIosDevice milestoneRecorder;

    public ViewsWorld(int screenWidth = 1600, int screenHeight = 900, string? channel = null, RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        Bundle.UnloadAll(unloadLoadedAssets: true);
        PackageResources.Reset();
        Client = new ClientWorld();
        Client.Environment.Platform = platform;
        Client.Environment.ScreenWidth = screenWidth;
        Client.Environment.ScreenHeight = screenHeight;
        StartupPackage.CopyTo(Package);
        if (channel != null)
        {
            StartupChannel.SetChannel(Package, channel);
        }

        QsDebuger.Enabled = true;
        QsDebuger.SetWorking();
        EngineLog.MessageLogged += OnLogged;

        // The splash's milestones are iOS native calls; a second, recording iOS table beside the platform's own
        // Java side lets the tests read them on every platform.
        platformSide = SimulatedNativeSide.Of(World);
        milestoneRecorder = new SimulatedIosDevice(World);
        // Only a recorder: the go-ahead the iOS bridge gives at milestone 4 is the platform side's business here.
        milestoneRecorder.Bridge.SplashGoAhead = null;
        NativeSide.Attach(World, new NativeSide(platformSide.Java, milestoneRecorder.Natives));
    }

    public ClientWorld Client { get; }

    public World World => Client.World;

    public string Package => Client.Environment.StreamingFolder;

    /// <summary>The launch milestones sent to the native side, in order.</summary>
    public IReadOnlyList<int> Milestones => milestoneRecorder.Bridge.Milestones;

    public UIRoot Root => UIRoot.Instance;

    /// <summary>The iOS bridge that records the milestones; it holds the splash's go-ahead until given.</summary>
    public SimulatedIosBridge IosBridge => milestoneRecorder.Bridge;

    /// <summary>The simulated Android device when the world runs on Android.</summary>
    public SimulatedAndroidDevice? Android => platformSide.AndroidDevice;

    /// <summary>Error and exception lines of the engine's log (the client's error lines reach it too).</summary>
    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (errors)
            {
                return errors.ToList();
            }
        }
    }

    public List<string> Lines => Client.ConsoleLines();

    public void Frames(int count) => World.StepFrames(count, 1.0 / 60.0);

    /// <summary>Runs frames of 1/60 s for <paramref name="seconds"/>.</summary>
    public void Run(double seconds) => Frames((int)Math.Round(seconds * 60));

    /// <summary>Applies a remote version configuration document as if it had been downloaded.</summary>
    public void Configure(string json) =>
        QsVersionConfig.Singleton.onDataLoaded("vc", true, Encoding.UTF8.GetBytes(json));

    /// <summary>Presses and releases the mouse on the centre of a widget, one frame each.</summary>
    public void Click(Widget widget)
    {
        var centre = widget.LocalToRoot.Apply(new Vector2(widget.Width / 2, widget.Height / 2)) * Root.ContentScale;
        var input = World.Input;
        input.MousePosition = new Vector2(centre.X, Client.Environment.ScreenHeight - centre.Y);
        input.SetMouseButton(0, true);
        Frames(1);
        input.SetMouseButton(0, false);
        Frames(1);
    }

    /// <summary>The references the resource cache counts for a resource; 0 when it holds none.</summary>
    public static int References(string resName) => QsResManager.Singleton.GetEntry(resName)?.refNum ?? 0;

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnLogged;
        Client.Dispose();
        platformSide.Dispose();
        Bundle.UnloadAll(unloadLoadedAssets: true);
    }

    private void OnLogged(string text, string stack, LogKind kind)
    {
        if (kind is LogKind.Error or LogKind.Exception)
        {
            lock (errors)
            {
                errors.Add(text);
            }
        }
    }
}
