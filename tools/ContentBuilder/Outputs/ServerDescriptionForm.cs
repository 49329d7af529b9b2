using System.Text.Json.Nodes;

namespace ContentBuilder.Outputs;

/// <summary>
/// An output form for the content server that one description file of the content folder drives. A build
/// without a server folder, or a content folder without that file, writes nothing of it.
/// </summary>
public abstract class ServerDescriptionForm : IOutputForm
{
    /// <summary>The description's path inside the content folder.</summary>
    protected abstract string Source { get; }

    public void Write(BuiltContent content, OutputFolders folders)
    {
        var path = Path.Combine(content.Catalog.ContentFolder, Source);
        if (folders.Server == null || !File.Exists(path))
        {
            return;
        }

        Write(content, folders.Server, Json.ReadObject(path), "content/" + Source);
    }

    /// <summary>Writes the form's files from the description; <paramref name="where"/> names it in errors.</summary>
    protected abstract void Write(BuiltContent content, OutputFolder server, JsonObject description, string where);
}
