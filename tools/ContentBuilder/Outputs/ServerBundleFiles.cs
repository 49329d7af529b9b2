namespace ContentBuilder.Outputs;

/// <summary>
/// The downloadable copies in the content-server folder: every resource bundle under its file name. The
/// built-in resources are part of the package and are never downloaded, so they stay out.
/// </summary>
public sealed class ServerBundleFiles : IOutputForm
{
    public const string BuiltInResourcesName = "_res_data";

    public void Write(BuiltContent content, OutputFolders folders)
    {
        if (folders.Server == null)
        {
            return;
        }

        foreach (var bundle in content.Bundles.Where(b => b.Source.ResourceName is not (BuiltInResourcesName or BuildInputs.ModuleBundleName)))
        {
            folders.Server.WriteBytes(bundle.FileName, bundle.Bytes);
        }
    }
}
