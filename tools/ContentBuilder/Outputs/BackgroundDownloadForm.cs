using System.Text.Json.Nodes;
using ContentBuilder.Sources;

namespace ContentBuilder.Outputs;

/// <summary>
/// The background pre-download's content on the content server, from content/downloads/background.json: the
/// list "back/list.json" (per file "res" with ".9", "md5", "ver", "size", "level"; "urls" empty, as the client
/// only needs it present) and each listed bundle under "back/files/VERSION/RES.9", where a bundle mirror base of
/// "back/files/" with its version folder finds it.
/// </summary>
public sealed class BackgroundDownloadForm : ServerDescriptionForm
{
    public const string SourceName = "downloads/background.json";
    public const string ListName = "back/list.json";
    public const string FilesFolder = "back/files/";

    protected override string Source => SourceName;

    protected override void Write(BuiltContent content, OutputFolder server, JsonObject description, string where)
    {
        var version = Json.Int(description, "version", where);
        var files = new List<ListedFile>();
        foreach (var entry in description["files"] as JsonArray ?? throw new ContentException($"{where}: 'files' is missing"))
        {
            var item = entry as JsonObject ?? throw new ContentException($"{where}: every file is an object");
            var res = Json.String(item, "res", where);
            var bundle = content.Bundles.FirstOrDefault(b => b.Source.FileName == res)
                ?? throw new ContentException($"{where}: '{res}' is not a bundle of the content");
            var listed = new ListedFile(bundle.FileName, bundle.Bytes, version, Json.OptionalInt(item, "level") ?? 0);
            files.Add(listed);
            server.WriteBytes(FilesFolder + version + "/" + listed.Res, listed.Bytes);
        }

        server.WriteText(ListName, FileListWriter.Encode(files, Array.Empty<string>()));
    }
}
