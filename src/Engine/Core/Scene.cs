namespace Engine.Core;

/// <summary>A loaded scene: a name and the root objects that belong to it.</summary>
public sealed class Scene
{
    internal Scene(World world, string name, int buildIndex)
    {
        World = world;
        Name = name;
        BuildIndex = buildIndex;
    }

    public World World { get; }

    public string Name { get; }

    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; } = true;

    /// <summary>Live root objects of this scene in creation order.</summary>
    public List<SceneObject> RootObjects() => Roots().ToList();

    /// <summary>The same objects as <see cref="RootObjects"/>, walked in place without a list.</summary>
    public LiveObjects Roots() => World.RootsOf(this);
}
