namespace Engine.Files;

/// <summary>
/// The one rule for names that come from outside (downloaded lists, remote documents, stored files, content
/// descriptions, request paths) and are joined into paths: a plain relative name, "/" between its folders, no
/// empty, "." or ".." part, and no backslash, NUL or ":". Such a name cannot leave the folder it is joined to,
/// on any platform (a backslash or a drive letter would make one on some).
/// </summary>
public static class PlainNames
{
    private static readonly char[] Forbidden = { '\\', '\0', ':' };

    public static bool IsPlainRelative(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(Forbidden) >= 0)
        {
            return false;
        }

        foreach (var part in name.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A plain relative name of one part: a folder name such as a language code.</summary>
    public static bool IsPlainFolderName(string? name) => IsPlainRelative(name) && !name!.Contains('/');
}
