using System.Globalization;

namespace ContentBuilder.Launch;

/// <summary>
/// The package's own idea of where its remote documents are: the channel value of "res/channel.json" and the
/// configuration tag and "configUrl" of the formal entry of "res/LocalConfig.json". Remote paths are formatted
/// with {0} = channel, {1} = tag and {2} = a version, as the client formats them.
/// </summary>
public sealed record PackageAddress(string Channel, string Tag, string ConfigUrl)
{
    public static PackageAddress Read(string contentFolder)
    {
        var channelFile = Json.ReadObject(Path.Combine(contentFolder, "res", "channel.json"));
        var current = Json.String(channelFile, "current", "content/res/channel.json");
        var channel = Json.String(channelFile, current, "content/res/channel.json");
        var local = Json.ReadObject(Path.Combine(contentFolder, "res", "LocalConfig.json"));
        var formal = local["formal"] as System.Text.Json.Nodes.JsonObject
            ?? throw new ContentException("content/res/LocalConfig.json: 'formal' must be an object");
        return new PackageAddress(channel, Json.String(formal, "configTag", "content/res/LocalConfig.json"), Json.String(formal, "configUrl", "content/res/LocalConfig.json"));
    }

    /// <summary>A remote path as a plain relative file name of the server folder.</summary>
    public string Format(string pattern, int? version, string where)
    {
        var path = string.Format(CultureInfo.InvariantCulture, pattern, Channel, Tag, version?.ToString(CultureInfo.InvariantCulture) ?? string.Empty);
        return ContentPaths.IsPlainRelative(path) ? path : throw new ContentException($"{where}: '{pattern}' does not make a plain server path");
    }
}
