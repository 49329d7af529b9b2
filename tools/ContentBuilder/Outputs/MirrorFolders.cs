using System.Text.Json.Nodes;

namespace ContentBuilder.Outputs;

/// <summary>
/// Lays the content-server folder out as the package's URLs name it, so that any static web host can serve it:
/// the channel URLs of "res/LocalConfig.json" point at mirror folders ("http://host/m1/", "http://host/m2/"),
/// and each becomes a folder of the server folder holding a relative symbolic link to every entry beside it
/// ("m1/res" to "../res"), or a copy where the file system makes no links. Written last, over everything the
/// other forms wrote. A mirror folder is recognised by its marker file and replaced whole at every build; a
/// folder of that name without the marker is not the builder's and stops the build.
/// </summary>
public sealed class MirrorFolders : IOutputForm
{
    public const string MarkerName = ".mirror";

    public void Write(BuiltContent content, OutputFolders folders)
    {
        if (folders.Server == null)
        {
            return;
        }

        var root = folders.Server.Root;
        var mirrors = Read(content.Catalog.ContentFolder);
        foreach (var mirror in mirrors)
        {
            var folder = Path.Combine(root, mirror);
            Remove(folder, mirror);
            Directory.CreateDirectory(folder);
            foreach (var entry in Directory.EnumerateFileSystemEntries(root).Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileName(entry);
                if (!mirrors.Contains(name) && name != OutputFolder.ListName)
                {
                    LinkOrCopy(entry, Path.Combine(folder, name));
                }
            }

            File.WriteAllText(Path.Combine(folder, MarkerName), "made by the content builder: the server folder as mirror " + mirror + "\n");
        }
    }

    /// <summary>The mirror folder names the package's channel URLs give, in order, each once; none without a local configuration.</summary>
    public static IReadOnlyList<string> Read(string contentFolder)
    {
        const string where = "content/res/LocalConfig.json";
        var path = Path.Combine(contentFolder, "res", "LocalConfig.json");
        if (!File.Exists(path))
        {
            return Array.Empty<string>();
        }

        var local = Json.ReadObject(path);
        var mirrors = new List<string>();
        foreach (var (_, entry) in local)
        {
            if (entry is not JsonObject { } root || root["channelUrl"] is not JsonObject channels)
            {
                continue;
            }

            foreach (var url in channels.Select(static c => c.Value).OfType<JsonArray>().SelectMany(static urls => urls))
            {
                var text = url?.GetValue<string>() ?? throw new ContentException($"{where}: a channel URL must be a text");
                var folder = Uri.TryCreate(text, UriKind.Absolute, out var uri) ? uri.AbsolutePath.Trim('/') : throw new ContentException($"{where}: '{text}' is no URL");
                if (folder.Length == 0)
                {
                    continue;
                }

                if (!ContentPaths.IsPlainRelative(folder) || folder.Contains('/'))
                {
                    throw new ContentException($"{where}: '{text}' must name one mirror folder");
                }

                if (!mirrors.Contains(folder))
                {
                    mirrors.Add(folder);
                }
            }
        }

        return mirrors;
    }

    private static void Remove(string folder, string mirror)
    {
        var info = new DirectoryInfo(folder);
        if (info.LinkTarget != null)
        {
            throw new ContentException($"the server folder holds a link '{mirror}' that the builder did not make");
        }

        if (!info.Exists)
        {
            return;
        }

        if (!File.Exists(Path.Combine(folder, MarkerName)))
        {
            throw new ContentException($"the server folder holds a folder '{mirror}' that the builder did not make");
        }

        // Deleting a folder deletes the links in it, never what they point at.
        info.Delete(recursive: true);
    }

    private static void LinkOrCopy(string entry, string link)
    {
        var target = Path.Combine("..", Path.GetFileName(entry));
        try
        {
            if (Directory.Exists(entry))
            {
                Directory.CreateSymbolicLink(link, target);
            }
            else
            {
                File.CreateSymbolicLink(link, target);
            }
        }
        catch (Exception noLinks) when (noLinks is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            Copy(entry, link);
        }
    }

    private static void Copy(string entry, string to)
    {
        if (File.Exists(entry))
        {
            File.Copy(entry, to, overwrite: true);
            return;
        }

        Directory.CreateDirectory(to);
        foreach (var inner in Directory.EnumerateFileSystemEntries(entry))
        {
            Copy(inner, Path.Combine(to, Path.GetFileName(inner)));
        }
    }
}
