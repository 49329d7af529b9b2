using Engine.Native;
using System.Collections.Concurrent;
using Engine.Native.Ios;

namespace Native.Simulated;

/// <summary>The body of a simulated iOS native function: it gets the arguments and answers (null for none).</summary>
public delegate object? IosFunctionBody(IReadOnlyList<object?> arguments);

/// <summary>
/// An iOS native table in memory: functions defined by the simulators (and scripted by tests), each call
/// recorded in <see cref="Calls"/> with the library name as its owner, including calls of missing functions.
/// </summary>
public sealed class SimulatedIosNatives : IIosNativeTable
{
    /// <summary>Owner of every recorded call: the app's own statically linked code.</summary>
    public const string Library = "__Internal";

    private readonly ConcurrentDictionary<string, IosFunctionBody> functions = new(StringComparer.Ordinal);

    public bool IsAvailable => true;

    public NativeCallLog Calls { get; } = new();

    /// <summary>Defines a function, or replaces what it does (a test's scripted answer).</summary>
    public void Define(string function, IosFunctionBody body) => functions[function] = body;

    public bool Has(string function) => functions.ContainsKey(function);

    public void Call(string function, params object?[] arguments) => Invoke(function, arguments);

    public T? Call<T>(string function, params object?[] arguments) => Invoke(function, arguments) switch
    {
        null => default,
        T typed => typed,
        var other => throw new InvalidCastException($"{function} answered {other.GetType().Name}, not {typeof(T).Name}"),
    };

    private object? Invoke(string function, object?[]? arguments)
    {
        IReadOnlyList<object?> passed = arguments is null ? [null] : arguments.ToArray();
        Calls.Add(new NativeCall(NativeCallKind.Function, Library, function, passed));
        return functions.TryGetValue(function, out var body)
            ? body(passed)
            : throw new EntryPointNotFoundException($"no native function {function}");
    }
}
