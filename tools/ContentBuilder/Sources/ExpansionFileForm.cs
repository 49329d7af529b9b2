using ContentBuilder.Outputs;

namespace ContentBuilder.Sources;

/// <summary>
/// The expansion file as an output form: every resource bundle but the built-in resources, plain, at its
/// content version, keyed by its file name (language folder and ".9" included), after the hashed header. A
/// device keeps it on external storage (<see cref="ExpansionFileWriter.PathOnDevice"/>); the build leaves it in
/// the package folder under <see cref="FileName"/> for hosts and tests to place there.
/// </summary>
public sealed class ExpansionFileForm : IOutputForm
{
    public const string FileName = "expansion/main.obb";

    public void Write(BuiltContent content, OutputFolders folders)
    {
        var bundles = content.Bundles
            .Where(static b => b.Source.ResourceName != ServerBundleFiles.BuiltInResourcesName)
            .Select(static b => new ExpansionBundle(b.FileName, b.Source.Version, b.Bytes))
            .ToList();
        folders.Package.WriteBytes(FileName, ExpansionFileWriter.Encode(bundles));
    }
}
