namespace Engine.Web;

/// <summary>
/// Decides what a URL may reach: remote addresses over http or https, and local files only inside the folders
/// that the app has allowed (its own caches). Anything else is refused before a byte moves.
/// </summary>
public sealed class WebAddress
{
    private readonly Lock gate = new();
    private readonly List<string> fileFolders = new();

    public void AllowFileFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        lock (gate)
        {
            if (!fileFolders.Contains(full, StringComparer.Ordinal))
            {
                fileFolders.Add(full);
            }
        }
    }

    /// <summary>The remote address of an http or https URL; throws for anything else.</summary>
    public static Uri Remote(string url)
    {
        var uri = Parse(url);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            throw new ArgumentException("only http and https addresses can be posted to", nameof(url));
        }

        return uri;
    }

    /// <summary>Either the remote address or the local file path that <paramref name="url"/> names; throws when refused.</summary>
    public (Uri? Remote, string? FilePath) Resolve(string url)
    {
        var uri = Parse(url);
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        {
            return (uri, null);
        }

        if (uri.Scheme != Uri.UriSchemeFile)
        {
            throw new ArgumentException("unsupported address scheme \"" + uri.Scheme + "\"", nameof(url));
        }

        if (uri.IsUnc)
        {
            throw new UnauthorizedAccessException("network file addresses are not read");
        }

        var path = Path.GetFullPath(uri.LocalPath);
        lock (gate)
        {
            if (!fileFolders.Any(folder => path.StartsWith(folder, StringComparison.Ordinal)))
            {
                throw new UnauthorizedAccessException("file address outside the app's readable folders");
            }
        }

        return (null, path);
    }

    private static Uri Parse(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            throw new UriFormatException("not an absolute address");
        }

        return uri;
    }
}
