using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using ContentBuilder.Outputs;
using ContentBuilder.Sources;

namespace ContentBuilder.Launch;

/// <summary>
/// The content server's side of a launch, from content/launch/launch.json: the remote version configuration at
/// the address the package's local configuration gives for its channel and tag, and the forced update it
/// announces (the file list with sizes and MD5s, and the files under "res/VERSION/"). A content folder without
/// that file has no launch documents.
/// </summary>
public sealed class LaunchDocuments : ServerDescriptionForm
{
    public const string LaunchFolder = "launch";
    public const string DescriptionFile = LaunchFolder + "/launch.json";
    public const string ForcedFolder = "res";

    protected override string Source => DescriptionFile;

    protected override void Write(BuiltContent content, OutputFolder server, JsonObject description, string where)
    {
        var address = PackageAddress.Read(content.Catalog.ContentFolder);
        var config = description["config"] as JsonObject ?? throw new ContentException($"{where}: 'config' must be an object");
        var forced = description["forced"] as JsonObject ?? throw new ContentException($"{where}: 'forced' must be an object");
        var version = Json.Int(config, "forceRes", where + " config");

        var files = ForcedFiles(content, forced, where).Select(file => new ListedFile(file.Name, file.Bytes, version, Level: 1)).ToList();
        foreach (var file in files)
        {
            server.WriteBytes($"{ForcedFolder}/{version.ToString(CultureInfo.InvariantCulture)}/{file.Res}", file.Bytes);
        }

        var list = new JsonObject
        {
            ["files"] = FileListWriter.Entries(files),
            ["title"] = Json.OptionalString(forced, "title") ?? string.Empty,
            ["tip"] = Json.OptionalString(forced, "tip") ?? string.Empty,
        };
        var listUrl = Json.String(config, "forceResUrl", where + " config");
        server.WriteText(address.Format(listUrl, version, where), list.ToJsonString(Indented));
        server.WriteText(address.Format(address.ConfigUrl, null, where), config.ToJsonString(Indented));
    }

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The forced files by their list name: the update's bundles as built, the module in its password-protected container.</summary>
    private static IEnumerable<(string Name, byte[] Bytes)> ForcedFiles(BuiltContent content, JsonObject forced, string where)
    {
        var updates = Path.Combine(content.Catalog.ContentFolder, LaunchFolder);
        if (Directory.Exists(Path.Combine(updates, ContentCatalog.BundleFolderName)))
        {
            foreach (var bundle in BuiltContent.Compile(ContentCatalog.Read(updates)).Bundles)
            {
                yield return (bundle.FileName, bundle.Bytes);
            }
        }

        // A build of the content alone (no --module, as the builder's own tests run it) announces the bundles only.
        if (Json.Bool(forced, "module", false, where + " forced") && content.Module is { } module)
        {
            yield return (BuildInputs.ModuleBundleName, ZipContainerWriter.Encode(BuildInputs.ModuleBundleName, module));
        }
    }
}
