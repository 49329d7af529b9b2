using ContentBuilder.Outputs;
using ContentBuilder.Sources;

namespace ContentBuilder;

/// <summary>The build pipeline: catalogue, compilation, then every output form in turn.</summary>
public static class ContentBuild
{
    /// <summary>
    /// The output forms, in the order they write. The package ships the built-in pack as one scrambled pack file
    /// (with the review pack "b" in the same form); the plain bundle files and lists beside it are for tools and
    /// the engine's own tests.
    /// </summary>
    public static IReadOnlyList<IOutputForm> Forms { get; } = new IOutputForm[]
    {
        new PlainBundleFiles(),
        new DependencyList(),
        new LanguageVariantList(),
        new BuiltInPackForm { OneBundle = true, Encrypt = true },
        new ExpansionFileForm(),
        new ServerBundleFiles(),
        new ForcedDataFiles(),
        new Launch.LaunchDocuments(),
        new ServerDocuments(),
        new BackgroundDownloadForm(),
        new AppPackageForm(),
        new MirrorFolders(),
    };

    public static BuiltContent Run(BuildOptions options)
    {
        var built = BuiltContent.Compile(ContentCatalog.Read(options.ContentFolder), new BuildInputs(options.ModulePath));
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
