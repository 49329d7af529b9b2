using System.Collections.Concurrent;

namespace ContentServer;

/// <summary>
/// Folder names under which the server also answers as if the name were not there, so one served folder acts
/// as several mirrors ("m1/a.json" and "m2/a.json" are both "a.json"). Faults still see the full path, which is
/// how a test takes one mirror down while the others keep serving.
/// </summary>
internal sealed class MirrorFolders
{
    private readonly ConcurrentDictionary<string, bool> names = new(StringComparer.Ordinal);

    public void Add(string name)
    {
        var trimmed = name.Trim('/');
        if (trimmed.Length == 0 || trimmed.Contains('/'))
        {
            throw new ArgumentException($"a mirror is one folder name, not '{name}'", nameof(name));
        }

        names[trimmed] = true;
    }

    /// <summary>The path with a leading mirror folder taken off, or the path itself.</summary>
    public string Strip(string path)
    {
        var relative = path.StartsWith('/') ? path[1..] : path;
        var slash = relative.IndexOf('/');
        return slash > 0 && names.ContainsKey(relative[..slash]) ? "/" + relative[(slash + 1)..] : path;
    }
}
