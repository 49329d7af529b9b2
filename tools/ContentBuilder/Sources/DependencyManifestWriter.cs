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
            writer.String(name).ShortCount(deps.Length);
            foreach (var dep in deps)
            {
                writer.String(dep);
            }
        }

        return writer.ToArray();
    }
}
