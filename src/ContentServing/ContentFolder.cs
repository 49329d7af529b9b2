using System.Diagnostics.CodeAnalysis;

namespace ContentServer;

/// <summary>
/// The served folder. A request path chooses a file only as a plain relative name: rooted
/// forms, "." and ".." segments, empty segments, backslashes, NUL and ":" are refused before
/// the file system sees them, and the resolved full path must still lie inside the folder.
/// Kestrel already folds dot segments, but it also decodes "%5C" and friends, and a backslash
/// is a separator on Windows, so the check cannot be left to the HTTP layer.
/// </summary>
internal sealed class ContentFolder
{
    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    public ContentFolder(string rootFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(rootFolder);
        var fullRoot = Path.GetFullPath(rootFolder);
        if (!Directory.Exists(fullRoot))
        {
            throw new DirectoryNotFoundException($"Content folder not found: {fullRoot}");
        }

        RootPath = Path.EndsInDirectorySeparator(fullRoot) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
    }

    /// <summary>Full path of the folder, ending in a directory separator.</summary>
    public string RootPath { get; }

    public bool TryResolve(string requestPath, [NotNullWhen(true)] out string? fullPath)
    {
        fullPath = null;
        var relative = requestPath.StartsWith('/') ? requestPath[1..] : requestPath;
        if (!IsPlainRelativeName(relative))
        {
            return false;
        }

        var candidate = Path.GetFullPath(Path.Join(RootPath, relative));
        if (!candidate.StartsWith(RootPath, PathComparison) || !File.Exists(candidate))
        {
            return false;
        }

        fullPath = candidate;
        return true;
    }

    private static bool IsPlainRelativeName(string relative) => Engine.Files.PlainNames.IsPlainRelative(relative);
}
