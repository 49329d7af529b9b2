using System.Buffers.Binary;
using System.Text;

namespace ContentBuilder.Sources;

/// <summary>One bundle of the expansion file: key (language folder and ".9" included), version and bytes.</summary>
public sealed record ExpansionBundle(string Key, int Version, byte[] Bundle);

/// <summary>
/// The expansion file: a header block - its length H, its MD5, a free text, a free 64-bit number, the entry
/// count and per entry key, version and absolute offset - followed by the plain bundles. The MD5 is taken over
/// the H header bytes with the length field 0 and the MD5 field holding <see cref="PackLayout.ExpansionMd5Placeholder"/>.
/// </summary>
public static class ExpansionFileWriter
{
    public static byte[] Encode(IReadOnlyList<ExpansionBundle> bundles, string note = "", long stamp = 0)
    {
        var header = Header(bundles, new int[bundles.Count], note, stamp);
        var offsets = new int[bundles.Count];
        long next = header.Length;
        for (var i = 0; i < bundles.Count; i++)
        {
            offsets[i] = checked((int)next);
            next += bundles[i].Bundle.Length;
        }

        header = Header(bundles, offsets, note, stamp);
        var md5 = PackLayout.Md5(header);
        BinaryPrimitives.WriteInt32BigEndian(header, header.Length);
        Encoding.ASCII.GetBytes(md5, header.AsSpan(4 + 2));

        using var output = new MemoryStream();
        output.Write(header);
        foreach (var bundle in bundles)
        {
            output.Write(bundle.Bundle);
        }

        return output.ToArray();
    }

    /// <summary>storage/Android/obb/package/main.versionCode.package.obb, as the client looks for it.</summary>
    public static string PathOnDevice(string storage, string packageId, int versionCode) =>
        $"{storage}/Android/obb/{packageId}/main.{versionCode}.{packageId}.obb";

    public static void WriteFile(string path, IReadOnlyList<ExpansionBundle> bundles)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, Encode(bundles));
    }

    /// <summary>The header with length 0 and the placeholder in the MD5 field.</summary>
    private static byte[] Header(IReadOnlyList<ExpansionBundle> bundles, IReadOnlyList<int> offsets, string note, long stamp)
    {
        var writer = new BigEndianWriter().Int(0).String(PackLayout.ExpansionMd5Placeholder).String(note).Long(stamp).Int(bundles.Count);
        for (var i = 0; i < bundles.Count; i++)
        {
            writer.String(bundles[i].Key).Int(bundles[i].Version).Int(offsets[i]);
        }

        return writer.ToArray();
    }
}
