using System.Text.Json;

namespace ContentBuilder.Outputs;

/// <summary>
/// The remote documents the content server serves as files (server list, notice, maintenance notice): every
/// file under content/documents, at the same relative path in the content-server folder. A ".json" document
/// must be one strict JSON object, since the client reads it without comments or trailing commas.
/// </summary>
public sealed class ServerDocuments : IOutputForm
{
    public const string FolderName = "documents";

    public void Write(BuiltContent content, OutputFolders folders)
    {
        var source = Path.Combine(content.Catalog.ContentFolder, FolderName);
        if (folders.Server == null || !Directory.Exists(source))
        {
            return;
        }

        foreach (var path in Directory.GetFiles(source, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var name = Path.GetRelativePath(source, path).Replace(Path.DirectorySeparatorChar, '/');
            var bytes = File.ReadAllBytes(path);
            if (name.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            {
                CheckObject(bytes, "content/" + FolderName + "/" + name);
            }

            folders.Server.WriteBytes(name, bytes);
        }
    }

    private static void CheckObject(byte[] bytes, string where)
    {
        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new ContentException($"{where}: not a JSON object");
            }
        }
        catch (JsonException failure)
        {
            throw new ContentException($"{where}: {failure.Message}");
        }
    }
}
