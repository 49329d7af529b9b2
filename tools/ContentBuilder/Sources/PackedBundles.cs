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

    /// <summary>Writes each stored bundle to its own file in the package folder; adds the paths to <paramref name="written"/>.</summary>
    public static void WriteSeparate(string packageFolder, IReadOnlyList<PackBundle> bundles, IReadOnlyList<byte[]> stored, List<string> written)
    {
        for (var i = 0; i < bundles.Count; i++)
        {
            var path = Path.Combine(packageFolder, bundles[i].File);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, stored[i]);
            written.Add(path);
        }
    }
}
