namespace Engine.Core;

/// <summary>
/// Base of everything the engine owns and can destroy: scene objects, components and assets.
/// A destroyed object reads as none: <see cref="IsAlive"/> is false and the look-ups of the engine skip it.
/// </summary>
public abstract class EngineObject
{
    private static int nextId;

    protected EngineObject(string name)
    {
        Name = name;
        InstanceId = Interlocked.Increment(ref nextId);
    }

    public string Name { get; set; }

    public int InstanceId { get; }

    public bool IsDestroyed { get; private set; }

    /// <summary>True for a live object; false for null and for a destroyed one.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is { IsDestroyed: false };

    /// <summary>Destroys a scene object, a component or an asset. Destroying twice, or null, does nothing.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is { IsDestroyed: false })
        {
            obj.DestroyCore();
        }
    }

    /// <summary>Marks the object destroyed; subclasses release what they hold first.</summary>
    protected virtual void DestroyCore() => IsDestroyed = true;

    public override string ToString() => IsDestroyed ? "null" : $"{Name} ({GetType().Name})";
}

/// <summary>Null-safe liveness test, so "if (x.Alive())" reads naturally for nullable references.</summary>
public static class EngineObjectExtensions
{
    public static bool Alive(this EngineObject? obj) => EngineObject.IsAlive(obj);
}
