/*
 * Holds a tree of stored objects in memory and turns it into bytes and back. A node carries its
 * own state, its components with their field values, and its children, so writing or reading the
 * root handles the whole tree depth first. The format has no field names or markers for the node's
 * own state, so Write and Read must go through the same items in the same order and widths; a
 * change to one needs the same change in the other.
 */
using System.Numerics;

namespace Engine.Bundles;

/// <summary>One stored component: the registered name of its type and the values of its fields by name.</summary>
public sealed class StoredComponent
{
    public StoredComponent(string typeName, IReadOnlyDictionary<string, StoredValue>? fields = null)
    {
        TypeName = typeName;
        // The dictionary is kept, not copied, so later changes to it by the caller show here; null
        // becomes an empty set.
        Fields = fields ?? new Dictionary<string, StoredValue>();
    }

    public string TypeName { get; }

    public IReadOnlyDictionary<string, StoredValue> Fields { get; }
}

/// <summary>One object of a stored tree: what a scene object is made from when the tree is cloned.</summary>
public sealed class StoredNode
{
    public StoredNode(string name) => Name = name;

    public string Name { get; set; }

    public bool Active { get; set; } = true;

    public int Layer { get; set; }

    public string Tag { get; set; } = string.Empty;

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Scale { get; set; } = Vector3.One;

    public List<StoredComponent> Components { get; } = new();

    public List<StoredNode> Children { get; } = new();

    internal void Write(ByteWriter writer)
    {
        writer.WriteString(Name);
        writer.WriteBool(Active);
        // Only the low eight bits are stored, and Read accepts only values below the layer count.
        writer.WriteByte((byte)Layer);
        writer.WriteString(Tag);
        // Rotation goes out as X, Y, Z, W, the order in which Read passes its floats to the
        // Quaternion constructor.
        foreach (var f in new[] { Position.X, Position.Y, Position.Z, Rotation.X, Rotation.Y, Rotation.Z, Rotation.W, Scale.X, Scale.Y, Scale.Z })
        {
            writer.WriteSingle(f);
        }

        writer.WriteShortCount(Components.Count);
        foreach (var component in Components)
        {
            writer.WriteString(component.TypeName);
            writer.WriteShortCount(component.Fields.Count);
            foreach (var (field, value) in component.Fields)
            {
                writer.WriteString(field);
                value.Write(writer);
            }
        }

        writer.WriteShortCount(Children.Count);
        foreach (var child in Children)
        {
            child.Write(writer);
        }
    }

    /// <summary>Smallest stored node: empty name and tag, flags, ten floats, two empty counts.</summary>
    private const int MinSize = 2 + 1 + 1 + 2 + (10 * 4) + 2 + 2;

    internal static StoredNode Read(ref ByteReader reader, int depth)
    {
        // Runs before any byte of the node is read, so the recursion ends at the limit however
        // deep the data nests.
        if (depth > BundleFormat.MaxStoredDepth)
        {
            throw new BundleFormatException("stored objects nest too deep");
        }

        var node = new StoredNode(reader.ReadString())
        {
            Active = reader.ReadBool(),
        };
        var layer = reader.ReadByte();
        if (layer >= Core.Layers.Count)
        {
            throw new BundleFormatException($"layer {layer} is out of range");
        }

        node.Layer = layer;
        node.Tag = reader.ReadString();
        node.Position = new Vector3(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
        node.Rotation = new Quaternion(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
        node.Scale = new Vector3(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());

        // Four bytes are the least a component takes: two for an empty type name and two for a
        // zero field count.
        var componentCount = reader.ReadShortCount(minItemSize: 4);
        for (var i = 0; i < componentCount; i++)
        {
            var typeName = reader.ReadString();
            var fieldCount = reader.ReadShortCount(minItemSize: 3);
            var fields = new Dictionary<string, StoredValue>(fieldCount, StringComparer.Ordinal);
            for (var f = 0; f < fieldCount; f++)
            {
                var field = reader.ReadString();
                // A repeated field name keeps its last value. Values start one level below their
                // node, so they draw on the same depth budget as child nodes.
                fields[field] = StoredValue.Read(ref reader, depth + 1);
            }

            node.Components.Add(new StoredComponent(typeName, fields));
        }

        // MinSize adds up to 50 bytes, so 10 children take at least 500.
        var childCount = reader.ReadShortCount(MinSize);
        for (var i = 0; i < childCount; i++)
        {
            node.Children.Add(Read(ref reader, depth + 1));
        }

        return node;
    }
}
