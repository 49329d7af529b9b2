using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Orvane;

namespace TestSupport;

/// <summary>
/// A copy of the sample content whose forced list is replaced by generated bundles of random bytes ("res"
/// "NAME_NNN.9" with "md5", "ver", "size", "level"), the files under "res/VERSION/NAME" for the version
/// configuration's "forceRes"; the sample list's title and tip are kept.
/// </summary>
public static class GeneratedForcedFiles
{
    /// <summary>Writes the content folder and returns the generated files' names and MD5s, in list order.</summary>
    public static (string Name, string Md5)[] WriteContent(string contentFolder, string prefix, int count, int size, int seed)
    {
        SampleContent.CopyTo(contentFolder);
        var version = ForcedVersion(contentFolder);
        var filesFolder = Path.Combine(contentFolder, "res", version.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(filesFolder);

        var random = new Random(seed);
        var body = new byte[size];
        var files = new (string Name, string Md5)[count];
        for (var i = 0; i < count; i++)
        {
            random.NextBytes(body);
            var name = $"{prefix}_{i.ToString("000", CultureInfo.InvariantCulture)}{QsPathUtil.abSuffix}";
            File.WriteAllBytes(Path.Combine(filesFolder, name), body);
            files[i] = (name, Convert.ToHexString(MD5.HashData(body)));
        }

        var listPath = SampleContent.ForcedListPath(contentFolder, version);
        var list = JsonNode.Parse(File.ReadAllText(listPath))!.AsObject();
        list["files"] = new JsonArray(files.Select(file => (JsonNode)new JsonObject
        {
            ["res"] = file.Name,
            ["md5"] = file.Md5,
            ["ver"] = version,
            ["size"] = size,
            ["level"] = 1,
        }).ToArray());
        File.WriteAllText(listPath, list.ToJsonString());
        return files;
    }

    /// <summary>The version of the forced files in the content's version configuration.</summary>
    public static int ForcedVersion(string contentFolder) =>
        JsonNode.Parse(File.ReadAllText(SampleContent.ConfigPath(contentFolder)))!["forceRes"]!.GetValue<int>();
}
