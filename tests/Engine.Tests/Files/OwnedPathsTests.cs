/*
 * Each test gets a fresh root with the owned folder "data" inside it, so a target can lie within
 * the owned folder or beside it. Obstacles are placed with plain file calls, then the write goes
 * through OwnedPaths.WriteFile, which takes the owned folder, the target and the action that does
 * the writing. Record gathers the log lines that tell what was cleared. The constructor subscribes
 * it to a static event, so Dispose must unsubscribe it before the folder goes.
 */
using Engine.Files;
using Engine.Logging;

namespace Engine.Tests.Files;

/// <summary>What stands where an app's own file or folder goes inside its owned folder is cleared; nothing else is.</summary>
public sealed class OwnedPathsTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("owned-").FullName;
    private readonly string owned;
    private readonly List<string> lines = new();

    public OwnedPathsTests()
    {
        owned = Path.Combine(root, "data");
        Directory.CreateDirectory(owned);
        EngineLog.MessageLogged += Record;
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= Record;
        Directory.Delete(root, recursive: true);
    }

    private void Record(string text, string stack, LogKind kind)
    {
        // The event is shared by the whole process, so lines caused by other tests can arrive too.
        // Only those naming this test's unique root are kept.
        if (text.Contains(root, StringComparison.Ordinal))
        {
            // A line may be logged on another thread, and List does not allow concurrent adds.
            lock (lines)
            {
                lines.Add(text);
            }
        }
    }

    private string Owned(string relative) => Path.Combine(owned, relative);

    /// <summary>
    /// The byte 7 differs from the 1 used in obstacles, so reading it back proves the new content
    /// was stored.
    /// </summary>
    private void Write(string relative) => OwnedPaths.WriteFile(owned, Owned(relative), () => AtomicFile.WriteAllBytes(Owned(relative), [7]));

    /// <summary>Obstacles as (kind, path under the owned folder), the file written, and the line naming what went.</summary>
    public static TheoryData<string, string, string, string> Obstacles => new()
    {
        { "folder", "force/ui_title.9", "force/ui_title.9", "cleared a folder that stood where the app's own file goes: force/ui_title.9" },
        { "folder", "settings.json", "settings.json", "cleared a folder that stood where the app's own file goes: settings.json" },
        { "file", "force", "force/ui_title.9", "cleared a file that stood where the app's own folder goes: force" },
        { "file", "config", "config/sub/force.conf", "cleared a file that stood where the app's own folder goes: config" },
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void What_stands_where_an_own_file_goes_is_cleared_with_one_line_and_the_file_is_written(string kind, string obstacle, string file, string line)
    {
        if (kind == "folder")
        {
            // The obstacle folder is not empty, so clearing it takes a recursive delete.
            Directory.CreateDirectory(Path.Combine(Owned(obstacle), "inside"));
            File.WriteAllBytes(Path.Combine(Owned(obstacle), "inside", "leftover"), [1]);
        }
        else
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Owned(obstacle))!);
            File.WriteAllBytes(Owned(obstacle), [1]);
        }

        Write(file);

        Assert.Equal([7], File.ReadAllBytes(Owned(file)));
        // The table holds relative paths while the log names full ones, so the owned folder is
        // inserted after the colon: "goes: force" becomes "goes: " followed by the owned folder, a
        // separator and "force". Assert.Single also demands that just one line was logged.
        Assert.Equal(line.Replace(": ", ": " + owned + Path.DirectorySeparatorChar, StringComparison.Ordinal), Assert.Single(lines));
    }

    [Fact]
    public void A_file_standing_where_an_own_folder_goes_is_cleared_when_the_folder_is_made()
    {
        File.WriteAllBytes(Owned("config"), [1]);

        OwnedPaths.CreateFolder(owned, Owned("config"));

        Assert.True(Directory.Exists(Owned("config")));
        Assert.Single(lines);
    }

    [Fact]
    public void A_linked_folder_in_the_way_goes_as_a_link_and_what_it_points_to_stays()
    {
        var outside = Path.Combine(root, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllBytes(Path.Combine(outside, "keep"), [1]);
        Directory.CreateDirectory(Owned("force"));
        // The link stands where the file goes. Deleting through it would take "keep" along, which
        // the last assertion rules out.
        Directory.CreateSymbolicLink(Owned("force/ui_title.9"), outside);

        Write("force/ui_title.9");

        Assert.Equal([7], File.ReadAllBytes(Owned("force/ui_title.9")));
        Assert.True(File.Exists(Path.Combine(outside, "keep")));
    }

    [Fact]
    public void Outside_the_owned_folder_nothing_is_cleared_and_the_failure_reaches_the_caller()
    {
        var beside = Path.Combine(root, "beside.conf");
        Directory.CreateDirectory(beside);

        // The target is under the root but not under the owned folder, so the folder in its place
        // stays and the write's own exception comes through.
        Assert.ThrowsAny<IOException>(() => OwnedPaths.WriteFile(owned, beside, () => AtomicFile.WriteAllBytes(beside, [7])));
        Assert.True(Directory.Exists(beside));
        Assert.Empty(lines);
    }

    [Fact]
    public void A_write_that_fails_with_nothing_in_its_way_fails_once_and_clears_nothing()
    {
        File.WriteAllBytes(Owned("kept"), [1]);
        var attempts = 0;

        // An ordinary file at the target is no obstacle, so there is nothing to clear and no
        // ground for a second attempt.
        Assert.Throws<IOException>(() => OwnedPaths.WriteFile(owned, Owned("kept"), () =>
        {
            attempts++;
            throw new IOException("disk full");
        }));

        Assert.Equal(1, attempts);
        Assert.True(File.Exists(Owned("kept")));
        Assert.Empty(lines);
    }
}
