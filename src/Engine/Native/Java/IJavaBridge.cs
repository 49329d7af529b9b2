namespace Engine.Native.Java;

/// <summary>
/// The way into the Java side of an Android device: classes by name, their static fields and methods, and
/// methods of the objects they hand back. Typed results are the Java method's own return type: a call that asks
/// for another type finds no such method, as on the device. Java-side failures surface as
/// <see cref="JavaException"/>.
/// </summary>
public interface IJavaBridge
{
    /// <summary>False where there is no Java side (iOS, a plain desktop); every class look-up then fails.</summary>
    bool IsAvailable { get; }

    /// <summary>Opens a handle on the class with the fully qualified name (dots as separators).</summary>
    /// <exception cref="JavaException">No such class ("java.lang.ClassNotFoundException").</exception>
    /// <exception cref="PlatformNotSupportedException">There is no Java side.</exception>
    IJavaClass OpenClass(string className);
}

/// <summary>A handle on a Java class. Disposing it releases the handle, not the class.</summary>
public interface IJavaClass : IDisposable
{
    string Name { get; }

    /// <summary>Reads a static field; an object field gives an <see cref="IJavaObject"/> or null.</summary>
    T? GetStaticField<T>(string field);

    /// <summary>Calls a static method that returns nothing.</summary>
    void CallStatic(string method, params object?[] arguments);

    /// <summary>Calls a static method whose Java return type is <typeparamref name="T"/>.</summary>
    T? CallStatic<T>(string method, params object?[] arguments);
}

/// <summary>A handle on a Java object. Disposing it releases the handle, not the object.</summary>
public interface IJavaObject : IDisposable
{
    /// <summary>Fully qualified name of the object's class.</summary>
    string ClassName { get; }

    void Call(string method, params object?[] arguments);

    T? Call<T>(string method, params object?[] arguments);

    /// <summary>Calls a static method of the object's class.</summary>
    void CallStatic(string method, params object?[] arguments);

    /// <summary>Calls a static method of the object's class with a result.</summary>
    T? CallStatic<T>(string method, params object?[] arguments);
}
