namespace Engine.Native;

/// <summary>What a recorded native call reached.</summary>
public enum NativeCallKind
{
    /// <summary>A static method of a Java class.</summary>
    StaticMethod,

    /// <summary>A method of a Java object.</summary>
    InstanceMethod,

    /// <summary>A read of a static field of a Java class.</summary>
    StaticField,

    /// <summary>A native function of the iOS side, called by name.</summary>
    Function,
}

/// <summary>
/// One call that reached a simulated native side: the Java class (or the iOS library) it went to, the method,
/// field or function name, and the arguments as they were passed.
/// </summary>
public sealed record NativeCall(NativeCallKind Kind, string Owner, string Member, IReadOnlyList<object?> Arguments)
{
    public override string ToString() => $"{Owner}.{Member}({Arguments.Count} args, {Kind})";
}
