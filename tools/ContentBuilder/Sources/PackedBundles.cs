namespace ContentBuilder.Sources;

/// <summary>What the built-in pack and the review pack share: how bundles are stored, placed and written as separate files.</summary>
internal static class PackedBundles
{
    /// <summary>Each bundle as it lies in the pack: scrambled when the pack is.</summary>
    public static List<byte[]> Stored(IEnumerable<PackBundle> bundles, bool encrypt) =>
        bundles.Select(b => encrypt ? ScrambledBundleWriter.Encode(b.Bundle) : b.Bundle).ToList();

    /// <summary>Offsets of the stored bundles laid end to end from <paramref name="start"/>; all 0 when they are separate files.</summary>
    public static int[] Offsets(IReadOnlyList<byte[]> stored, long start, bool oneBundle)
    {
        var offsets = new int[stored.Count];
        var next = start;
        for (var i = 0; i < stored.Count; i++)
        {
            offsets[i] = oneBundle ? checked((int)next) : 0;
            next += stored[i].Length;
        }

        return offsets;
    }

    /// <summary>Each stored bundle as a file of its own, under its file name.</summary>
    public static IEnumerable<PackFile> Separate(IReadOnlyList<PackBundle> bundles, IReadOnlyList<byte[]> stored) =>
        bundles.Select((bundle, i) => new PackFile(bundle.File, stored[i]));

    /// <summary>The configuration bundle followed by the stored bundles: one pack file.</summary>
    public static byte[] Concat(byte[] config, IReadOnlyList<byte[]> stored)
    {
        var pack = new byte[config.Length + stored.Sum(static s => (long)s.Length)];
        config.CopyTo(pack, 0);
        var at = config.Length;
        foreach (var bytes in stored)
        {
            bytes.CopyTo(pack, at);
            at += bytes.Length;
        }

        return pack;
    }

    /// <summary>Writes the files into a folder (tests and tools that have no output folder of the build).</summary>
    public static IReadOnlyList<string> WriteAll(string folder, IEnumerable<PackFile> files)
    {
        var written = new List<string>();
        foreach (var file in files)
        {
            var path = Path.Combine(folder, file.Name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, file.Bytes);
            written.Add(path);
        }

        return written;
    }
}

/// <summary>One file of a pack: its name relative to the package folder and its bytes.</summary>
public sealed record PackFile(string Name, byte[] Bytes);
