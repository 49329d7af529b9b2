using Engine.Native;
using System.Collections.Concurrent;
using Engine.Native.Java;

namespace Native.Simulated;

/// <summary>
/// A Java side in memory: classes defined by the simulators (and scripted by tests), found by name and called
/// by name and signature like the device's. Every static field read and every call is recorded in
/// <see cref="Calls"/>, including those that fail.
/// </summary>
public sealed class SimulatedJavaBridge : IJavaBridge
{
    private readonly ConcurrentDictionary<string, SimulatedJavaClass> classes = new(StringComparer.Ordinal);

    public bool IsAvailable => true;

    public NativeCallLog Calls { get; } = new();

    /// <summary>The class of this name, defined now when it is new.</summary>
    public SimulatedJavaClass Define(string className) =>
        classes.GetOrAdd(className, name => new SimulatedJavaClass(this, name));

    public SimulatedJavaClass? FindDefined(string className) => classes.GetValueOrDefault(className);

    public IJavaClass OpenClass(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        return classes.TryGetValue(className, out var found)
            ? new ClassHandle(found)
            : throw JavaException.ClassNotFound(className);
    }

    /// <summary>Replaces what an already defined method does, keeping its signature (a test's scripted answer).</summary>
    public void Answer(string className, string method, JavaMethodBody body) =>
        (FindDefined(className) ?? throw new ArgumentException($"class {className} is not defined", nameof(className)))
        .Answer(method, body);

    /// <summary>Makes an already defined method throw a Java exception of the given class.</summary>
    public void Throw(string className, string method, string javaExceptionClass, string message) =>
        Answer(className, method, _ => throw new JavaException(javaExceptionClass, message));

    private sealed class ClassHandle(SimulatedJavaClass javaClass) : IJavaClass
    {
        private bool disposed;

        public string Name => javaClass.Name;

        public T? GetStaticField<T>(string field) => Open().ReadStaticField<T>(field);

        public void CallStatic(string method, params object?[] arguments) =>
            Open().InvokeStatic(method, typeof(void), arguments);

        public T? CallStatic<T>(string method, params object?[] arguments) =>
            SimulatedJavaClass.Result<T>(Open().InvokeStatic(method, typeof(T), arguments));

        public void Dispose() => disposed = true;

        private SimulatedJavaClass Open()
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return javaClass;
        }
    }
}
