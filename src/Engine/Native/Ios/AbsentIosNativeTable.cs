namespace Engine.Native.Ios;

/// <summary>The native table of a platform without the iOS side: it has no functions.</summary>
public sealed class AbsentIosNativeTable : IIosNativeTable
{
    public static readonly AbsentIosNativeTable Instance = new();

    private AbsentIosNativeTable()
    {
    }

    public bool IsAvailable => false;

    public bool Has(string function) => false;

    public void Call(string function, params object?[] arguments) => throw Missing(function);

    public T? Call<T>(string function, params object?[] arguments) => throw Missing(function);

    private static EntryPointNotFoundException Missing(string function) =>
        new($"there is no iOS native side on this platform (function {function})");
}
