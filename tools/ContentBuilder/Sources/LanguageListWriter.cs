namespace ContentBuilder.Sources;

/// <summary>
/// The per-language resource list ("lg_pkg_711_.bytes"): int N and N resource names, then int M and M language
/// names. The forced ".lgbytes" overlays carry only the resource names.
/// </summary>
public static class LanguageListWriter
{
    public static byte[] Encode(IReadOnlyCollection<string> resources, IReadOnlyCollection<string>? languages)
    {
        var writer = new BigEndianWriter();
        Names(writer, resources);
        if (languages != null)
        {
            Names(writer, languages);
        }

        return writer.ToArray();
    }

    private static void Names(BigEndianWriter writer, IReadOnlyCollection<string> names)
    {
        writer.Int(names.Count);
        foreach (var name in names)
        {
            writer.String(name);
        }
    }
}
