using Desktop;

namespace TestSupport;

/// <summary>Private copies of the sample content folder the build wrote beside the executable, and the paths of its documents.</summary>
public static class SampleContent
{
    /// <summary>Copies the sample content folder to <paramref name="folder"/>.</summary>
    public static void CopyTo(string folder)
    {
        var from = ContentConnection.SampleContentFolder;
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // The mirror folders only link back to the rest; the copy is served with its mirrors made by the server.
            if (ContentConnection.MirrorFolders.Any(mirror => Path.GetRelativePath(from, file).StartsWith(mirror + Path.DirectorySeparatorChar, StringComparison.Ordinal)))
            {
                continue;
            }

            var target = Path.Combine(folder, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>The version configuration in a copy of the sample content, at the package's channel and tag.</summary>
    public static string ConfigPath(string contentFolder) => Path.Combine(contentFolder, "version", "1001", "dev", "config.json");

    /// <summary>The forced file list of <paramref name="version"/> in a copy of the sample content.</summary>
    public static string ForcedListPath(string contentFolder, int version = 1) =>
        Path.Combine(contentFolder, "force", "1001", "dev", version.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".json");
}
