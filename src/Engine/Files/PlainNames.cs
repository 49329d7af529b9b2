namespace Engine.Files;

/// <summary>
/// The one rule for names that come from outside (downloaded lists, remote documents, stored files, content
/// descriptions, request paths) and are joined into paths: a plain relative name, "/" between its folders, no
/// empty, "." or ".." part, and no backslash, NUL or ":". Such a name cannot leave the folder it is joined to,
/// on any platform (a backslash or a drive letter would make one on some). Control characters (a newline in a
/// file name breaks every log and listing) and bidirectional-format marks (which make a name read as another)
/// are refused too, and so is a part longer than a file system takes.
/// </summary>
public static class PlainNames
{
    /// <summary>
    /// The longest part in UTF-8 bytes: the 255 bytes most file systems allow for one name, less room for a
    /// bundle suffix and a temporary file's ".GUID.tmp" beside it.
    /// </summary>
    public const int MaxPartBytes = 200;

    private static readonly char[] Forbidden = { '\\', '\0', ':' };

    public static bool IsPlainRelative(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(Forbidden) >= 0 || name.Any(IsHiddenCharacter))
        {
            return false;
        }

        foreach (var part in name.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == ".." || System.Text.Encoding.UTF8.GetByteCount(part) > MaxPartBytes)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A control character, or a mark that changes the direction text is shown in.</summary>
    private static bool IsHiddenCharacter(char c) =>
        char.IsControl(c) || c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    /// <summary>A plain relative name of one part: a folder name such as a language code.</summary>
    public static bool IsPlainFolderName(string? name) => IsPlainRelative(name) && !name!.Contains('/');
}
