using Engine.Native.Java;

namespace Native.Simulated;

/// <summary>
/// The SDK's screenshot observer "com.velk.gamesdk.ScreenShotTool": one tool object, which reports each
/// screenshot to the method and object of its latest "startListen" until "stopListen".
/// </summary>
public sealed class SimulatedScreenShotTool
{
    public const string ClassName = "com.velk.gamesdk.ScreenShotTool";

    private readonly NativeMessenger messenger;
    private readonly SimulatedJavaObject tool;

    internal SimulatedScreenShotTool(SimulatedJavaBridge java, NativeMessenger messenger)
    {
        this.messenger = messenger;
        var toolClass = java.Define(ClassName);
        tool = toolClass.NewObject();
        toolClass
            .DefineStatic("Ins", JavaSignature.Returning<IJavaObject>(typeof(IJavaObject)), call =>
            {
                AndroidActivityArgument.Require(call, "Ins");
                return tool;
            })
            .DefineInstance("stopListen", JavaSignature.Void(), _ =>
            {
                Target = null;
                return null;
            })
            .DefineInstance("startListen", JavaSignature.Void(typeof(string), typeof(string)), call =>
            {
                Target = (call.Text(0) ?? string.Empty, call.Text(1) ?? string.Empty);
                return null;
            });
    }

    /// <summary>Object and method that screenshots are reported to; null while nobody listens.</summary>
    public (string ObjectName, string Method)? Target { get; private set; }

    /// <summary>The user took a screenshot saved at <paramref name="path"/>; the listener hears of it at the next frame.</summary>
    public bool ReportScreenshot(string path)
    {
        if (Target is not { } target)
        {
            return false;
        }

        messenger.SendLater(target.ObjectName, target.Method, path);
        return true;
    }
}
