using System.Runtime.CompilerServices;

namespace Engine.Core;

/// <summary>
/// A static value that each world has its own copy of: made on the first read in a world and gone with it, so
/// a new world starts with fresh state by construction. Static members and singletons keep their names and
/// read through one of these (the current world's value), as do a world's services (a given world's value).
/// An ending given here runs on the world's value when the world is disposed (to stop a worker thread or close
/// files the value holds); endings run in the reverse order of first use.
/// </summary>
public sealed class PerWorld<T>
{
    private readonly ConditionalWeakTable<World, Slot> slots = new();
    private readonly Func<World, T> make;
    private readonly Action<T>? end;

    /// <param name="make">Makes a world's first value; without it the value starts as the type's default (no instance yet).</param>
    /// <param name="end">Runs on the world's value as the world is disposed.</param>
    public PerWorld(Func<T>? make = null, Action<T>? end = null)
    {
        this.make = make == null ? static _ => default! : _ => make();
        this.end = end;
    }

    /// <param name="make">Makes a world's first value from the world it is for.</param>
    /// <param name="end">Runs on the world's value as the world is disposed.</param>
    public PerWorld(Func<World, T> make, Action<T>? end = null)
    {
        this.make = make;
        this.end = end;
    }

    /// <summary>The current world's value; there is none without a current world.</summary>
    public T Value
    {
        get => SlotOf(World.Current).Value;
        set => SlotOf(World.Current).Value = value;
    }

    /// <summary>The value of <paramref name="world"/>, made now when it has none.</summary>
    public T For(World world) => SlotOf(world).Value;

    /// <summary>Gives <paramref name="world"/> this value in place of any it had or would make.</summary>
    public void Set(World world, T value)
    {
        lock (slots)
        {
            if (slots.TryGetValue(world, out var slot))
            {
                slot.Value = value;
                return;
            }

            Add(world, value);
        }
    }

    private Slot SlotOf(World world)
    {
        // Worker threads read these too, so the slot is made under a lock: one value and one ending per world.
        lock (slots)
        {
            return slots.TryGetValue(world, out var slot) ? slot : Add(world, make(world));
        }
    }

    // Apart from the look-up, so the ending's closure is made once per world, not on every read.
    private Slot Add(World world, T value)
    {
        var slot = new Slot { Value = value };
        slots.Add(world, slot);
        if (end != null)
        {
            world.WhenEnding(() => end(slot.Value));
        }

        return slot;
    }

    private sealed class Slot
    {
        public T Value = default!;
    }
}
