namespace ContentBuilder.Sources;

/// <summary>The dependency manifest ("dc_pkg_711_.bytes" and the ".dbytes" overlays): int count, then per resource its name, a 16-bit count and the dependency names in load order.</summary>
public static class DependencyManifestWriter
{
    public static byte[] Encode(IEnumerable<KeyValuePair<string, string[]>> entries)
    {
        var list = entries.ToList();
        var writer = new BigEndianWriter().Int(list.Count);
        foreach (var (name, deps) in list)
        {
            WriteEntry(writer, name, deps);
        }

        return writer.ToArray();
    }

    /// <summary>One resource's row: its name, a 16-bit count, the dependency names (also the review pack's rows).</summary>
    public static void WriteEntry(BigEndianWriter writer, string name, IReadOnlyCollection<string> deps)
    {
        writer.String(name).ShortCount(deps.Count);
        foreach (var dep in deps)
        {
            writer.String(dep);
        }
    }
}
