/*
 * Checks the version lists that QsABManager keeps: local, server and forced, stored as binary JSON
 * in the config folder. The singleton reads them when it is first used, so a test writes its
 * lists, and attaches any replaced service, before touching QsABManager.Singleton. Changes are
 * made in memory and reach the disk through a save, whose timing depends on whether the downloader
 * is idle. Tests therefore check both the manager's answers and the files themselves.
 */
using ContentBuilder.Sources;
using Engine.Json;
using Orvane;

namespace Client.Tests.Resources.Versions;

public sealed class QsABManagerTests : IDisposable
{
    private readonly SourcesWorld world = new();

    public void Dispose() => world.Dispose();

    private string Config(string name) => world.Config(name);

    private void WriteList(string name, params (string Key, long Version)[] entries) => world.WriteVersionList(name, entries);

    /// <summary>
    /// Reads the file and not the manager's memory, so it shows what a save has really written.
    /// </summary>
    private JNode ReadList(string name) => BinaryJson.LoadFromFile(Config(name));

    /// <summary>Puts a whole forced bundle on disk, as the forced update leaves it.</summary>
    private static void StoreForced(string key)
    {
        var path = QsPathUtil.GetForceABPath(key);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        ScrambledBundleFile.Write(path, new byte[] { 1, 2, 3 });
    }

    /// <summary>
    /// Each row holds a label, the damage done to the stored file, and whether its record should
    /// survive. Cutting or adding a single byte is enough to make the file's length disagree with
    /// its header.
    /// </summary>
    public static TheoryData<string, Action<string>?, bool> ForcedFilesOnDisk => new()
    {
        { "whole", null, true },
        { "deleted", File.Delete, false },
        { "cut short", path => File.WriteAllBytes(path, File.ReadAllBytes(path)[..^1]), false },
        { "padded", path => File.AppendAllText(path, "x"), false },
    };

    [Theory]
    [MemberData(nameof(ForcedFilesOnDisk))]
    public void A_forced_record_stands_only_while_its_file_is_whole_and_of_the_recorded_size(string why, Action<string>? damage, bool kept)
    {
        var force = JNode.NewObject();
        // The size counts the data bytes inside the scrambled file, 3 here, and not the header
        // before them. "data.bytes" is stored without a header, so its size of 4 is the length of
        // the file.
        force["ui/c.9"] = JNode.Parse("{\"md5\":\"ABC\",\"ver\":2,\"size\":3}");
        force["data.bytes"] = JNode.Parse("{\"md5\":\"DEF\",\"ver\":2,\"size\":4}");
        BinaryJson.SaveToFile(force, Config("force.conf"));
        StoreForced("ui/c.9");
        File.WriteAllBytes(QsPathUtil.GetForceABPath("data.bytes"), new byte[4]);
        // Done before the singleton is first used, since creating it reads the forced list and
        // checks the files.
        damage?.Invoke(QsPathUtil.GetForceABPath("ui/c.9"));

        var manager = QsABManager.Singleton;

        // "ui/c" is looked up as "ui/c.9", while "data.bytes" already contains a "." and is looked
        // up as it stands.
        Assert.True(kept == (manager.GetForceFileMD5("ui/c") == "ABC"), why);
        // Dropping the record also removes the damaged file.
        Assert.Equal(kept, File.Exists(QsPathUtil.GetForceABPath("ui/c.9")));
        Assert.Equal("DEF", manager.GetForceFileMD5("data.bytes"));
        // Five bytes against a recorded size of 4. The record falls only when the list is read
        // again.
        File.WriteAllBytes(QsPathUtil.GetForceABPath("data.bytes"), new byte[5]);
        manager.UpdateForceFile();
        Assert.Null(manager.GetForceFileMD5("data.bytes"));
    }

    [Fact]
    public void Lists_are_read_at_creation_and_answered_by_key()
    {
        WriteList("local.conf", ("ui/a.9", 3));
        WriteList("server.conf", ("ui/a.9", 4), ("b.9", 1));
        var force = JNode.NewObject();
        // A record without a size is accepted as long as its file is whole.
        force["ui/c.9"] = JNode.Parse("{\"md5\":\"ABC\",\"ver\":2}");
        BinaryJson.SaveToFile(force, Config("force.conf"));
        StoreForced("ui/c.9");

        var manager = QsABManager.Singleton;

        Assert.Equal(3, manager.GetLocalVersion("a.9", "ui"));
        Assert.Equal(4, manager.GetServerVersion("a.9", "ui"));
        // An empty folder gives the bare key "b.9", without a leading slash.
        Assert.Equal(1, manager.GetServerVersion("b.9", ""));
        // -1 is the answer for a key that the list does not hold.
        Assert.Equal(-1, manager.GetLocalVersion("b.9", ""));
        Assert.Equal("ABC", manager.GetForceFileMD5("ui/c"));
        Assert.Null(manager.GetForceFileMD5("ui/d"));
    }

    [Fact]
    public void Set_server_version_writes_nothing_until_a_save()
    {
        var manager = QsABManager.Singleton;

        manager.SetServerVersion("a.9", "ui", 5);
        Assert.Equal(5, manager.GetServerVersion("a.9", "ui"));
        Assert.False(File.Exists(Config("server.conf")));

        manager.SaveVersionToDisk();
        Assert.Equal(5, ReadList("server.conf")["ui/a.9"].AsInt);
        // A save writes both lists, so an empty local list gets its file as well.
        Assert.Equal(0, ReadList("local.conf").Count);
    }

    [Theory]
    [InlineData("ui/a.9", "UI/A.9")] // the lower-case key of an upper-case name
    [InlineData("ui/a.9", "ui/a")] // ".9" added to a name without "."
    [InlineData("UI/Icons.9", "UI/Icons.9")] // a key stored with upper-case letters moves too
    public void Remove_server_to_local_moves_the_version_and_saves_when_the_downloader_is_idle(string stored, string asked)
    {
        var manager = QsABManager.Singleton;
        var slash = stored.IndexOf('/');
        // The setter takes name and folder apart: "ui/a.9" becomes "a.9" in folder "ui".
        manager.SetServerVersion(stored[(slash + 1)..], stored[..slash], 8);

        manager.RemoveServerToLocal(asked);

        Assert.Equal(-1, manager.GetServerVersion(stored[(slash + 1)..], stored[..slash]));
        // Leaves the expansion file out, so the 8 can only come from the local list.
        Assert.Equal(8, manager.GetLocalVersion(stored[(slash + 1)..], stored[..slash], includeObb: false));
        // The entry keeps the spelling it was stored under, even when the bundle was asked for as
        // "UI/A.9" or "ui/a".
        Assert.Equal(8, ReadList("local.conf")[stored].AsInt);
        Assert.False(ReadList("server.conf").HasKey(stored));
    }

    [Fact]
    public void While_the_downloader_is_busy_the_lists_are_saved_at_most_every_thirty_seconds()
    {
        _ = new ScriptedBundleDownloader { Free = false };
        var manager = QsABManager.Singleton;
        // More than thirty seconds pass before the first move, so that one is saved at once and
        // starts the interval.
        world.Client.Clock.Advance(31);

        manager.SetServerVersion("a.9", "", 1);
        manager.RemoveServerToLocal("a.9");
        Assert.Equal(1, ReadList("local.conf")["a.9"].AsInt);

        manager.SetServerVersion("b.9", "", 1);
        manager.RemoveServerToLocal("b.9");
        world.Client.Clock.Advance(29);
        // Nothing is stored under "none", but the call still checks whether a save is due. At 29
        // seconds it is not, so "b.9" has moved in memory only.
        manager.RemoveServerToLocal("none");
        Assert.False(ReadList("local.conf").HasKey("b.9"));

        // 29 + 2 = 31 seconds since the last save, so the next call writes the move of "b.9" that
        // was held back.
        world.Client.Clock.Advance(2);
        manager.RemoveServerToLocal("none");
        Assert.Equal(1, ReadList("local.conf")["b.9"].AsInt);
    }

    [Fact]
    public void The_first_save_while_the_downloader_is_busy_is_not_held_back_by_the_start_of_the_clock()
    {
        _ = new ScriptedBundleDownloader { Free = false };
        var manager = QsABManager.Singleton;
        // Only one second is on the clock. Counting the thirty seconds from zero would hold this
        // save back, although none has been made yet.
        world.Client.Clock.Advance(1);

        manager.SetServerVersion("a.9", "", 1);
        manager.RemoveServerToLocal("a.9");

        Assert.Equal(1, ReadList("local.conf")["a.9"].AsInt);
    }

    [Fact]
    public void The_private_copies_change_only_from_records()
    {
        WriteList("local.conf", ("x.9", 1));
        var manager = QsABManager.Singleton;
        manager.SetServerVersion("y.9", "", 2);

        var (local, server) = manager.Saver.Snapshot();
        Assert.Equal(1, local["x.9"].AsInt);
        // "y.9" is in the manager's own list already, but setting a version does not reach the
        // saver's copy. "x.9" is there because it was read from disk.
        Assert.False(server.HasKey("y.9"));
    }

    [Fact]
    public void A_failed_save_keeps_the_previous_lists_and_logs_one_entry()
    {
        WriteList("local.conf", ("old.9", 1));
        WriteList("server.conf", ("new.9", 2));
        // Every write of the lists now fails. Attached before the singleton is created.
        ClientServices.Attach(Engine.Core.World.Current, new ClientServices { VersionListWriter = static (_, _) => throw new IOException("disk full") });
        var manager = QsABManager.Singleton;

        manager.RemoveServerToLocal("new.9");

        Assert.Equal(1, ReadList("local.conf")["old.9"].AsInt);
        // The move took "new.9" out of the server list in memory; the file must still hold it, or
        // the version would be lost from both lists on disk.
        Assert.Equal(2, ReadList("server.conf")["new.9"].AsInt);
        var log = File.ReadAllText(Config("local.conf_errLog"));
        Assert.StartsWith("时间:", log);
        Assert.Contains("ab列表写入失败，已删除重新下载\nMessage:disk full\nStackTrace:", log);
        // A failed save must not leave its temporary files behind.
        Assert.Empty(Directory.GetFiles(Path.Combine(world.Writable, "config"), "*.tmp"));
    }

    [Fact]
    public void Unreadable_lists_start_empty()
    {
        Directory.CreateDirectory(Path.Combine(world.Writable, "config"));
        File.WriteAllBytes(Config("local.conf"), new byte[] { 0xFF, 0xFF, 0xFF });
        File.WriteAllText(Config("server.conf"), "not a list");

        var manager = QsABManager.Singleton;

        // Lists that cannot be parsed count as empty instead of stopping the manager's creation,
        // and the failure is logged.
        Assert.Equal(-1, manager.GetLocalVersion("a.9", ""));
        Assert.NotEmpty(world.Errors());
    }

    [Fact]
    public void Local_versions_include_the_expansion_file_when_asked()
    {
        // No local list is written, so version 7 can come only from the expansion file.
        ExpansionFileWriter.WriteFile(
            world.MountExpansionPath(),
            new[] { new ExpansionBundle("ui/a.9", 7, SourcesWorld.TextBundle("ui/a.9")) });

        Assert.Equal(7, QsABManager.Singleton.GetLocalVersion("a.9", "ui"));
        Assert.Equal(-1, QsABManager.Singleton.GetLocalVersion("a.9", "ui", includeObb: false));
    }

    [Fact]
    public void The_forced_list_is_read_again_on_request()
    {
        var manager = QsABManager.Singleton;
        var force = JNode.NewObject();
        force["a.9"] = JNode.Parse("{\"md5\":\"F00D\",\"ver\":1}");
        BinaryJson.SaveToFile(force, Config("force.conf"));
        StoreForced("a.9");
        // The manager was created before the list was written, so it does not know the record yet.
        Assert.Null(manager.GetForceFileMD5("a"));

        manager.UpdateForceFile();
        Assert.Equal("F00D", manager.GetForceFileMD5("a"));
    }
}
