namespace Engine.Core;

/// <summary>
/// The one instance of a class that each world has: made on the first use in a world and gone with it, held in
/// a <see cref="PerWorld{T}"/>. A class with a single instance keeps its static accessor and reads through one
/// of these.
/// </summary>
public sealed class PerWorldSingleton<T>
    where T : class
{
    private readonly PerWorld<T?> slot;
    private readonly Func<T> make;

    /// <param name="make">Makes the instance of a world, on its first use there.</param>
    /// <param name="end">Runs on the world's instance, if one was made, as the world is disposed.</param>
    public PerWorldSingleton(Func<T> make, Action<T>? end = null)
    {
        this.make = make;
        slot = new PerWorld<T?>(end: end == null ? null : made =>
        {
            if (made != null)
            {
                end(made);
            }
        });
    }

    /// <summary>The current world's instance, made now when the world has none yet.</summary>
    public T Instance => slot.Value ??= make();

    /// <summary>The current world's instance if one was made, without making one.</summary>
    public T? Made => slot.Value;

    /// <summary>Forgets the current world's instance, so the next use makes a new one.</summary>
    public void Forget() => slot.Value = null;
}
