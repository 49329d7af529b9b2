namespace ContentBuilder.Outputs;

/// <summary>Every bundle as its own ".9" file in the package folder, language variants in their language folder.</summary>
public sealed class PlainBundleFiles : IOutputForm
{
    public void Write(BuiltContent content, OutputFolders folders)
    {
        foreach (var bundle in content.Bundles)
        {
            folders.Package.WriteBytes(bundle.FileName, bundle.Bytes);
        }
    }
}
