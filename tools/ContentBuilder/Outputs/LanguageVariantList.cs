using System.Text;

namespace ContentBuilder.Outputs;

/// <summary>The plain list of language variants: one "language/resource" a line. Lines starting with "#" are comments.</summary>
public sealed class LanguageVariantList : IOutputForm
{
    public const string FileName = "res_lang.txt";

    public void Write(BuiltContent content, OutputFolders folders)
    {
        var text = new StringBuilder("# language/resource of every language variant\n");
        foreach (var source in content.Catalog.Bundles.Where(s => s.Language != null))
        {
            text.Append(source.FileName).Append('\n');
        }

        folders.Package.WriteText(FileName, text.ToString());
    }
}
