/*
 * Tests the record that QsForceManager keeps of forced update files and how it reads and clears
 * them. AddUpdateFile sorts a name into one of four lists by its suffix, the Load methods pass the
 * content of the recorded files to a callback, and UpdateEnd saves the record for the next start.
 * The container in the force folder and the entry in the record are separate things, so tests can
 * supply one without the other.
 */
using ContentBuilder.Sources;
using Engine.Json;
using Orvane;

namespace Client.Tests.Resources;

public sealed class QsForceManagerTests : IDisposable
{
    private readonly SourcesWorld world = new();

    public void Dispose() => world.Dispose();

    private string ForcePath(string name) => Path.Combine(world.Writable, "force", name);

    /// <summary>
    /// Writes the container and then records it. Both steps are needed for a read to succeed,
    /// because a recorded name without a file is skipped.
    /// </summary>
    private void Deliver(string name, int version, string content)
    {
        ZipContainerWriter.WriteFile(ForcePath(name), name, System.Text.Encoding.UTF8.GetBytes(content));
        QsForceManager.Singleton.AddUpdateFile(name, version);
    }

    /// <summary>
    /// Collects what the callback receives in calling order, so tests can check the reading order
    /// as well. The names arrive without their suffix.
    /// </summary>
    private List<(string Name, string Text)> Read(Action<QsForceManager, Action<string, byte[]>> load)
    {
        var got = new List<(string, string)>();
        load(QsForceManager.Singleton, (name, bytes) => got.Add((name, System.Text.Encoding.UTF8.GetString(bytes))));
        return got;
    }

    private static IEnumerable<string> Names(JNode list) => list.Elements.Select(static e => e["name"].AsString);

    [Fact]
    public void ANewStoreHoldsTheFourEmptyListsInOrder()
    {
        // The order of the keys is part of the check, not just their presence.
        Assert.Equal(new[] { ".bbytes", ".dbytes", ".lgbytes", ".lbytes" }, QsForceManager.Singleton.forceJson.Keys);
        Assert.All(QsForceManager.Singleton.forceJson.Members, static m => Assert.Equal(0, m.Value.Count));
    }

    [Fact]
    public void AFullDependencyFileSupersedesEarlierPatchesAndLaterPatchesStack()
    {
        var store = QsForceManager.Singleton;
        store.AddUpdateFile("1.dbytes", 1);
        store.AddUpdateFile("2.dbytes", 2);
        // A full file makes the patches recorded before it obsolete, so versions 1 and 2 leave the
        // list.
        store.AddUpdateFile("full.dbytes", 3);
        Assert.Equal(new[] { "full" }, Names(store.forceJson[".dbytes"]));

        // The list now holds full and 5. Recording full again as version 6 removes the patch and
        // leaves a single entry for full.
        store.AddUpdateFile("5.dbytes", 5);
        store.AddUpdateFile("full.dbytes", 6);
        Assert.Equal(new[] { "full" }, Names(store.forceJson[".dbytes"]));
    }

    [Fact]
    public void PatchesAreReadInAscendingVersion()
    {
        // The base comes first because a full file recorded later would drop the patches. These
        // are recorded as 9 and then 7, so reading 4, 7, 9 shows sorting by version.
        Deliver("base.dbytes", 4, "base");
        Deliver("9.dbytes", 9, "nine");
        Deliver("7.dbytes", 7, "seven");

        Assert.Equal(new[] { "base", "7", "9" }, Read((s, f) => s.LoadDep(f)).Select(static r => r.Name));
    }

    [Fact]
    public void RecordingANameAgainKeepsOneEntryWithTheLaterVersion()
    {
        var store = QsForceManager.Singleton;
        store.AddUpdateFile("items.bbytes", 1);
        store.AddUpdateFile("items.bbytes", 2);

        var entry = Assert.Single(store.forceJson[".bbytes"].Elements);
        Assert.Equal(2, entry["ver"].AsInt);
    }

    /// <summary>
    /// In the dependency list a name like these would clear the earlier entries; here both entries
    /// must stay.
    /// </summary>
    [Theory]
    [InlineData("items.bbytes", ".bbytes")]
    [InlineData("logic.lbytes", ".lbytes")]
    public void TableAndScriptEntriesNeverResetTheirList(string name, string list)
    {
        var store = QsForceManager.Singleton;
        store.AddUpdateFile("other" + list, 1);
        store.AddUpdateFile(name, 2);

        Assert.Equal(2, store.forceJson[list].Count);
    }

    /// <summary>
    /// The suffix must match as a whole: .bytes is not .bbytes or .lbytes, so neither name belongs
    /// to any of the four lists.
    /// </summary>
    [Theory]
    [InlineData("ui/a.9")]
    [InlineData("dc_pkg_711_.bytes")]
    public void BundlesAndPackedFilesAreNotRecorded(string name)
    {
        QsForceManager.Singleton.AddUpdateFile(name, 1);

        Assert.All(QsForceManager.Singleton.forceJson.Members, static m => Assert.Equal(0, m.Value.Count));
    }

    [Fact]
    public void LoadBeanWithANameReadsOnlyThatTableAndSkipsMissingFiles()
    {
        Deliver("items.bbytes", 1, "items");
        Deliver("skills.bbytes", 1, "skills");
        // This name is recorded but has no file, so reading the whole list must pass over it
        // without calling back.
        QsForceManager.Singleton.AddUpdateFile("gone.bbytes", 1);

        Assert.Equal(new[] { ("items", "items") }, Read((s, f) => s.LoadBean(f, "items")));
        Assert.Equal(new[] { "items", "skills" }, Read((s, f) => s.LoadBean(f)).Select(static r => r.Name));
    }

    [Fact]
    public void TheStoreIsSavedAtTheEndAndReadBack()
    {
        Deliver("items.bbytes", 3, "items");
        QsForceManager.Singleton.AddUpdateLanguage("french");
        // Adding the language a second time must not list it twice.
        QsForceManager.Singleton.AddUpdateLanguage("french");
        QsForceManager.Singleton.UpdateEnd();

        // Drops the store in memory, so the answers below can only come from what UpdateEnd saved.
        QsForceManager.ResetSingleton();

        Assert.Equal(new[] { "french" }, QsForceManager.Singleton.LoadLanguageList());
        Assert.Equal(new[] { "items" }, Read((s, f) => s.LoadBean(f)).Select(static r => r.Name));
    }

    [Fact]
    public void ClearDeletesTheListedFilesAndStartsAFreshStore()
    {
        Deliver("items.bbytes", 3, "items");
        Deliver("1.dbytes", 1, "deps");
        QsForceManager.Singleton.AddUpdateLanguage("french");
        // A language is recorded by its bare name, while its file in the force folder carries the
        // .9 suffix. Clear has to add that suffix to find the file.
        File.WriteAllText(ForcePath("french.9"), "x");

        QsForceManager.Singleton.Clear();

        Assert.False(File.Exists(ForcePath("items.bbytes")));
        Assert.False(File.Exists(ForcePath("1.dbytes")));
        Assert.False(File.Exists(ForcePath("french.9")));
        // This counts the four lists themselves, not their entries.
        Assert.Equal(4, QsForceManager.Singleton.forceJson.Count);
        Assert.Empty(QsForceManager.Singleton.LoadLanguageList());
    }

    [Fact]
    public void NamesThatLeaveTheForceFolderAreNeitherReadNorDeleted()
    {
        var outside = Path.Combine(world.Writable, "keep.bbytes");
        File.WriteAllText(outside, "keep");
        var entry = JNode.NewObject();
        entry["name"] = "../keep";
        entry["ver"] = 1;
        // The entry is put into the list directly, without AddUpdateFile. With the list's suffix,
        // ../keep leads from the force folder to the existing keep.bbytes, so only the name check
        // keeps that file from being read or deleted.
        QsForceManager.Singleton.forceJson[".bbytes"].Add(entry);

        Assert.Empty(Read((s, f) => s.LoadBean(f)));
        QsForceManager.Singleton.Clear();

        Assert.True(File.Exists(outside));
        Assert.Contains(world.Errors(), static l => l.Contains("not a plain relative name"));
    }

    [Fact]
    public void AnUnreadableStoreStartsEmpty()
    {
        Directory.CreateDirectory(Path.Combine(world.Writable, "config"));
        // The file must be in place before the singleton is first used, because that is when the
        // saved record is read.
        File.WriteAllBytes(Path.Combine(world.Writable, "config", "important.json"), new byte[] { 0xFE, 1, 2 });

        Assert.Equal(4, QsForceManager.Singleton.forceJson.Count);
    }

    [Fact]
    public void AFileInAWrongContainerIsLoggedAndSkipped()
    {
        // The file exists and is recorded, but has a different password, so the failure comes
        // while opening the container and not from a missing file.
        ZipContainerWriter.WriteFile(ForcePath("items.bbytes"), "items", new byte[] { 1 }, password: "0000");
        QsForceManager.Singleton.AddUpdateFile("items.bbytes", 1);

        Assert.Empty(Read((s, f) => s.LoadBean(f)));
        Assert.Contains(world.Errors(), static l => l.Contains("forced data file unreadable"));
    }
}
