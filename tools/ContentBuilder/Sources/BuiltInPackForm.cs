using ContentBuilder.Outputs;

namespace ContentBuilder.Sources;

/// <summary>
/// The built-in pack as an output form of the build: every bundle of the content under its file name (a
/// language variant in its language folder), and the packed data files the client reads from the pack - the
/// dependency manifest, the per-language resource list and the configuration tables (every file of content/tables,
/// named by its file name without extension). Not in <see cref="ContentBuild.Forms"/> until the build ships packs.
/// </summary>
public sealed class BuiltInPackForm : IOutputForm
{
    public const string TablesFolderName = "tables";

    public bool OneBundle { get; init; } = true;

    public bool Encrypt { get; init; } = true;

    public bool HasReviewPack { get; init; }

    public void Write(BuiltContent content, OutputFolders folders)
    {
        var writer = new BuiltInPackWriter { OneBundle = OneBundle, Encrypt = Encrypt, HasReviewPack = HasReviewPack };
        foreach (var file in writer.Files(Bundles(content)))
        {
            folders.Package.WriteBytes(file.Name, file.Bytes);
        }
    }

    /// <summary>The pack's bundles: the content's bundles, then the three packed data files.</summary>
    public static List<PackBundle> Bundles(BuiltContent content)
    {
        var bundles = content.Bundles.Select(static b => new PackBundle(b.FileName, b.FileName, b.Bytes)).ToList();
        var catalog = content.Catalog;
        var manifest = catalog.Bundles
            .Where(static s => s.Language == null && s.Dependencies.Count > 0)
            .Select(static s => new KeyValuePair<string, string[]>(s.ResourceName, s.Dependencies.ToArray()));
        var variants = catalog.Bundles.Where(static s => s.Language != null).Select(static s => s.ResourceName).Distinct().ToList();
        bundles.Add(DataFile(PackLayout.DependencyManifestName, DependencyManifestWriter.Encode(manifest)));
        bundles.Add(DataFile(PackLayout.LanguageListName, LanguageListWriter.Encode(variants, catalog.Languages.ToList())));
        bundles.Add(new PackBundle(PackLayout.ConfigTablesName, PackLayout.ConfigTablesName, PackedDataBundleWriter.ConfigTables(Tables(catalog.ContentFolder))));
        return bundles;
    }

    private static PackBundle DataFile(string name, byte[] bytes) => new(name, name, PackedDataBundleWriter.DataFile(name, bytes));

    private static IEnumerable<KeyValuePair<string, byte[]>> Tables(string contentFolder)
    {
        var folder = Path.Combine(contentFolder, TablesFolderName);
        if (!Directory.Exists(folder))
        {
            return Array.Empty<KeyValuePair<string, byte[]>>();
        }

        return Directory.GetFiles(folder)
            .Order(StringComparer.Ordinal)
            .Select(static path => new KeyValuePair<string, byte[]>(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path)))
            .ToList();
    }
}
