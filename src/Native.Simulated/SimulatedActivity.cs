using Engine.Native.Java;

namespace Native.Simulated;

/// <summary>
/// The game's activity on the simulated device: the engine's player class keeps it in its static field, and it
/// answers the two calls the client makes of it, "WaitSplash" and "GetSDKChannel".
/// </summary>
public sealed class SimulatedActivity
{
    private readonly SplashRelease splash;

    internal SimulatedActivity(SimulatedJavaBridge java, NativeMessenger messenger)
    {
        splash = new SplashRelease(messenger);
        var playerClass = java.Define(JavaPlayer.ClassName);
        Object = playerClass.NewObject();
        playerClass.SetStaticField(JavaPlayer.CurrentActivityField, Object);
        playerClass.DefineInstance("WaitSplash", JavaSignature.Void(typeof(string)), WaitSplash);
        playerClass.DefineInstance("GetSDKChannel", JavaSignature.Returning<string>(), _ => SdkChannel);
    }

    /// <summary>The activity object itself.</summary>
    public SimulatedJavaObject Object { get; }

    /// <summary>The SDK's channel name that "GetSDKChannel" answers.</summary>
    public string? SdkChannel { get; set; } = string.Empty;

    /// <summary>
    /// The text of the "DoSplash" go-ahead that "WaitSplash" sends at the next frame (a text containing "mark"
    /// or "slient" asks for review mode); null holds the go-ahead until <see cref="GiveSplashGoAhead"/>.
    /// </summary>
    public string? SplashGoAhead
    {
        get => splash.GoAhead;
        set => splash.GoAhead = value;
    }

    /// <summary>Sends the go-ahead to every object that asked for it and has not had it yet.</summary>
    public void GiveSplashGoAhead(string message) => splash.Give(message);

    private object? WaitSplash(JavaInvocation call)
    {
        var objectName = call.Text(0) ?? throw new JavaException("java.lang.NullPointerException", "WaitSplash: object name is null");
        splash.Wait(objectName);
        return null;
    }
}
