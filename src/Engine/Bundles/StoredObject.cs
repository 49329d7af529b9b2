using System.Numerics;
using Engine.Core;
using Engine.Logging;

namespace Engine.Bundles;

/// <summary>
/// A stored tree of scene objects. It is not in any scene itself; <see cref="Instantiate"/> makes a live copy.
/// Asset references in component fields resolve against the bundles loaded when the copy is made; node references
/// against the copy itself.
/// </summary>
public sealed class StoredObject : Asset
{
    public StoredObject(string name, StoredNode root)
        : base(name) => Root = root;

    public StoredNode Root { get; }

    // The components waiting for their fields, kept between copies (a copy made while another is being filled, on
    // another thread or from a field's setter, makes its own).
    private List<(SceneComponent Component, StoredComponent Stored)>? spareAdded;

    /// <summary>
    /// Builds a live copy in the current world's active scene (or under <paramref name="parent"/>), named like the
    /// stored root. The copy is assembled while inactive and switched on last, so every component sees its
    /// stored fields already set when it is created.
    /// </summary>
    public SceneObject Instantiate(Vector3? position = null, Quaternion? rotation = null, SceneTransform? parent = null)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException("the stored object has been unloaded");
        }

        var root = new SceneObject(Root.Name);
        root.SetActive(false);
        if (parent != null)
        {
            root.Transform.SetParent(parent, keepWorld: false);
        }

        // Fields are filled once the whole copy stands, so that a field may name any object of the tree.
        var added = Interlocked.Exchange(ref spareAdded, null) ?? new List<(SceneComponent Component, StoredComponent Stored)>();
        try
        {
            Build(root, Root, added);
            var copy = new StoredCopy(Bundle, root);
            foreach (var (component, stored) in added)
            {
                StoredComponentTypes.Fill(component, stored, copy);
            }
        }
        finally
        {
            // Emptied, so the stored object holds on to no component of the copy.
            added.Clear();
            spareAdded = added;
        }

        if (position.HasValue)
        {
            root.Transform.Position = position.Value;
        }

        if (rotation.HasValue)
        {
            root.Transform.Rotation = rotation.Value;
        }

        root.SetActive(Root.Active);
        return root;
    }

    private void Build(SceneObject target, StoredNode node, List<(SceneComponent, StoredComponent)> added)
    {
        target.Layer = node.Layer;
        target.Tag = node.Tag;
        target.Transform.LocalPosition = node.Position;
        target.Transform.LocalRotation = node.Rotation == default ? Quaternion.Identity : node.Rotation;
        target.Transform.LocalScale = node.Scale;
        foreach (var stored in node.Components)
        {
            var type = StoredComponentTypes.Find(stored.TypeName);
            if (type == null)
            {
                EngineLog.Error($"stored object {Name}: component type {stored.TypeName} is not registered");
                continue;
            }

            added.Add((target.AddComponent(type), stored));
        }

        foreach (var childNode in node.Children)
        {
            var child = new SceneObject(childNode.Name);
            child.SetActive(childNode.Active);
            child.Transform.SetParent(target.Transform, keepWorld: false);
            Build(child, childNode, added);
        }
    }
}
