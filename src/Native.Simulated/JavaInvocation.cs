namespace Native.Simulated;

/// <summary>The body of a simulated Java method: it gets the call and answers with the result (null for void).</summary>
public delegate object? JavaMethodBody(JavaInvocation call);

/// <summary>One call of a simulated Java method, as its body sees it; the arguments already fit the signature.</summary>
public sealed class JavaInvocation
{
    internal JavaInvocation(SimulatedJavaObject? self, IReadOnlyList<object?> arguments)
    {
        Self = self;
        Arguments = arguments;
    }

    /// <summary>The object of an instance call; null for a static call.</summary>
    public SimulatedJavaObject? Self { get; }

    public IReadOnlyList<object?> Arguments { get; }

    /// <summary>A text argument (null when Java null was passed).</summary>
    public string? Text(int index) => (string?)Arguments[index];

    public T Value<T>(int index) where T : struct => (T)Arguments[index]!;
}
