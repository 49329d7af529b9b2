using System.Buffers.Binary;
using System.Text;
using Engine.Audio;
using Engine.Graphics;

namespace Engine.Bundles;

/// <summary>
/// Builds the bytes of one bundle, assets in the order they are added. The content builder writes bundles with
/// it; tests make small ones. Each Add returns the asset's index, which sprites use to name their texture.
/// </summary>
public sealed class BundleWriter
{
    private readonly List<(string Name, AssetKind Kind, string DataKind, byte[] Payload)> assets = new();

    public BundleWriter(string bundleName) => BundleName = bundleName;

    public string BundleName { get; }

    public int Count => assets.Count;

    public int AddText(string name, string text) => Add(name, AssetKind.Text, Encoding.UTF8.GetBytes(text));

    public int AddBytes(string name, byte[] bytes) => Add(name, AssetKind.Text, bytes);

    /// <summary>A texture from PNG bytes (decoded when loaded).</summary>
    public int AddTexture(string name, byte[] png) => Add(name, AssetKind.Texture, png);

    public int AddSprite(string name, int textureIndex, RectF region, float pivotX = 0.5f, float pivotY = 0.5f)
    {
        if (textureIndex < 0 || textureIndex >= assets.Count || assets[textureIndex].Kind != AssetKind.Texture)
        {
            throw new ArgumentException("a sprite needs the index of a texture added before it", nameof(textureIndex));
        }

        var writer = new ByteWriter();
        writer.WriteUInt32((uint)textureIndex);
        writer.WriteSingle(region.X);
        writer.WriteSingle(region.Y);
        writer.WriteSingle(region.Width);
        writer.WriteSingle(region.Height);
        writer.WriteSingle(pivotX);
        writer.WriteSingle(pivotY);
        return Add(name, AssetKind.Sprite, writer.ToArray());
    }

    public int AddStoredObject(string name, StoredNode root)
    {
        var writer = new ByteWriter();
        root.Write(writer);
        return Add(name, AssetKind.StoredObject, writer.ToArray());
    }

    public int AddShader(string name, string source = "") => Add(name, AssetKind.Shader, Encoding.UTF8.GetBytes(source));

    public int AddMaterial(string name, string shaderName, IReadOnlyDictionary<string, StoredValue>? properties = null)
    {
        var writer = new ByteWriter();
        writer.WriteString(shaderName);
        writer.WriteShortCount(properties?.Count ?? 0);
        foreach (var (property, value) in properties ?? new Dictionary<string, StoredValue>())
        {
            writer.WriteString(property);
            value.Write(writer);
        }

        return Add(name, AssetKind.Material, writer.ToArray());
    }

    /// <summary>
    /// A sound in a format <see cref="AudioFormats"/> decodes: a WAV or Ogg Vorbis file (whose own header counts when
    /// loaded; the numbers here describe it in listings) or raw 16-bit samples ("pcm16").
    /// </summary>
    public int AddAudio(string name, string format, int channels, int sampleRate, float lengthSeconds, byte[] data)
    {
        var writer = new ByteWriter();
        writer.WriteString(format);
        writer.WriteUInt16(checked((ushort)channels));
        writer.WriteInt32(sampleRate);
        writer.WriteSingle(lengthSeconds);
        writer.WriteBlock(data);
        return Add(name, AssetKind.Audio, writer.ToArray());
    }

    /// <summary>A mixer group with its effects, their settings and exposed parameter names.</summary>
    public int AddMixerGroup(MixerGroup group)
    {
        var writer = new ByteWriter();
        group.Write(writer);
        return Add(group.Name, AssetKind.MixerGroup, writer.ToArray());
    }

    public int AddFont(string name, string family, byte[] data)
    {
        var writer = new ByteWriter();
        writer.WriteString(family);
        writer.WriteBlock(data);
        return Add(name, AssetKind.Font, writer.ToArray());
    }

    /// <summary>Data of a sub-kind that a registered decoder reads (see <see cref="DataAssetKinds"/>).</summary>
    public int AddData(string name, string dataKind, byte[] bytes) => Add(name, AssetKind.Data, bytes, dataKind);

    /// <summary>Adds a timeline in its stored form.</summary>
    public int AddTimeline(string name, Timelines.TimelineAsset timeline) =>
        AddData(name, Timelines.TimelineForm.DataKind, Timelines.TimelineForm.Write(timeline));

    public byte[] ToBytes()
    {
        var table = new ByteWriter();
        table.WriteString(BundleName);
        table.WriteUInt32((uint)assets.Count);
        var tableSize = table.Length;
        foreach (var asset in assets)
        {
            tableSize += 2 + Encoding.UTF8.GetByteCount(asset.Name) + 1 + 2 + Encoding.UTF8.GetByteCount(asset.DataKind) + 4 + 4 + 4;
        }

        var offset = (long)BundleFormat.HeaderSize + tableSize;
        foreach (var asset in assets)
        {
            table.WriteString(asset.Name);
            table.WriteByte((byte)asset.Kind);
            table.WriteString(asset.DataKind);
            table.WriteUInt32(checked((uint)offset));
            table.WriteUInt32((uint)asset.Payload.Length);
            table.WriteUInt32(Crc32.Compute(asset.Payload));
            offset += asset.Payload.Length;
        }

        var total = checked((int)offset);
        var bytes = new byte[total];
        table.ToArray().CopyTo(bytes, BundleFormat.HeaderSize);
        var at = BundleFormat.HeaderSize + tableSize;
        foreach (var asset in assets)
        {
            asset.Payload.CopyTo(bytes, at);
            at += asset.Payload.Length;
        }

        BundleFormat.Magic.CopyTo(bytes);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), BundleFormat.Version);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(16), (uint)tableSize);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(12), Crc32.Compute(bytes.AsSpan(BundleFormat.TableChecksumStart, 4 + tableSize)));
        return bytes;
    }

    /// <summary>Writes the bundle to a file, through a temporary file renamed over the old one.</summary>
    public void WriteTo(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var temporary = path + ".tmp";
        File.WriteAllBytes(temporary, ToBytes());
        File.Move(temporary, path, overwrite: true);
    }

    private int Add(string name, AssetKind kind, byte[] payload, string dataKind = "")
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Encoding.UTF8.GetByteCount(name) > ushort.MaxValue)
        {
            throw new ArgumentException("asset name too long", nameof(name));
        }

        assets.Add((name, kind, dataKind, payload));
        return assets.Count - 1;
    }
}
