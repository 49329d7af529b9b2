using System.Globalization;
using System.Numerics;
using Engine.Graphics;

namespace Engine.Bundles;

/// <summary>Tags of the values stored for component fields and material properties.</summary>
public enum StoredValueKind : byte
{
    Null = 0,
    Bool = 1,
    Int = 2,
    Float = 3,
    String = 4,
    List = 5,
    AssetRef = 6,
    Vector3 = 7,
    Color = 8,
    NodeRef = 9,
    Record = 10,
}

/// <summary>
/// A reference from a component field to an object of the same stored tree: the "/"-separated path of names
/// below the stored root (empty for the root itself). It resolves in the copy being made, once the whole copy
/// is built, to the object's transform, the object, or its first component of the field's type.
/// </summary>
public sealed record NodeReference(string Path);

/// <summary>
/// A reference from stored data to an asset: the bundle that holds it (empty for the referring asset's own
/// bundle), its name and its kind. It resolves against the bundles loaded at the time, which is why a bundle's
/// dependencies are loaded before it.
/// </summary>
public sealed record AssetReference(string BundleName, string AssetName, AssetKind Kind)
{
    public Asset? Resolve(Bundle? owner)
    {
        var bundle = BundleName.Length == 0 ? owner : Bundle.FindLoaded(BundleName);
        if (bundle is not { IsDestroyed: false })
        {
            return null;
        }

        return bundle.LoadAsset(AssetName, AssetKinds.TypeOf(Kind, dataKind: null));
    }
}

/// <summary>One stored value: a tag and its payload. Lists hold further values.</summary>
public sealed class StoredValue
{
    public static readonly StoredValue Null = new(StoredValueKind.Null, null);

    private readonly object? payload;

    private StoredValue(StoredValueKind kind, object? payload)
    {
        Kind = kind;
        this.payload = payload;
    }

    public StoredValueKind Kind { get; }

    /// <summary>What the value last became for a member of one type, when that is the same for every copy made.</summary>
    internal StoredConversion? Converted { get; set; }

    public static StoredValue Of(bool value) => new(StoredValueKind.Bool, value);

    public static StoredValue Of(int value) => new(StoredValueKind.Int, value);

    public static StoredValue Of(float value) => new(StoredValueKind.Float, value);

    public static StoredValue Of(string value) => new(StoredValueKind.String, value);

    public static StoredValue Of(Vector3 value) => new(StoredValueKind.Vector3, value);

    public static StoredValue Of(Color value) => new(StoredValueKind.Color, value);

    public static StoredValue Of(NodeReference value) => new(StoredValueKind.NodeRef, value);

    public static StoredValue Of(AssetReference value) => new(StoredValueKind.AssetRef, value);

    public static StoredValue Of(IEnumerable<StoredValue> items) => new(StoredValueKind.List, items.ToArray());

    /// <summary>The fields of a plain stored record (a class with public fields that is neither asset nor component).</summary>
    public static StoredValue OfRecord(IEnumerable<KeyValuePair<string, StoredValue>> fields) => new(StoredValueKind.Record, fields.ToArray());

    public bool AsBool() => payload is bool b && b;

    public int AsInt() => payload switch
    {
        int i => i,
        float f => (int)f,
        _ => 0,
    };

    public float AsFloat() => payload switch
    {
        float f => f,
        int i => i,
        _ => 0f,
    };

    public string AsString() => payload switch
    {
        string s => s,
        null => string.Empty,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => payload.ToString() ?? string.Empty,
    };

    public Vector3 AsVector3() => payload is Vector3 v ? v : Vector3.Zero;

    public NodeReference AsNodeReference() => payload as NodeReference ?? throw new InvalidOperationException("not a node reference");

    public Color AsColor() => payload is Color c ? c : Color.White;

    public AssetReference AsReference() => payload as AssetReference ?? throw new InvalidOperationException("not an asset reference");

    public IReadOnlyList<StoredValue> AsList() => payload as StoredValue[] ?? Array.Empty<StoredValue>();

    public IReadOnlyList<KeyValuePair<string, StoredValue>> AsRecord() => payload as KeyValuePair<string, StoredValue>[] ?? Array.Empty<KeyValuePair<string, StoredValue>>();

    internal void Write(ByteWriter writer)
    {
        writer.WriteByte((byte)Kind);
        switch (Kind)
        {
            case StoredValueKind.Bool:
                writer.WriteBool(AsBool());
                break;
            case StoredValueKind.Int:
                writer.WriteInt32(AsInt());
                break;
            case StoredValueKind.Float:
                writer.WriteSingle(AsFloat());
                break;
            case StoredValueKind.String:
                writer.WriteString(AsString());
                break;
            case StoredValueKind.Vector3:
                var v = AsVector3();
                writer.WriteSingle(v.X);
                writer.WriteSingle(v.Y);
                writer.WriteSingle(v.Z);
                break;
            case StoredValueKind.NodeRef:
                writer.WriteString(AsNodeReference().Path);
                break;
            case StoredValueKind.Color:
                var c = AsColor();
                writer.WriteSingle(c.R);
                writer.WriteSingle(c.G);
                writer.WriteSingle(c.B);
                writer.WriteSingle(c.A);
                break;
            case StoredValueKind.AssetRef:
                var r = AsReference();
                writer.WriteString(r.BundleName);
                writer.WriteString(r.AssetName);
                writer.WriteByte((byte)r.Kind);
                break;
            case StoredValueKind.List:
                var items = AsList();
                writer.WriteUInt32((uint)items.Count);
                foreach (var item in items)
                {
                    item.Write(writer);
                }

                break;
            case StoredValueKind.Record:
                var fields = AsRecord();
                writer.WriteUInt32((uint)fields.Count);
                foreach (var (name, value) in fields)
                {
                    writer.WriteString(name);
                    value.Write(writer);
                }

                break;
        }
    }

    internal static StoredValue Read(ref ByteReader reader, int depth)
    {
        if (depth > BundleFormat.MaxStoredDepth)
        {
            throw new BundleFormatException("stored values nest too deep");
        }

        var kind = (StoredValueKind)reader.ReadByte();
        switch (kind)
        {
            case StoredValueKind.Null:
                return Null;
            case StoredValueKind.Bool:
                return Of(reader.ReadBool());
            case StoredValueKind.Int:
                return Of(reader.ReadInt32());
            case StoredValueKind.Float:
                return Of(reader.ReadSingle());
            case StoredValueKind.String:
                return Of(reader.ReadString());
            case StoredValueKind.Vector3:
                return Of(new Vector3(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle()));
            case StoredValueKind.NodeRef:
                return Of(new NodeReference(reader.ReadString()));
            case StoredValueKind.Color:
                return Of(new Color(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle()));
            case StoredValueKind.AssetRef:
                var bundle = reader.ReadString();
                var asset = reader.ReadString();
                var assetKind = (AssetKind)reader.ReadByte();
                if (!Enum.IsDefined(assetKind))
                {
                    throw new BundleFormatException($"unknown asset kind {(byte)assetKind} in a reference");
                }

                return Of(new AssetReference(bundle, asset, assetKind));
            case StoredValueKind.List:
                var count = reader.ReadCount(minItemSize: 1);
                var items = new StoredValue[count];
                for (var i = 0; i < count; i++)
                {
                    items[i] = Read(ref reader, depth + 1);
                }

                return new StoredValue(StoredValueKind.List, items);
            case StoredValueKind.Record:
                // A field takes at least its name's 16-bit length and a value tag.
                var fieldCount = reader.ReadCount(minItemSize: 3);
                var fields = new KeyValuePair<string, StoredValue>[fieldCount];
                for (var i = 0; i < fieldCount; i++)
                {
                    var name = reader.ReadString();
                    fields[i] = new(name, Read(ref reader, depth + 1));
                }

                return new StoredValue(StoredValueKind.Record, fields);
            default:
                throw new BundleFormatException($"unknown stored value tag {(byte)kind}");
        }
    }
}

/// <summary>A stored value as a member of <see cref="Target"/> takes it: boxed once, only ever read.</summary>
internal sealed record StoredConversion(Type Target, object? Value);
