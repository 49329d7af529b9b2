using Engine.Native.Java;

namespace Native.Simulated;

/// <summary>
/// The Java signature of a simulated method: its parameter types and its return type, each one of text,
/// <see cref="int"/>, <see cref="long"/>, <see cref="bool"/>, <see cref="float"/>, <see cref="double"/> or
/// <see cref="IJavaObject"/> (and <see cref="void"/> for the return). The bridge finds a method by name and
/// signature, so a call with other argument types, or asking for another result type, finds none.
/// </summary>
public sealed class JavaSignature
{
    private static readonly Type[] JavaTypes =
        [typeof(string), typeof(int), typeof(long), typeof(bool), typeof(float), typeof(double), typeof(IJavaObject)];

    private JavaSignature(Type returnType, Type[] parameters)
    {
        if (returnType != typeof(void) && !JavaTypes.Contains(returnType))
        {
            throw new ArgumentException($"{returnType.Name} is no Java type", nameof(returnType));
        }

        foreach (var parameter in parameters)
        {
            if (!JavaTypes.Contains(parameter))
            {
                throw new ArgumentException($"{parameter.Name} is no Java type", nameof(parameters));
            }
        }

        ReturnType = returnType;
        Parameters = parameters;
    }

    public Type ReturnType { get; }

    public IReadOnlyList<Type> Parameters { get; }

    public static JavaSignature Void(params Type[] parameters) => new(typeof(void), parameters);

    public static JavaSignature Returning<T>(params Type[] parameters) => new(typeof(T), parameters);

    /// <summary>Why these arguments and this requested result do not fit; null when they do.</summary>
    internal string? Mismatch(IReadOnlyList<object?> arguments, Type requestedResult)
    {
        if (requestedResult != ReturnType)
        {
            return $"returns {Describe(ReturnType)}, asked for {Describe(requestedResult)}";
        }

        if (arguments.Count != Parameters.Count)
        {
            return $"takes {Parameters.Count} arguments, given {arguments.Count}";
        }

        for (var i = 0; i < arguments.Count; i++)
        {
            if (!Fits(arguments[i], Parameters[i]))
            {
                return $"argument {i} should be {Describe(Parameters[i])}, given {Describe(arguments[i]?.GetType())}";
            }
        }

        return null;
    }

    public override string ToString() =>
        $"({string.Join(", ", Parameters.Select(Describe))}) -> {Describe(ReturnType)}";

    private static bool Fits(object? argument, Type parameter) => argument switch
    {
        // A Java null fits any reference parameter, as on the device.
        null => parameter == typeof(string) || parameter == typeof(IJavaObject),
        IJavaObject => parameter == typeof(IJavaObject),
        _ => argument.GetType() == parameter,
    };

    private static string Describe(Type? type) => type switch
    {
        null => "null",
        _ when type == typeof(void) => "void",
        _ when typeof(IJavaObject).IsAssignableFrom(type) => "object",
        _ => type.Name,
    };
}
