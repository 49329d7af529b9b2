/*
 * Tests how the store behind QsForceManager records, orders, saves and clears forced data files. A
 * test usually puts files into the force folder, records them through the Singleton, then loads
 * them back and compares names and texts. The SourcesWorld made for the test supplies the writable
 * folder, the restart and the captured error log, and disposing it ends the test. Entries sit in a
 * JSON object with one list per file extension, under the file name without that extension, which
 * is why the expected names are bare.
 */
using ContentBuilder.Sources;
using Engine.Json;
using Orvane;

namespace Client.Tests.Resources.Force;

public sealed class QsForceManagerTests : IDisposable
{
    private readonly SourcesWorld world = new();

    public void Dispose() => world.Dispose();

    private string ForcePath(string name) => Path.Combine(world.Writable, "force", name);

    /// <summary>
    /// The file and its record are separate things: a loader finds a file through its record, so a
    /// test that needs only one of the two does that half by hand instead of calling this.
    /// </summary>
    private void Deliver(string name, int version, string content)
    {
        ZipContainerWriter.WriteFile(ForcePath(name), name, System.Text.Encoding.UTF8.GetBytes(content));
        QsForceManager.Singleton.AddUpdateFile(name, version);
    }

    /// <summary>
    /// Results are collected in callback order, so the returned list also shows the order of
    /// reading. The list is returned as soon as the load call ends, which relies on the callbacks
    /// running inside that call.
    /// </summary>
    private List<(string Name, string Text)> Read(Action<QsForceManager, Action<string, byte[]>> load)
    {
        var got = new List<(string, string)>();
        load(QsForceManager.Singleton, (name, bytes) => got.Add((name, System.Text.Encoding.UTF8.GetString(bytes))));
        return got;
    }

    private static IEnumerable<string> Names(JNode list) => list.Elements.Select(static e => e["name"].AsString);

    [Fact]
    public void A_new_store_holds_the_four_empty_lists_in_order()
    {
        // The comparison is by sequence, so the order of the keys matters here as well as their
        // presence.
        Assert.Equal(new[] { ".bbytes", ".dbytes", ".lgbytes", ".lbytes" }, QsForceManager.Singleton.forceJson.Keys);
        Assert.All(QsForceManager.Singleton.forceJson.Members, static m => Assert.Equal(0, m.Value.Count));
    }

    [Fact]
    public void A_full_dependency_file_supersedes_earlier_patches_and_later_patches_stack()
    {
        var store = QsForceManager.Singleton;
        store.AddUpdateFile("1.dbytes", 1);
        store.AddUpdateFile("2.dbytes", 2);
        store.AddUpdateFile("full.dbytes", 3);
        Assert.Equal(new[] { "full" }, Names(store.forceJson[".dbytes"]));

        // Patch 5 is recorded after full 3, then full 6 displaces both, so the list again holds
        // one "full" entry and not two.
        store.AddUpdateFile("5.dbytes", 5);
        store.AddUpdateFile("full.dbytes", 6);
        Assert.Equal(new[] { "full" }, Names(store.forceJson[".dbytes"]));
    }

    [Fact]
    public void Patches_are_read_in_ascending_version()
    {
        // Delivered as versions 4, 9, 7 but read as 4, 7, 9, so the order comes from the version
        // and not from the time of recording.
        Deliver("base.dbytes", 4, "base");
        Deliver("9.dbytes", 9, "nine");
        Deliver("7.dbytes", 7, "seven");

        Assert.Equal(new[] { "base", "7", "9" }, Read((s, f) => s.LoadDep(f)).Select(static r => r.Name));
    }

    [Fact]
    public void Recording_a_name_again_keeps_one_entry_with_the_later_version()
    {
        var store = QsForceManager.Singleton;
        store.AddUpdateFile("items.bbytes", 1);
        store.AddUpdateFile("items.bbytes", 2);

        var entry = Assert.Single(store.forceJson[".bbytes"].Elements);
        Assert.Equal(2, entry["ver"].AsInt);
    }

    [Theory]
    [InlineData("items.bbytes", ".bbytes")]
    [InlineData("logic.lbytes", ".lbytes")]
    public void Table_and_script_entries_never_reset_their_list(string name, string list)
    {
        var store = QsForceManager.Singleton;
        // The first entry is there to be lost: if recording the second one reset the list, the
        // count would be 1 and not 2.
        store.AddUpdateFile("other" + list, 1);
        store.AddUpdateFile(name, 2);

        Assert.Equal(2, store.forceJson[list].Count);
    }

    [Theory]
    [InlineData("ui/a.9")]
    [InlineData("dc_pkg_711_.bytes")]
    public void Bundles_and_packed_files_are_not_recorded(string name)
    {
        QsForceManager.Singleton.AddUpdateFile(name, 1);

        Assert.All(QsForceManager.Singleton.forceJson.Members, static m => Assert.Equal(0, m.Value.Count));
    }

    [Fact]
    public void Load_bean_with_a_name_reads_only_that_table_and_skips_missing_files()
    {
        Deliver("items.bbytes", 1, "items");
        Deliver("skills.bbytes", 1, "skills");
        // This name is recorded without a file being written, so the loader meets an entry whose
        // file is missing and must go on to the others.
        QsForceManager.Singleton.AddUpdateFile("gone.bbytes", 1);

        Assert.Equal(new[] { ("items", "items") }, Read((s, f) => s.LoadBean(f, "items")));
        Assert.Equal(new[] { "items", "skills" }, Read((s, f) => s.LoadBean(f)).Select(static r => r.Name));
    }

    [Fact]
    public void The_store_is_saved_at_the_end_and_read_back()
    {
        Deliver("items.bbytes", 3, "items");
        QsForceManager.Singleton.AddUpdateLanguage("french");
        // The repeat checks that a language is kept once: the list read back below has a single
        // "french".
        QsForceManager.Singleton.AddUpdateLanguage("french");
        // The store has to be saved before the restart, because the reads after it depend on what
        // is on disk.
        QsForceManager.Singleton.UpdateEnd();

        world.Client.Restart();

        Assert.Equal(new[] { "french" }, QsForceManager.Singleton.LoadLanguageList());
        Assert.Equal(new[] { "items" }, Read((s, f) => s.LoadBean(f)).Select(static r => r.Name));
    }

    [Fact]
    public void Clear_deletes_the_listed_files_and_starts_a_fresh_store()
    {
        Deliver("items.bbytes", 3, "items");
        Deliver("1.dbytes", 1, "deps");
        QsForceManager.Singleton.AddUpdateLanguage("french");
        // No record names this file. Clear has to derive it from the recorded language "french"
        // plus the ".9" ending.
        File.WriteAllText(ForcePath("french.9"), "x");

        QsForceManager.Singleton.Clear();

        Assert.False(File.Exists(ForcePath("items.bbytes")));
        Assert.False(File.Exists(ForcePath("1.dbytes")));
        Assert.False(File.Exists(ForcePath("french.9")));
        Assert.Equal(4, QsForceManager.Singleton.forceJson.Count);
        Assert.Empty(QsForceManager.Singleton.LoadLanguageList());
    }

    [Fact]
    public void Names_that_leave_the_force_folder_are_neither_read_nor_deleted()
    {
        var outside = Path.Combine(world.Writable, "keep.bbytes");
        File.WriteAllText(outside, "keep");
        var entry = JNode.NewObject();
        // Joined to the force folder with the list's extension, this name would reach keep.bbytes
        // one level up. The entry is added straight to the JSON, so it bypasses AddUpdateFile.
        entry["name"] = "../keep";
        entry["ver"] = 1;
        QsForceManager.Singleton.forceJson[".bbytes"].Add(entry);

        Assert.Empty(Read((s, f) => s.LoadBean(f)));
        QsForceManager.Singleton.Clear();

        Assert.True(File.Exists(outside));
        Assert.Contains(world.Errors(), static l => l.Contains("not a plain relative name"));
    }

    [Fact]
    public void An_unreadable_store_starts_empty()
    {
        Directory.CreateDirectory(Path.Combine(world.Writable, "config"));
        // The damaged file is put in place before the test first touches Singleton, so that the
        // store meets it when it loads.
        File.WriteAllBytes(Path.Combine(world.Writable, "config", "important.json"), new byte[] { 0xFE, 1, 2 });

        Assert.Equal(4, QsForceManager.Singleton.forceJson.Count);
    }

    [Fact]
    public void An_unreadable_store_is_rebuilt_once_from_the_forced_updates_records()
    {
        // Written without AddUpdateFile, so the store can learn of this file only through the
        // records built below.
        ZipContainerWriter.WriteFile(ForcePath("items.bbytes"), "items.bbytes", System.Text.Encoding.UTF8.GetBytes("rows"));
        var records = JNode.NewObject();
        foreach (var (name, version) in new[] { ("ui_title.9", 3), ("items.bbytes", 4) })
        {
            records[name] = JNode.NewObject();
            records[name]["ver"] = version;
            records[name]["md5"] = "0";
        }

        Directory.CreateDirectory(Path.Combine(world.Writable, "config"));
        BinaryJson.SaveToFile(records, QsPathUtil.ForceFileListOutPath);
        var store = Path.Combine(world.Writable, "config", "important.json");
        File.WriteAllBytes(store, new byte[8]);

        Assert.Equal(new[] { ("items", "rows") }, Read((s, f) => s.LoadBean(f)));
        // The test never calls UpdateEnd, so finding version 4 in the file shows that the rebuild
        // itself saved the store.
        Assert.Equal(4, BinaryJson.LoadFromFile(store)[".bbytes"].Elements.Single()["ver"].AsInt);
    }

    [Fact]
    public void A_file_in_a_wrong_container_is_logged_and_skipped()
    {
        // The explicit password makes this container differ from those Deliver writes, so the file
        // exists and is recorded but cannot be opened.
        ZipContainerWriter.WriteFile(ForcePath("items.bbytes"), "items", new byte[] { 1 }, password: "0000");
        QsForceManager.Singleton.AddUpdateFile("items.bbytes", 1);

        Assert.Empty(Read((s, f) => s.LoadBean(f)));
        Assert.Contains(world.Errors(), static l => l.Contains("forced data file unreadable"));
    }
}
