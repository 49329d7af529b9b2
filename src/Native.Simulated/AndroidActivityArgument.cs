using Engine.Native.Java;

namespace Native.Simulated;

/// <summary>The SDK's methods use their activity argument at once; a missing one fails as it does on the device.</summary>
internal static class AndroidActivityArgument
{
    public static void Require(JavaInvocation call, string method)
    {
        if (call.Arguments[0] is not IJavaObject)
        {
            throw new JavaException("java.lang.NullPointerException", $"{method}: activity is null");
        }
    }
}
