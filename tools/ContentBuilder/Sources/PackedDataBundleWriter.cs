using Engine.Bundles;

namespace ContentBuilder.Sources;

/// <summary>
/// Bundles of the built-in pack that carry data rather than assets: a packed data file (the dependency manifest,
/// the language list) is a bundle named after the file with one text asset of that name; the configuration
/// tables ("cb_pkg_711_.bytes") are one bundle whose text assets are the tables.
/// </summary>
public static class PackedDataBundleWriter
{
    public static byte[] DataFile(string name, byte[] bytes)
    {
        var writer = new BundleWriter(name);
        writer.AddBytes(name, bytes);
        return writer.ToBytes();
    }

    public static byte[] ConfigTables(IEnumerable<KeyValuePair<string, byte[]>> tables)
    {
        var writer = new BundleWriter(PackLayout.ConfigTablesName);
        foreach (var (name, bytes) in tables)
        {
            writer.AddBytes(name, bytes);
        }

        return writer.ToBytes();
    }
}
