using ContentBuilder.Outputs;

namespace ContentBuilder;

/// <summary>The build pipeline: catalogue, compilation, then every output form in turn.</summary>
public static class ContentBuild
{
    /// <summary>The output forms, in the order they write. New forms (packs, containers) are added here.</summary>
    public static IReadOnlyList<IOutputForm> Forms { get; } = new IOutputForm[]
    {
        new PlainBundleFiles(),
        new DependencyList(),
        new LanguageVariantList(),
        new ServerBundleFiles(),
        new BackgroundDownloadForm(),
        new AppPackageForm(),
    };

    public static BuiltContent Run(BuildOptions options)
    {
        var built = BuiltContent.Compile(ContentCatalog.Read(options.ContentFolder));
        var folders = new OutputFolders(new OutputFolder(options.PackageFolder), options.CdnFolder == null ? null : new OutputFolder(options.CdnFolder));
        folders.Package.Begin();
        folders.Server?.Begin();
        foreach (var form in Forms)
        {
            form.Write(built, folders);
        }

        folders.Server?.End();
        folders.Package.End();
        return built;
    }
}
