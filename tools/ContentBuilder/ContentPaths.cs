namespace ContentBuilder;

/// <summary>Joins names from content descriptions into paths that stay inside their folder.</summary>
public static class ContentPaths
{
    /// <summary>A plain relative name, by the same rule the client holds downloaded names to.</summary>
    public static bool IsPlainRelative(string name) => Engine.Files.PlainNames.IsPlainRelative(name);

    public static string Inside(string folder, string name, string where)
    {
        if (!IsPlainRelative(name))
        {
            throw new ContentException($"{where}: '{name}' is not a plain relative name");
        }

        var root = Path.GetFullPath(folder);
        var path = Path.GetFullPath(Path.Combine(root, name));
        if (!path.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new ContentException($"{where}: '{name}' leaves its folder");
        }

        return path;
    }
}
