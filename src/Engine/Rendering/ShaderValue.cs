using System.Numerics;
using Engine.Core;
using Engine.Graphics;

namespace Engine.Rendering;

public enum ShaderValueKind : byte
{
    Float,
    Int,
    Color,
    Vector,
    Matrix,
    Texture,
}

/// <summary>
/// One property value of a material or of the global block: a number, a colour, a vector, a matrix or a texture
/// (a <see cref="Bundles.Texture"/> or a <see cref="RenderTexture"/>).
/// </summary>
public readonly record struct ShaderValue(ShaderValueKind Kind, Vector4 Vector, Matrix4x4 Matrix, EngineObject? Texture)
{
    public float Float => Vector.X;

    public int Int => (int)Vector.X;

    public Color Color => new(Vector.X, Vector.Y, Vector.Z, Vector.W);

    public static ShaderValue Of(float value) => new(ShaderValueKind.Float, new Vector4(value, 0, 0, 0), default, null);

    public static ShaderValue Of(int value) => new(ShaderValueKind.Int, new Vector4(value, 0, 0, 0), default, null);

    public static ShaderValue Of(Color value) => new(ShaderValueKind.Color, new Vector4(value.R, value.G, value.B, value.A), default, null);

    public static ShaderValue Of(Vector4 value) => new(ShaderValueKind.Vector, value, default, null);

    public static ShaderValue Of(Matrix4x4 value) => new(ShaderValueKind.Matrix, default, value, null);

    public static ShaderValue OfTexture(EngineObject? texture) => new(ShaderValueKind.Texture, default, default, texture);

    public override string ToString() => Kind switch
    {
        ShaderValueKind.Float => Float.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ShaderValueKind.Int => Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ShaderValueKind.Matrix => Matrix.ToString(),
        ShaderValueKind.Texture => Texture?.Name ?? "none",
        _ => Vector.ToString(),
    };
}

/// <summary>Property values by id; a material's own values or the global ones.</summary>
public sealed class ShaderPropertyBlock
{
    // Shared by every block that holds nothing yet and never written to, so a new block (every renderer has two)
    // makes no table until its first value.
    private static readonly Dictionary<int, ShaderValue> NoValues = new();

    private Dictionary<int, ShaderValue> values = NoValues;

    public int Count => values.Count;

    /// <summary>Values the block holds room for before it grows.</summary>
    internal int Capacity => values.EnsureCapacity(0);

    public IEnumerable<KeyValuePair<int, ShaderValue>> Values => values;

    /// <summary>Enumerates without allocating, for backends that walk every value of every draw.</summary>
    public Dictionary<int, ShaderValue>.Enumerator GetEnumerator() => values.GetEnumerator();

    public void Set(int id, ShaderValue value) => Writable[id] = value;

    public bool TryGet(int id, out ShaderValue value) => values.TryGetValue(id, out value);

    public bool Remove(int id) => values.Remove(id);

    public void Clear() => values.Clear();

    public void CopyFrom(ShaderPropertyBlock other)
    {
        values.Clear();
        if (other.values.Count == 0)
        {
            return;
        }

        // Room for them all at once: a block filled for the first time (a new renderer's) grows once, not by steps.
        var into = Writable;
        into.EnsureCapacity(other.values.Count);
        foreach (var (id, value) in other.values)
        {
            into[id] = value;
        }
    }

    /// <summary>Trades storage with <paramref name="spare"/>: this block takes the spare's room, and both are left empty.</summary>
    internal void TakeRoomOf(ShaderPropertyBlock spare)
    {
        (values, spare.values) = (spare.values, values);
        values.Clear();
        spare.values.Clear();
    }

    private Dictionary<int, ShaderValue> Writable => ReferenceEquals(values, NoValues) ? values = new() : values;

    /// <summary>The values by name, for records and messages.</summary>
    public Dictionary<string, ShaderValue> ToNamed()
    {
        var named = new Dictionary<string, ShaderValue>(values.Count, StringComparer.Ordinal);
        foreach (var (id, value) in values)
        {
            named[ShaderIds.NameOf(id)] = value;
        }

        return named;
    }
}

/// <summary>A set of shader keywords (each becomes a "#define" line of the variant it selects).</summary>
public sealed class KeywordSet
{
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    /// <summary>Counts every change, so a cached variant key knows when to look again.</summary>
    public int Version { get; private set; }

    public IReadOnlyCollection<string> All => keywords;

    public bool IsEnabled(string keyword) => keywords.Contains(keyword);

    public void Enable(string keyword)
    {
        if (keywords.Add(keyword))
        {
            Version++;
        }
    }

    public void Disable(string keyword)
    {
        if (keywords.Remove(keyword))
        {
            Version++;
        }
    }

    public void Set(string keyword, bool enabled)
    {
        if (enabled)
        {
            Enable(keyword);
        }
        else
        {
            Disable(keyword);
        }
    }

    public string[] Sorted()
    {
        var sorted = keywords.ToArray();
        Array.Sort(sorted, StringComparer.Ordinal);
        return sorted;
    }
}
