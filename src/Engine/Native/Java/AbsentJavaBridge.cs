namespace Engine.Native.Java;

/// <summary>The Java bridge of a platform without a Java side: every class look-up fails.</summary>
public sealed class AbsentJavaBridge : IJavaBridge
{
    public static readonly AbsentJavaBridge Instance = new();

    private AbsentJavaBridge()
    {
    }

    public bool IsAvailable => false;

    public IJavaClass OpenClass(string className) =>
        throw new PlatformNotSupportedException($"there is no Java side on this platform (class {className})");
}
