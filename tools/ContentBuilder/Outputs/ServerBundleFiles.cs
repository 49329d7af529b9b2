using ContentBuilder.Sources;

namespace ContentBuilder.Outputs;

/// <summary>
/// The downloadable copies in the content-server folder: every resource bundle under its file name, plain as
/// the downloader expects them, and their version list <see cref="VersionListName"/> (per file "res" - the file
/// name with its language folder and ".9" - "md5", "ver", "size", "level"; "urls" is left to the server's
/// configuration). The built-in resources are part of the package and are never downloaded, so they stay out.
/// </summary>
public sealed class ServerBundleFiles : IOutputForm
{
    public const string BuiltInResourcesName = "_res_data";

    public const string VersionListName = "bundle_versions.json";

    public void Write(BuiltContent content, OutputFolders folders)
    {
        if (folders.Server == null)
        {
            return;
        }

        var served = content.Bundles.Where(static b => b.Source.ResourceName is not (BuiltInResourcesName or BuildInputs.ModuleBundleName)).ToList();
        foreach (var bundle in served)
        {
            folders.Server.WriteBytes(bundle.FileName, bundle.Bytes);
        }

        var listed = served.Select(static b => new ListedFile(b.FileName, b.Bytes, b.Source.Version));
        folders.Server.WriteText(VersionListName, FileListWriter.Encode(listed, Array.Empty<string>()));
    }
}
