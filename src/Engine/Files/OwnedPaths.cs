using Engine.Logging;

namespace Engine.Files;

/// <summary>
/// Writes of the app's own files and folders inside a folder the app owns (its data folder). Whatever stands where
/// one of them must go - a folder at a file's own path, a file where one of its folders must be - is a leftover or
/// a stranger's, and nothing else may live at the app's own path: left there, it would fail every write for good.
/// So a write that fails is looked at once: what stands in its way inside the owned folder is cleared, with one log
/// line naming it, and the write runs again; only a write that still fails reaches the caller. Nothing outside the
/// owned folder is touched, and a link is removed as a link, never followed.
/// </summary>
public static class OwnedPaths
{
    /// <summary>
    /// Runs <paramref name="write"/>, the write of the file at <paramref name="path"/>; when it fails and something
    /// inside <paramref name="ownedFolder"/> stood in the file's way, that is cleared and the write runs once more.
    /// </summary>
    public static void WriteFile(string? ownedFolder, string path, Action write) => Run(ownedFolder, path, isFolder: false, write);

    /// <summary>Makes the folder at <paramref name="folder"/>, clearing files that stand in its way as <see cref="WriteFile"/> does.</summary>
    public static void CreateFolder(string? ownedFolder, string folder) =>
        Run(ownedFolder, folder, isFolder: true, () => Directory.CreateDirectory(folder));

    private static void Run(string? ownedFolder, string path, bool isFolder, Action write)
    {
        try
        {
            write();
        }
        catch (Exception failure) when ((failure is IOException or UnauthorizedAccessException) && ownedFolder != null)
        {
            if (!ClearWay(ownedFolder, path, isFolder))
            {
                throw;
            }

            write();
        }
    }

    /// <summary>Clears, from the owned folder down, what stands where the path's folders and the path itself must be; true when anything was cleared.</summary>
    private static bool ClearWay(string ownedFolder, string path, bool isFolder)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(ownedFolder));
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return false;
        }

        var parts = full[(root.Length + 1)..].Split(Path.DirectorySeparatorChar);
        var current = root;
        var cleared = false;
        for (var i = 0; i < parts.Length; i++)
        {
            current = Path.Combine(current, parts[i]);
            var mustBeFolder = isFolder || i < parts.Length - 1;
            var standing = new FileInfo(current);
            if (!standing.Exists && !Directory.Exists(current) && standing.LinkTarget == null)
            {
                // Nothing here, so nothing further down either.
                return cleared;
            }

            var isLink = standing.LinkTarget != null;
            var isFolderHere = !isLink && Directory.Exists(current);
            if (mustBeFolder && !isFolderHere && !(isLink && Directory.Exists(current)))
            {
                EngineLog.Warning("cleared a file that stood where the app's own folder goes: " + current);
                standing.Delete();
                cleared = true;
            }
            else if (!mustBeFolder && (isFolderHere || isLink && Directory.Exists(current)))
            {
                EngineLog.Warning("cleared a folder that stood where the app's own file goes: " + current);
                if (isLink)
                {
                    standing.Delete();
                }
                else
                {
                    Directory.Delete(current, recursive: true);
                }

                cleared = true;
            }
        }

        return cleared;
    }
}
