namespace TestSupport;

/// <summary>
/// A folder where no file can be made, whoever runs the test (an administrator too): the folder is replaced by a
/// link to a kernel folder that holds no files and takes no new ones. A write into it fails as on a full or
/// read-only disk, and nothing standing in the way can be cleared to mend it.
/// </summary>
public static class UnwritableFolder
{
    private const string TakesNoFiles = "/proc/sys";

    /// <summary>Makes <paramref name="folder"/> unwritable, replacing what was there.</summary>
    public static void Make(string folder)
    {
        folder = Path.TrimEndingDirectorySeparator(folder);
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(folder))!);
        Directory.CreateSymbolicLink(folder, TakesNoFiles);
    }

    /// <summary>Makes <paramref name="folder"/> a plain empty folder again.</summary>
    public static void Restore(string folder)
    {
        folder = Path.TrimEndingDirectorySeparator(folder);
        new FileInfo(folder).Delete();
        Directory.CreateDirectory(folder);
    }
}
