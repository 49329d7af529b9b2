using System.Text;

namespace ContentBuilder;

/// <summary>
/// A folder the builder owns. It records the files it wrote in <see cref="ListName"/>, so the next build removes
/// what is no longer produced without ever deleting a file it did not write itself. Every file is written to a
/// temporary name and renamed over the old one.
/// </summary>
public sealed class OutputFolder
{
    public const string ListName = ".built-files";

    private readonly List<string> written = new();

    public OutputFolder(string path) => Root = Path.GetFullPath(path);

    public string Root { get; }

    public IReadOnlyList<string> Written => written;

    /// <summary>Removes the files the previous build wrote and starts a new list.</summary>
    public void Begin()
    {
        Directory.CreateDirectory(Root);
        var list = Path.Combine(Root, ListName);
        if (File.Exists(list))
        {
            foreach (var name in File.ReadAllLines(list).Where(ContentPaths.IsPlainRelative))
            {
                var path = Path.Combine(Root, name);
                if (File.Exists(path))
                {
                    File.Delete(path);
                }
            }
        }

        written.Clear();
    }

    public void WriteBytes(string name, byte[] bytes)
    {
        var path = ContentPaths.Inside(Root, name, Root);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temporary = path + ".tmp";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
        written.Add(name);
    }

    public void WriteText(string name, string text) => WriteBytes(name, new UTF8Encoding(false).GetBytes(text));

    /// <summary>Saves the list of written files; its time stamp tells the build the folder is up to date.</summary>
    public void End()
    {
        var list = Path.Combine(Root, ListName);
        File.WriteAllLines(list + ".tmp", written);
        File.Move(list + ".tmp", list, overwrite: true);
    }
}
