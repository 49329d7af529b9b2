using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using ContentBuilder.Sources;

namespace ContentBuilder.Outputs;

/// <summary>
/// The app package the update offers, from content/downloads/app.json: a zip archive holding the version and the
/// note, written as "app/VERSION/orvane.apk" on the content server, with "app/VERSION/package.json" beside it
/// giving the "appMd5" and "appSize" a version configuration names it by. The archive is the same bytes on every
/// build, so its MD5 can stand in a configuration written by hand.
/// </summary>
public sealed class AppPackageForm : ServerDescriptionForm
{
    public const string SourceName = "downloads/app.json";
    public const string PackageFileName = "orvane.apk";
    public const string DescriptionFileName = "package.json";

    private static readonly DateTimeOffset FixedTime = new(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);

    protected override string Source => SourceName;

    protected override void Write(BuiltContent content, OutputFolder server, JsonObject description, string where)
    {
        var version = Json.Int(description, "version", where);
        var bytes = Package(version, Json.OptionalString(description, "note") ?? string.Empty);
        var folder = "app/" + version + "/";
        server.WriteBytes(folder + PackageFileName, bytes);
        var info = new JsonObject { ["app"] = version, ["appMd5"] = PackLayout.Md5(bytes), ["appSize"] = bytes.Length };
        server.WriteText(folder + DescriptionFileName, info.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>The package's bytes: entries "version.txt" and "note.txt" with a fixed time stamp.</summary>
    public static byte[] Package(int version, string note)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, "version.txt", version.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Add(zip, "note.txt", note);
        }

        return memory.ToArray();
    }

    private static void Add(ZipArchive zip, string name, string text)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        entry.LastWriteTime = FixedTime;
        using var stream = entry.Open();
        stream.Write(Encoding.UTF8.GetBytes(text));
    }
}
