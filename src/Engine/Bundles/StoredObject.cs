using System.Numerics;
using Engine.Core;
using Engine.Logging;

namespace Engine.Bundles;

/// <summary>
/// A stored tree of scene objects. It is not in any scene itself; <see cref="Instantiate"/> makes a live copy.
/// Asset references in component fields resolve against the bundles loaded when the copy is made.
/// </summary>
public sealed class StoredObject : Asset
{
    public StoredObject(string name, StoredNode root)
        : base(name) => Root = root;

    public StoredNode Root { get; }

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

        // Fields are filled once the whole tree stands, so a component can refer to any part of it.
        var made = new List<(SceneComponent Component, StoredComponent Stored)>();
        Apply(root, Root, made);
        foreach (var (component, stored) in made)
        {
            StoredComponentTypes.Fill(component, stored, Bundle, root);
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

    private void Apply(SceneObject target, StoredNode node, List<(SceneComponent Component, StoredComponent Stored)> made)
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

            made.Add((target.AddComponent(type), stored));
        }

        foreach (var childNode in node.Children)
        {
            var child = new SceneObject(childNode.Name);
            child.SetActive(childNode.Active);
            child.Transform.SetParent(target.Transform, keepWorld: false);
            Apply(child, childNode, made);
        }
    }
}
