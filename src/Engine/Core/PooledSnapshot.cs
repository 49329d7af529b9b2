using System.Buffers;

namespace Engine.Core;

/// <summary>
/// A copy of a list taken before its entries' callbacks run, so that the callbacks may add and remove entries
/// while the copy is walked. The copy's array is rented from a pool: a frame walks its components several
/// times, and fresh arrays there would make every frame allocate.
/// </summary>
internal readonly struct PooledSnapshot<T> : IDisposable
{
    private readonly T[] items;
    private readonly int count;

    public PooledSnapshot(List<T> source)
    {
        count = source.Count;
        items = ArrayPool<T>.Shared.Rent(Math.Max(count, 1));
        source.CopyTo(items);
    }

    public ReadOnlySpan<T> Items => items.AsSpan(0, count);

    public void Dispose()
    {
        // Cleared so that the pool holds on to no destroyed component.
        Array.Clear(items, 0, count);
        ArrayPool<T>.Shared.Return(items);
    }
}
