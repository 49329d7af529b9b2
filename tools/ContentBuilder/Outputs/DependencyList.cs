using System.Text;

namespace ContentBuilder.Outputs;

/// <summary>
/// The plain dependency list of the package: one line per resource that has dependencies, the resource name and
/// then its direct dependencies in load order, separated by tabs. Lines starting with "#" are comments.
/// </summary>
public sealed class DependencyList : IOutputForm
{
    public const string FileName = "res_deps.txt";

    public void Write(BuiltContent content, OutputFolders folders)
    {
        var text = new StringBuilder("# resource\tdirect dependencies in load order\n");
        foreach (var source in content.Catalog.Bundles.Where(s => s.Language == null && s.Dependencies.Count > 0))
        {
            text.Append(source.ResourceName).Append('\t').AppendJoin('\t', source.Dependencies).Append('\n');
        }

        folders.Package.WriteText(FileName, text.ToString());
    }
}
