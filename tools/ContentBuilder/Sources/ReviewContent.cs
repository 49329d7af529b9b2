namespace ContentBuilder.Sources;

/// <summary>
/// The review content pack's sources: content/review is a content folder of its own (bundles/ with the same
/// description format, tables/), compiled apart from the main content. Its bundles' separate files go under
/// "review/", so they never meet the built-in pack's files of the same resource names. The pack carries no
/// game-logic assembly: the packed module is built elsewhere.
/// </summary>
public sealed class ReviewContent
{
    public const string FolderName = "review";

    private readonly BuiltContent built;

    private ReviewContent(BuiltContent built) => this.built = built;

    /// <summary>The compiled review content, or none when the content has no review folder.</summary>
    public static ReviewContent? Read(string contentFolder)
    {
        var folder = Path.Combine(contentFolder, FolderName);
        return Directory.Exists(folder) ? new ReviewContent(BuiltContent.Compile(ContentCatalog.Read(folder))) : null;
    }

    /// <summary>The review pack's files in the given form, which must be the built-in pack's.</summary>
    public IReadOnlyList<PackFile> Files(bool oneBundle, bool encrypt)
    {
        var writer = new ReviewPackWriter
        {
            OneBundle = oneBundle,
            Encrypt = encrypt,
            Dependencies = BuiltInPackForm.Dependencies(built.Catalog).ToList(),
            Tables = BuiltInPackForm.Tables(built.Catalog.ContentFolder),
        };
        return writer.Files(built.Bundles.Select(static b => new PackBundle(b.FileName, FolderName + "/" + b.FileName, b.Bytes)).ToList());
    }
}
