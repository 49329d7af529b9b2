namespace TestSupport;

/// <summary>The repository the tests were built from, found above the test's output folder.</summary>
public static class Repository
{
    /// <summary>The repository's root: the first folder above the output that holds "content/content.json".</summary>
    public static string Root
    {
        get
        {
            for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
            {
                if (File.Exists(Path.Combine(folder.FullName, "content", "content.json")))
                {
                    return folder.FullName;
                }
            }

            throw new DirectoryNotFoundException("no repository with content/content.json above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The sources of the sample content.</summary>
    public static string Content => Path.Combine(Root, "content");
}
