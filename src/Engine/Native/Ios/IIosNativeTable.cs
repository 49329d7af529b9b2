namespace Engine.Native.Ios;

/// <summary>
/// The native functions that an iOS build links in, called by name with plain arguments (text, numbers, flags).
/// A function the build does not contain fails with <see cref="EntryPointNotFoundException"/>, as a missing
/// native entry point does.
/// </summary>
public interface IIosNativeTable
{
    /// <summary>False where there is no iOS native side; every call then fails.</summary>
    bool IsAvailable { get; }

    bool Has(string function);

    void Call(string function, params object?[] arguments);

    /// <summary>Calls a function that returns a value; a null answer gives the default of <typeparamref name="T"/>.</summary>
    T? Call<T>(string function, params object?[] arguments);
}
