namespace ContentServer;

/// <summary>
/// The one spelling of a request path used as a key (request log, endpoints, faults):
/// always with a leading "/", so "a/b.json" and "/a/b.json" name the same path.
/// </summary>
internal static class RoutePath
{
    public static string Normalize(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.StartsWith('/') ? path : "/" + path;
    }

    /// <summary>A folder key ends in "/" so that "/bundles" never matches "/bundles-old/x".</summary>
    public static string NormalizeFolder(string folder)
    {
        var normalized = Normalize(folder);
        return normalized.EndsWith('/') ? normalized : normalized + "/";
    }
}
