using System.Text;

namespace ContentBuilder.Outputs;

/// <summary>A text list in the package folder: a "#" comment line naming the columns, then one line per item.</summary>
public abstract class PlainListFile : IOutputForm
{
    protected abstract string FileName { get; }

    protected abstract string Header { get; }

    public void Write(BuiltContent content, OutputFolders folders)
    {
        var text = new StringBuilder("# ").Append(Header).Append('\n');
        foreach (var line in Lines(content))
        {
            text.Append(line).Append('\n');
        }

        folders.Package.WriteText(FileName, text.ToString());
    }

    protected abstract IEnumerable<string> Lines(BuiltContent content);
}
