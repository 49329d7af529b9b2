using ContentBuilder.Outputs;

namespace ContentBuilder.Sources;

/// <summary>
/// The packed data files as the forced update delivers them, in the content-server folder: each in a zip
/// container under the build's container password - the dependency manifest and the language list under their
/// packed names (the client's forced copies of them), and every configuration table as "NAME.bbytes".
/// </summary>
public sealed class ForcedDataFiles : IOutputForm
{
    public const string TableSuffix = ".bbytes";

    public void Write(BuiltContent content, OutputFolders folders)
    {
        if (folders.Server == null)
        {
            return;
        }

        var catalog = content.Catalog;
        Container(folders.Server, PackLayout.DependencyManifestName, BuiltInPackForm.DependencyManifest(catalog));
        Container(folders.Server, PackLayout.LanguageListName, BuiltInPackForm.LanguageList(catalog));
        foreach (var (name, bytes) in BuiltInPackForm.Tables(catalog.ContentFolder))
        {
            Container(folders.Server, name + TableSuffix, bytes);
        }
    }

    private static void Container(OutputFolder folder, string name, byte[] bytes) => folder.WriteBytes(name, ZipContainerWriter.Encode(name, bytes));
}
