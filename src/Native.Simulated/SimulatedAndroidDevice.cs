using Engine.Native;
using Engine.Core;

namespace Native.Simulated;

/// <summary>
/// The Android side of a desktop run: the engine's activity and the makers' SDK classes, answering as the
/// device does. Each part keeps the state a test scripts or reads; every call is in <see cref="Calls"/>.
/// </summary>
public sealed class SimulatedAndroidDevice : IDisposable
{
    /// <summary>The device of <paramref name="world"/>; the SDK's downloads go through <paramref name="web"/>, or the process's web service when none is given.</summary>
    public SimulatedAndroidDevice(World world, Engine.Web.IWebService? web = null)
    {
        var messenger = new NativeMessenger(world);
        Activity = new SimulatedActivity(Java, messenger);
        Global = new SimulatedSdkGlobal(Java, world.Environment);
        Downloader = new SimulatedAppDownloader(Java, messenger, web);
        Notify = new SimulatedNotify(Java);
        ScreenShots = new SimulatedScreenShotTool(Java, messenger);
    }

    public SimulatedJavaBridge Java { get; } = new();

    public NativeCallLog Calls => Java.Calls;

    public SimulatedActivity Activity { get; }

    public SimulatedSdkGlobal Global { get; }

    public SimulatedAppDownloader Downloader { get; }

    public SimulatedNotify Notify { get; }

    public SimulatedScreenShotTool ScreenShots { get; }

    /// <summary>Stops downloads still running; they report nothing more.</summary>
    public void Dispose() => Downloader.Dispose();
}
