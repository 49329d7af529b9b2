using System.Text.Json;
using System.Text.Json.Nodes;

namespace ContentBuilder.Sources;

/// <summary>One downloadable file: "res" is the language, "/" and the name for a file of one language, or the name alone.</summary>
public sealed record ListedFile(string Res, byte[] Bytes, int Version, int Level = 0);

/// <summary>
/// The version list the content server offers for its downloadable bundles: a JSON object with "files" (per file
/// "res", "md5", "ver", "size", "level") and "urls" (the mirror bases). The MD5 is that of the bytes as served.
/// </summary>
public static class FileListWriter
{
    public static string Encode(IEnumerable<ListedFile> files, IEnumerable<string> urls)
    {
        var root = new JsonObject { ["files"] = Entries(files), ["urls"] = new JsonArray(urls.Select(static u => (JsonNode?)u).ToArray()) };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>The list's "files": one entry per file, its MD5 and size those of the bytes as served.</summary>
    public static JsonArray Entries(IEnumerable<ListedFile> files)
    {
        var list = new JsonArray();
        foreach (var file in files)
        {
            list.Add(new JsonObject
            {
                ["res"] = file.Res,
                ["md5"] = PackLayout.Md5(file.Bytes),
                ["ver"] = file.Version,
                ["size"] = file.Bytes.Length,
                ["level"] = file.Level,
            });
        }

        return list;
    }

    /// <summary>Writes the list and, beside it, each file under its "res" name (plain bundle bytes, as the downloader expects).</summary>
    public static void WriteFolder(string folder, string listName, IReadOnlyList<ListedFile> files, IEnumerable<string> urls)
    {
        Directory.CreateDirectory(folder);
        foreach (var file in files)
        {
            if (!ContentPaths.IsPlainRelative(file.Res))
            {
                throw new ArgumentException($"'{file.Res}' is not a plain relative name", nameof(files));
            }

            // The downloader asks for the key with ".9" added when it holds no ".".
            var path = Path.Combine(folder, file.Res.Contains('.') ? file.Res : file.Res + ".9");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, file.Bytes);
        }

        File.WriteAllText(Path.Combine(folder, listName), Encode(files, urls));
    }
}
