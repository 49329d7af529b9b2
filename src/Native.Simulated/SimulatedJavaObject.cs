using Engine.Native.Java;

namespace Native.Simulated;

/// <summary>An object of the simulated Java side; its methods are those its class defines for objects.</summary>
public sealed class SimulatedJavaObject : IJavaObject
{
    internal SimulatedJavaObject(SimulatedJavaClass javaClass) => Class = javaClass;

    public SimulatedJavaClass Class { get; }

    public string ClassName => Class.Name;

    public void Call(string method, params object?[] arguments) =>
        Class.InvokeInstance(this, method, typeof(void), arguments);

    public T? Call<T>(string method, params object?[] arguments) =>
        SimulatedJavaClass.Result<T>(Class.InvokeInstance(this, method, typeof(T), arguments));

    public void CallStatic(string method, params object?[] arguments) =>
        Class.InvokeStatic(method, typeof(void), arguments);

    public T? CallStatic<T>(string method, params object?[] arguments) =>
        SimulatedJavaClass.Result<T>(Class.InvokeStatic(method, typeof(T), arguments));

    /// <summary>Releasing a handle leaves the Java object alive; nothing to do here.</summary>
    public void Dispose()
    {
    }
}
