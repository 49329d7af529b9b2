namespace Engine.Bundles;

/// <summary>The kinds of asset a bundle can carry; the byte value is what the file stores.</summary>
public enum AssetKind : byte
{
    Text = 1,
    Texture = 2,
    Sprite = 3,
    StoredObject = 4,
    Shader = 5,
    Material = 6,
    Audio = 7,
    Font = 8,

    /// <summary>Opaque data whose sub-kind names a decoder registered with <see cref="DataAssetKinds"/>.</summary>
    Data = 9,

    /// <summary>A mixer group with its effects (see <see cref="Audio.MixerGroup"/>).</summary>
    MixerGroup = 10,
}

/// <summary>
/// Layout of a bundle file (".9"), little-endian throughout:
/// <code>
/// 0  magic "EBND"          4 bytes
/// 4  format version        u16
/// 6  flags (0)             u16
/// 8  total length          u32, the whole bundle, this header included
/// 12 table checksum        u32, CRC-32 of bytes 16 .. the end of the table
/// 16 table length          u32, the table's bytes, which start at 20
/// 20 bundle name           string (u16 byte count + UTF-8)
///    asset count           u32
///    per asset             name string, kind u8, data sub-kind string, offset u32, length u32, checksum u32
///                          (CRC-32 of the asset's payload)
///    payloads              at their offsets
/// </code>
/// Every offset counts from the bundle's own first byte and the bundle knows its own length, so a bundle can sit
/// anywhere inside a larger file (a pack) and be read from there. The table is checked when the bundle is opened
/// and each payload when its asset is read, so a reader can take the table alone and read only the assets it uses
/// (the start draws a few shaders out of megabytes of built-in resources), and still uses no byte unchecked.
/// </summary>
public static class BundleFormat
{
    public const string FileSuffix = ".9";

    public const ushort Version = 2;

    public const int HeaderSize = 20;

    /// <summary>Where the table checksum's range begins: the table length, then the table.</summary>
    internal const int TableChecksumStart = 16;

    /// <summary>The smallest table row: empty name, kind, empty sub-kind, offset, length, checksum.</summary>
    internal const int MinEntrySize = 2 + 1 + 2 + 4 + 4 + 4;

    /// <summary>Deepest tree of stored objects accepted, so crafted data cannot exhaust the stack.</summary>
    internal const int MaxStoredDepth = 64;

    internal static ReadOnlySpan<byte> Magic => "EBND"u8;

    /// <summary>True when the first bytes carry the bundle magic.</summary>
    public static bool HasMagic(ReadOnlySpan<byte> bytes) => bytes.Length >= 4 && bytes[..4].SequenceEqual(Magic);
}
