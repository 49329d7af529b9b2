using TestSupport;
using Client.Tests.Support;
using Engine.App;
using Engine.Core;
using Engine.Native;
using Native.Simulated;
using Orvane;

namespace Client.Tests.Sdk;

/// <summary>
/// A client world on a simulated phone of the given platform, with the SDK singletons fresh and logging on, so
/// that tests can read the log lines that the bridges write.
/// </summary>
public sealed class SdkWorld : IDisposable
{
    public SdkWorld(RuntimePlatform platform = RuntimePlatform.Android)
    {
        Client = new ClientWorld(withScheduler: false);
        Client.Environment.Platform = platform;
        Native = SimulatedNativeSide.Of(World);
        QsDebuger.SetWorking();
    }

    public ClientWorld Client { get; }

    public World World => Client.World;

    public AppEnvironment Environment => Client.Environment;

    public SimulatedNativeSide Native { get; }

    public SimulatedAndroidDevice Android => Native.AndroidDevice ?? throw new InvalidOperationException("not an Android world");

    public SimulatedIosDevice Ios => Native.IosDevice ?? throw new InvalidOperationException("not an iOS world");

    /// <summary>Every console line so far that contains the text.</summary>
    public List<string> LinesWith(string text) => Client.ConsoleLines().Where(l => l.Contains(text, StringComparison.Ordinal)).ToList();

    /// <summary>Runs <paramref name="call"/> on a fresh iOS world and checks that it made exactly this one native call.</summary>
    public static void AssertOnlyIosCall(Action call, string function, object?[] arguments)
    {
        using var sdk = new SdkWorld(RuntimePlatform.IPhone);

        call();

        var reached = Assert.Single(sdk.Ios.Calls.All);
        Assert.Equal(function, reached.Member);
        Assert.Equal(arguments, reached.Arguments);
        Assert.Empty(sdk.LinesWith(QsSdkIOSCaller.NotOnDeviceWarning));
    }

    /// <summary>Steps frames until work on other threads has shown its effect.</summary>
    public void StepUntilSettled(Func<bool> done) => World.StepUntilSettled(done);

    public void Dispose()
    {
        Native.Dispose();
        Client.Dispose();
    }
}

/// <summary>A scene object that records the messages a native side sends it.</summary>
public sealed class MessageSink : SceneComponent
{
    public List<string> Received { get; } = new();

    public void DownloadMonitor(string msg) => Received.Add(msg);

    public void OnScreenShot(string path) => Received.Add(path);

    public static MessageSink On(string objectName) => new SceneObject(objectName).AddComponent<MessageSink>();
}
