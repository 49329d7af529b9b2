namespace ContentServer;

/// <summary>
/// Content types by file extension. Clients read documents as UTF-8 whatever the header says,
/// so only the two text kinds are named; everything else (bundles, packs, lists) is bytes.
/// </summary>
public static class ContentTypes
{
    public const string Json = "application/json; charset=utf-8";
    public const string Text = "text/plain; charset=utf-8";
    public const string Binary = "application/octet-stream";

    public static string ForFile(string fileName) =>
        Path.GetExtension(fileName).ToLowerInvariant() switch
        {
            ".json" => Json,
            ".txt" => Text,
            _ => Binary,
        };
}
