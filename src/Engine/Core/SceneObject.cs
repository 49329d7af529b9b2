namespace Engine.Core;

/// <summary>
/// An object of a scene: a name, an active flag, a layer, a transform in the parent-child tree and a list of
/// components. New objects join the current world's active scene at the root.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<SceneComponent> components = new();
    private bool activeSelf = true;
    private int layer;
    private Scene scene;

    public SceneObject(string name = "New Object", World? world = null)
        : base(name)
    {
        World = world ?? World.Current;
        Transform = new SceneTransform(this);
        scene = World.ActiveScene;
        World.Register(this);
    }

    public World World { get; }

    public SceneTransform Transform { get; }

    /// <summary>The scene the object belongs to; objects kept across loads belong to the world's kept scene.</summary>
    public Scene Scene
    {
        get => Parent?.Scene ?? scene;
        internal set => scene = value;
    }

    public SceneObject? Parent => Transform.Parent?.Owner;

    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or >= Layers.Count)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "a layer lies in 0 to 31");
            }

            layer = value;
        }
    }

    /// <summary>Free-form tag text, used by content to mark objects.</summary>
    public string Tag { get; set; } = string.Empty;

    /// <summary>Hide flags of the object (hidden, not editable, not saved); kept for the content that reads them.</summary>
    public int HideFlags { get; set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy => !IsDestroyed && activeSelf && (Parent?.ActiveInHierarchy ?? true);

    /// <summary>Live components in the order they were added.</summary>
    public IReadOnlyList<SceneComponent> Components => components;

    /// <summary>Marks a root object to survive scene loads (a child moves to the root first).</summary>
    public void KeepAcrossSceneLoads()
    {
        if (Parent != null)
        {
            Transform.SetParent(null);
        }

        World.Keep(this);
    }

    public bool IsKeptAcrossLoads => Scene == World.KeptScene;

    public void SetActive(bool value)
    {
        if (IsDestroyed || value == activeSelf)
        {
            return;
        }

        var was = ActiveInHierarchy;
        activeSelf = value;
        OnHierarchyActivityMaybeChanged(was);
    }

    public T AddComponent<T>() where T : SceneComponent, new() => (T)Attach(new T());

    public SceneComponent AddComponent(Type type)
    {
        if (!typeof(SceneComponent).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is no component type", nameof(type));
        }

        return Attach((SceneComponent)Activator.CreateInstance(type)!);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in components)
        {
            if (!component.IsDestroyed && component is T match)
            {
                return match;
            }
        }

        return null;
    }

    public SceneComponent? GetComponent(Type type)
    {
        foreach (var component in components)
        {
            if (!component.IsDestroyed && type.IsInstanceOfType(component))
            {
                return component;
            }
        }

        return null;
    }

    public T GetOrAddComponent<T>() where T : SceneComponent, new() => GetComponent<T>() ?? AddComponent<T>();

    public List<T> GetComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (var component in components)
        {
            if (!component.IsDestroyed && component is T match)
            {
                found.Add(match);
            }
        }

        return found;
    }

    /// <summary>Depth-first search of this object and its descendants.</summary>
    /// <summary>The first component of the type in the order <see cref="GetComponentsInChildren{T}"/> lists them, found without the list.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => First<T>(this, includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        Collect(this, includeInactive, found);
        return found;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var current = this; current != null; current = current.Parent)
        {
            var match = current.GetComponent<T>();
            if (match != null)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>
    /// Calls the public method <paramref name="method"/> on every component that has it, with the text argument
    /// when the method takes one. This is how the native side reaches named objects. Returns whether any was found.
    /// </summary>
    public bool SendMessage(string method, string? argument = null)
    {
        var delivered = false;
        foreach (var component in components.ToArray())
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            var target = MessageTargets.Find(component.GetType(), method);
            if (target == null)
            {
                continue;
            }

            delivered = true;
            try
            {
                target.Invoke(component, target.GetParameters().Length == 1 ? new object?[] { argument } : null);
            }
            catch (System.Reflection.TargetInvocationException failure) when (failure.InnerException != null)
            {
                Logging.EngineLog.Exception(failure.InnerException);
            }
        }

        return delivered;
    }

    protected override void DestroyCore()
    {
        var wasActive = ActiveInHierarchy;

        // Snapshots, as destroying changes the lists; pooled, as objects come and go in steady play (a sound's
        // object at every start and stop).
        using (var children = new PooledSnapshot<SceneTransform>(Transform.ChildList))
        {
            foreach (var child in children.Items)
            {
                Destroy(child.Owner);
            }
        }

        using (var live = new PooledSnapshot<SceneComponent>(components))
        {
            foreach (var component in live.Items)
            {
                component.Teardown(wasActive);
            }
        }

        components.Clear();
        Transform.DetachFromParent();
        World.Unregister(this);
        base.DestroyCore();
    }

    internal void RemoveComponent(SceneComponent component) => components.Remove(component);

    internal void OnParentChanged()
    {
        if (Parent == null)
        {
            scene = World.ActiveScene == scene || scene.IsLoaded ? scene : World.ActiveScene;
        }
        else
        {
            scene = Parent.Scene;
        }
    }

    /// <summary>Runs enable or disable callbacks on this object and its subtree when the effective state flipped.</summary>
    internal void OnHierarchyActivityMaybeChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (now == wasActive)
        {
            return;
        }

        // Snapshots, as the calls may add or remove components and children; pooled, as objects switch on and off
        // in steady play (the skill clips at every start and end).
        using (var live = new PooledSnapshot<SceneComponent>(components))
        {
            foreach (var component in live.Items)
            {
                component.HierarchyActivityChanged(now);
            }
        }

        using var children = new PooledSnapshot<SceneTransform>(Transform.ChildList);
        foreach (var child in children.Items)
        {
            if (child.Owner.activeSelf)
            {
                child.Owner.OnHierarchyActivityMaybeChanged(wasActive);
            }
        }
    }

    private SceneComponent Attach(SceneComponent component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot add a component to the destroyed object '{Name}'");
        }

        components.Add(component);
        component.AttachTo(this);
        return component;
    }

    private static void Collect<T>(SceneObject obj, bool includeInactive, List<T> found) where T : class
    {
        if (!includeInactive && !obj.ActiveInHierarchy)
        {
            return;
        }

        foreach (var component in obj.components)
        {
            if (!component.IsDestroyed && component is T match)
            {
                found.Add(match);
            }
        }

        foreach (var child in obj.Transform.ChildList)
        {
            Collect(child.Owner, includeInactive, found);
        }
    }

    private static T? First<T>(SceneObject obj, bool includeInactive) where T : class
    {
        if (!includeInactive && !obj.ActiveInHierarchy)
        {
            return null;
        }

        foreach (var component in obj.components)
        {
            if (!component.IsDestroyed && component is T match)
            {
                return match;
            }
        }

        foreach (var child in obj.Transform.ChildList)
        {
            if (First<T>(child.Owner, includeInactive) is { } below)
            {
                return below;
            }
        }

        return null;
    }
}
