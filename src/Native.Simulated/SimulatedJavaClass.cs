/*
 * Keeps one simulated Java class as three tables, for static fields, static methods and instance
 * methods, which the define and set calls fill and can refill at any time. Class handles and
 * objects call in through InvokeStatic and InvokeInstance, which meet in Invoke: it logs the call,
 * finds the method by name, checks the signature and then runs the scripted body. Failures on that
 * path leave as JavaException, so client code can be tested against the errors a Java call would
 * raise.
 */
using Engine.Native;
using System.Collections.Concurrent;
using Engine.Native.Java;

namespace Native.Simulated;

/// <summary>A class of the simulated Java side: static fields, static methods and the methods of its objects.</summary>
public sealed class SimulatedJavaClass
{
    private readonly SimulatedJavaBridge bridge;
    private readonly ConcurrentDictionary<string, object?> staticFields = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by method name alone, so there are no overloads: defining a name again with another
    /// signature replaces the first. A static and an instance method may share a name, because they
    /// live in separate tables.
    /// </summary>
    private readonly ConcurrentDictionary<string, Method> staticMethods = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Method> instanceMethods = new(StringComparer.Ordinal);

    internal SimulatedJavaClass(SimulatedJavaBridge bridge, string name)
    {
        this.bridge = bridge;
        Name = name;
    }

    public string Name { get; }

    public SimulatedJavaClass SetStaticField(string field, object? value)
    {
        staticFields[field] = value;
        return this;
    }

    public SimulatedJavaClass DefineStatic(string method, JavaSignature signature, JavaMethodBody body)
    {
        staticMethods[method] = new Method(signature, body);
        return this;
    }

    public SimulatedJavaClass DefineInstance(string method, JavaSignature signature, JavaMethodBody body)
    {
        instanceMethods[method] = new Method(signature, body);
        return this;
    }

    /// <summary>A new object of this class.</summary>
    public SimulatedJavaObject NewObject() => new(this);

    /// <summary>Replaces the body of a defined static or instance method, keeping its signature.</summary>
    public void Answer(string method, JavaMethodBody body)
    {
        var replaced = false;
        // A name may stand in both tables, and then both bodies are replaced.
        foreach (var methods in new[] { staticMethods, instanceMethods })
        {
            if (methods.TryGetValue(method, out var old))
            {
                methods[method] = old with { Body = body };
                replaced = true;
            }
        }

        if (!replaced)
        {
            throw new ArgumentException($"{Name} has no method {method}", nameof(method));
        }
    }

    /// <summary>
    /// A value of another type becomes the default instead of an error: a body returning null to a
    /// caller asking for int yields 0. Field reads are stricter and throw on a wrong type.
    /// </summary>
    internal static T? Result<T>(object? value) => value is T typed ? typed : default;

    internal T? ReadStaticField<T>(string field)
    {
        // Logged before the lookup, so a read of a missing field still shows in the call log.
        bridge.Calls.Add(new NativeCall(NativeCallKind.StaticField, Name, field, []));
        if (!staticFields.TryGetValue(field, out var value))
        {
            throw JavaException.NoSuchField(Name, field);
        }

        // A field holding null reads as the default, so 0 for int, while a value of the wrong type
        // counts as a missing field.
        return value switch
        {
            null => default,
            T typed => typed,
            _ => throw JavaException.NoSuchField(Name, $"{field} is no {typeof(T).Name}"),
        };
    }

    internal object? InvokeStatic(string method, Type requestedResult, object?[] arguments) =>
        Invoke(staticMethods, NativeCallKind.StaticMethod, null, method, requestedResult, arguments);

    internal object? InvokeInstance(SimulatedJavaObject self, string method, Type requestedResult, object?[] arguments) =>
        Invoke(instanceMethods, NativeCallKind.InstanceMethod, self, method, requestedResult, arguments);

    private object? Invoke(
        ConcurrentDictionary<string, Method> methods, NativeCallKind kind, SimulatedJavaObject? self, string method,
        Type requestedResult, object?[]? arguments)
    {
        // A single null passed to a params array arrives as a null array; Java sees one null argument.
        IReadOnlyList<object?> passed = arguments is null ? [null] : arguments.ToArray();
        bridge.Calls.Add(new NativeCall(kind, Name, method, passed));
        if (!methods.TryGetValue(method, out var found))
        {
            throw JavaException.NoSuchMethod(Name, method, kind == NativeCallKind.StaticMethod ? "no static method" : "no method");
        }

        // A null mismatch means that the arguments and the requested result fit; otherwise its
        // text goes into the exception and the body never runs.
        var mismatch = found.Signature.Mismatch(passed, requestedResult);
        if (mismatch != null)
        {
            throw JavaException.NoSuchMethod(Name, method, mismatch);
        }

        try
        {
            return found.Body(new JavaInvocation(self, passed));
        }
        catch (JavaException)
        {
            // Rethrown as it is, so a scripted exception keeps its own Java class; the general
            // catch below would turn it into a RuntimeException.
            throw;
        }
        catch (Exception failure)
        {
            // Whatever goes wrong inside the Java side reaches the caller as a Java exception, as on the device.
            throw new JavaException("java.lang.RuntimeException", failure.Message, failure);
        }
    }

    private sealed record Method(JavaSignature Signature, JavaMethodBody Body);
}
