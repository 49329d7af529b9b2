using System.Collections.Concurrent;
using Engine.Native.Java;

namespace Native.Simulated;

/// <summary>The SDK's local-notification class "com.velk.gamesdk.Notify": the set-ups it received, in order.</summary>
public sealed class SimulatedNotify
{
    public const string ClassName = "com.velk.gamesdk.Notify";

    private readonly ConcurrentQueue<string> setups = new();

    internal SimulatedNotify(SimulatedJavaBridge java)
    {
        java.Define(ClassName).DefineStatic("Init", JavaSignature.Void(typeof(IJavaObject), typeof(string)), call =>
        {
            AndroidActivityArgument.Require(call, "Init");
            setups.Enqueue(call.Text(1) ?? string.Empty);
            return null;
        });
    }

    /// <summary>The notification contents that "Init" set up, in order.</summary>
    public IReadOnlyList<string> Setups => setups.ToArray();
}
