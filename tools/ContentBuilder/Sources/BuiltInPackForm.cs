using ContentBuilder.Outputs;

namespace ContentBuilder.Sources;

/// <summary>
/// The built-in pack as an output form of the build: every bundle of the content under its file name (a
/// language variant in its language folder), and the packed data files the client reads from the pack - the
/// dependency manifest, the per-language resource list and the configuration tables (every file of content/tables,
/// named by its file name without extension). When content/review exists, the review content pack "b" is written
/// too, in the same form (the client reads it the built-in pack's way), and the built-in configuration says so.
/// The build ships one form; the other is for tests and tools that build into a folder of their own.
/// </summary>
public sealed class BuiltInPackForm : IOutputForm
{
    public const string TablesFolderName = "tables";

    public bool OneBundle { get; init; } = true;

    public bool Encrypt { get; init; } = true;

    public void Write(BuiltContent content, OutputFolders folders)
    {
        var review = ReviewContent.Read(content.Catalog.ContentFolder);
        var writer = new BuiltInPackWriter { OneBundle = OneBundle, Encrypt = Encrypt, HasReviewPack = review != null };
        var files = writer.Files(Bundles(content)).ToList();
        if (review != null)
        {
            files.AddRange(review.Files(OneBundle, Encrypt));
        }

        foreach (var file in files)
        {
            folders.Package.WriteBytes(file.Name, file.Bytes);
        }
    }

    /// <summary>The pack's bundles: the content's bundles, then the three packed data files.</summary>
    public static List<PackBundle> Bundles(BuiltContent content)
    {
        var bundles = content.Bundles.Select(static b => new PackBundle(b.FileName, b.FileName, b.Bytes)).ToList();
        var catalog = content.Catalog;
        bundles.Add(DataFile(PackLayout.DependencyManifestName, DependencyManifest(catalog)));
        bundles.Add(DataFile(PackLayout.LanguageListName, LanguageList(catalog)));
        bundles.Add(new PackBundle(PackLayout.ConfigTablesName, PackLayout.ConfigTablesName, PackedDataBundleWriter.ConfigTables(Tables(catalog.ContentFolder))));
        return bundles;
    }

    /// <summary>The dependency manifest's bytes: every plain resource that has dependencies, in load order.</summary>
    public static byte[] DependencyManifest(ContentCatalog catalog) => DependencyManifestWriter.Encode(Dependencies(catalog));

    public static IEnumerable<KeyValuePair<string, string[]>> Dependencies(ContentCatalog catalog) =>
        catalog.Bundles
            .Where(static s => s.Language == null && s.Dependencies.Count > 0)
            .Select(static s => new KeyValuePair<string, string[]>(s.ResourceName, s.Dependencies.ToArray()));

    /// <summary>The language list's bytes: the resources that have a variant, then the language folders.</summary>
    public static byte[] LanguageList(ContentCatalog catalog) =>
        LanguageListWriter.Encode(catalog.Bundles.Where(static s => s.Language != null).Select(static s => s.ResourceName).Distinct().ToList(), catalog.Languages.ToList());

    /// <summary>The configuration tables of a content folder, by file name without extension, in name order.</summary>
    public static IReadOnlyList<KeyValuePair<string, byte[]>> Tables(string contentFolder)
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

    private static PackBundle DataFile(string name, byte[] bytes) => new(name, name, PackedDataBundleWriter.DataFile(name, bytes));
}
