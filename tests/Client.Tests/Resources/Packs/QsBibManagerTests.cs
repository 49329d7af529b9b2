/*
 * Runs QsBibManager against built-in packs written as one file or as separate files, scrambled or
 * plain. Most tests write a pack and then simply ask for a bundle, since the manager configures
 * itself on first use; the pack must therefore be on disk before the first question. Background
 * loads move on only when the test steps the world's frames, so a test can look at the queue
 * between frames. Later cases replace the configuration with damaged or mismatched data and expect
 * a log line and an empty answer.
 */
using ContentBuilder.Sources;
using Engine.Bundles;
using Orvane;

namespace Client.Tests.Resources.Packs;

public sealed class QsBibManagerTests : IDisposable
{
    private readonly SourcesWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The file name is the key with slashes turned into underscores, so french/ui/a.9 becomes
    /// french_ui_a.9 and separate files lie flat in the package folder. The bundle's own name stays
    /// the key.
    /// </summary>
    private void WritePack(bool oneBundle, bool encrypt, params (string Key, string Text)[] bundles)
    {
        var entries = bundles.Select(b => new PackBundle(b.Key, b.Key.Replace('/', '_'), SourcesWorld.TextBundle(b.Key, ("text", b.Text)))).ToList();
        new BuiltInPackWriter { OneBundle = oneBundle, Encrypt = encrypt }.Write(world.Package, entries);
    }

    /// <summary>
    /// Steps frames until the callback has run, for at most 20 frames. Counting the calls catches
    /// both a callback that never came and one that ran twice by the time stepping stopped.
    /// </summary>
    private static Bundle? LoadInBackground(SourcesWorld world, string name, int priority = 3)
    {
        Bundle? got = null;
        var called = 0;
        QsBibManager.Singleton.LoadAssetBundleAsync(name, (_, b) => { got = b; called++; }, priority);
        world.Client.World.StepUntil(() => called > 0, maxFrames: 20);
        Assert.Equal(1, called);
        return got;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Bundles_load_from_every_form_of_the_pack(bool oneBundle, bool encrypt)
    {
        // The second and third bundles do not start at offset zero in the one-file form, so
        // loading them also checks the offsets. The .bytes name has a dot already and is asked for
        // in full.
        WritePack(oneBundle, encrypt, ("ui/a.9", "first"), ("ui/b.9", "second"), ("cb_pkg_711_.bytes", "tables"));

        Assert.True(QsBibManager.Singleton.Contains("ui/a"));
        Assert.Equal("second", SourcesWorld.TextOf(QsBibManager.Singleton.LoadAssetBundle("ui/b"), "text"));
        Assert.Equal("tables", SourcesWorld.TextOf(QsBibManager.Singleton.LoadAssetBundle("cb_pkg_711_.bytes"), "text"));
        // This bundle goes through the background path, while the two above are loaded
        // synchronously.
        Assert.Equal("first", SourcesWorld.TextOf(LoadInBackground(world, "ui/a"), "text"));
        Assert.False(QsBibManager.Singleton.Contains("ui/none"));
    }

    [Fact]
    public void One_pack_offsets_count_from_the_end_of_the_configuration_bundle()
    {
        WritePack(oneBundle: true, encrypt: false, ("a.9", "x"));
        var pack = File.ReadAllBytes(world.PackagePath(QsBibConf.ResName));

        // The configuration bundle fills the first 913466 bytes, so a bundle at offset 0 starts at
        // byte 913466 of the file.
        Assert.True(BundleFormat.HasMagic(pack.AsSpan(913466)));
        Assert.Equal("x", SourcesWorld.TextOf(QsBibManager.Singleton.LoadAssetBundle("a"), "text"));
        // The expected hash is taken from a second call to TextBundle, so that helper must give
        // identical bytes for identical input.
        Assert.Equal(PackLayout.Md5(SourcesWorld.TextBundle("a.9", ("text", "x"))), QsABManager.Singleton.GetForceFileMD5("a"));
    }

    [Fact]
    public void A_language_specific_resource_is_looked_up_in_its_language_folder()
    {
        // Both variants are in the pack, so a lookup that ignored the language would still succeed
        // but return hello.
        WritePack(true, true, ("french/ui/a.9", "bonjour"), ("ui/a.9", "hello"));
        LanguageLists.Write(world.Writable, new[] { "ui/a" }, new[] { "french" });
        QsPathUtil.resLanguage = "french";
        QsLanguageConfig.DefaultLanguage = "English";
        // The language list is written and both languages are set before LoadDeps runs, and
        // LoadDeps comes before the first lookup.
        QsResDepManager.Singleton.LoadDeps();

        Assert.Equal("bonjour", SourcesWorld.TextOf(QsBibManager.Singleton.LoadAssetBundle("ui/a"), "text"));
    }

    [Fact]
    public void Two_background_requests_share_one_load_and_the_higher_priority_wins()
    {
        WritePack(true, true, ("a.9", "x"));
        var calls = new List<string>();
        Action<string, Bundle?> first = (_, b) => calls.Add("first:" + SourcesWorld.TextOf(b, "text"));
        Action<string, Bundle?> second = (_, b) => calls.Add("second:" + SourcesWorld.TextOf(b, "text"));

        QsBibManager.Singleton.LoadAssetBundleAsync("a", first, 2);
        QsBibManager.Singleton.LoadAssetBundleAsync("a", second, 3);
        // This repeats the first request with the same delegate. It must not add a callback, so
        // three requests end in two calls.
        QsBibManager.Singleton.LoadAssetBundleAsync("a", first, 2);
        world.Client.World.StepUntil(() => calls.Count >= 2, maxFrames: 20);
        // The extra frames give an unwanted third call time to appear before the count is checked.
        world.Client.World.StepFrames(3);

        // Both sides are sorted, so the order in which the callbacks run is left open.
        Assert.Equal(new[] { "second:x", "first:x" }.Order(), calls.Order());
        Assert.Equal(1, Bundle.AllLoaded.Count(b => b.Name == "a.9"));
    }

    [Fact]
    public void The_pack_is_configured_once_and_a_later_configuration_changes_nothing()
    {
        WritePack(true, true, ("a.9", "x"));
        // This first question configures the pack, so both Init calls below come too late.
        Assert.True(QsBibManager.Singleton.Contains("a"));

        // Either call would leave the pack without bundles if it were accepted, because the maps
        // passed in are empty.
        QsBibManager.Singleton.Init(false, new Dictionary<string, string>(StringComparer.Ordinal));
        QsBibManager.Singleton.Init(false, "elsewhere", new Dictionary<string, long>(StringComparer.Ordinal));

        Assert.Equal("x", SourcesWorld.TextOf(QsBibManager.Singleton.LoadAssetBundle("a"), "text"));
        Assert.Contains(world.Errors(), static l => l.Contains("BibManager已经初始化过了"));
    }

    [Fact]
    public void A_synchronous_load_takes_over_a_queued_request()
    {
        WritePack(true, true, ("a.9", "x"));
        var calls = 0;
        QsBibManager.Singleton.LoadAssetBundleAsync("a", (_, _) => calls++, 3);

        Bundle? direct = null;
        QsBibManager.Singleton.LoadAssetBundle("a", (_, b) => { direct = b; calls++; });
        // No frame has been stepped yet. The synchronous load has run its own callback and the
        // queued one, which makes two calls.
        Assert.Equal(2, calls);
        Assert.Equal("x", SourcesWorld.TextOf(direct, "text"));

        // The routine of the earlier request may still get its turn in these frames; it must end
        // without calling back again and give up its slot.
        world.Client.World.StepFrames(10);
        Assert.Equal(2, calls);
        Assert.Equal(0, QsBibManager.Singleton.Queue.RunningRoutines);
    }

    [Fact]
    public void Sync_priority_and_missing_names_answer_inside_the_call()
    {
        WritePack(true, true, ("a.9", "x"));
        string? syncText = null;
        var missingCalled = false;

        // Priority 4 loads synchronously, so the text is there without any frame being stepped.
        QsBibManager.Singleton.LoadAssetBundleAsync("a", (_, b) => syncText = SourcesWorld.TextOf(b, "text"), 4);
        // The flag becomes true only if the callback runs and is given null, so silence would fail
        // the test as well.
        QsBibManager.Singleton.LoadAssetBundleAsync("none", (_, b) => missingCalled = b == null, 3);

        Assert.Equal("x", syncText);
        Assert.True(missingCalled);
    }

    [Fact]
    public void At_most_thirteen_routines_load_at_once()
    {
        var keys = Enumerable.Range(0, 20).Select(static i => ($"r{i}.9", "t")).ToArray();
        WritePack(true, true, keys);
        var done = 0;
        for (var i = 0; i < 20; i++)
        {
            QsBibManager.Singleton.LoadAssetBundleAsync($"r{i}", (_, b) => done += b != null ? 1 : 0, 3);
        }

        // Routines start inside the request calls, before any frame. Of the 20 requests 13 are
        // running and 7 wait for a free slot.
        Assert.Equal(13, QsBibManager.Singleton.Queue.RunningRoutines);
        world.Client.World.StepUntil(() => done == 20, maxFrames: 100);
        // The last callback can come before its routine has ended, so a few more frames pass
        // before the count must be zero.
        world.Client.World.StepFrames(2);
        Assert.Equal(0, QsBibManager.Singleton.Queue.RunningRoutines);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_others_still_run()
    {
        WritePack(true, true, ("a.9", "x"));
        var ran = false;
        // The throwing callback is registered first. The two lambdas are different delegates, so
        // the second is not dropped as a repeat.
        QsBibManager.Singleton.LoadAssetBundleAsync("a", (_, _) => throw new InvalidOperationException("boom"), 3);
        QsBibManager.Singleton.LoadAssetBundleAsync("a", (_, _) => ran = true, 3);
        world.Client.World.StepFrames(10);

        Assert.Contains(world.Errors(), static l => l.Contains("boom"));
        Assert.True(ran);
    }

    [Fact]
    public void A_pack_built_for_other_constants_is_refused()
    {
        WritePack(true, false, ("a.9", "x"));
        var path = world.PackagePath(QsBibConf.ResName);
        var bytes = File.ReadAllBytes(path);
        // Builds a readable configuration bundle of its natural size and puts it in front of the
        // unchanged bundle data. Only the length of the configuration is then wrong, so the
        // refusal must come from the length check.
        var writer = new BundleWriter(QsBibConf.ConfigAssetName);
        writer.AddBytes(QsBibConf.ConfigAssetName, new BuiltInPackWriter { OneBundle = true, Encrypt = false }.ConfigBytes(
            new[] { new PackBundle("a.9", "a.9", Array.Empty<byte>()) }, new[] { 0 }));
        File.WriteAllBytes(path, writer.ToBytes().Concat(bytes.AsSpan(913466).ToArray()).ToArray());

        Assert.Null(QsBibManager.Singleton.LoadAssetBundle("a"));
        Assert.Contains(world.Errors(), static l => l.Contains("not 913466"));
    }

    [Theory]
    [InlineData(new byte[] { 1, 0, 0, 0, 0x7F, 0xFF, 0xFF, 0xFF })] // count far beyond the bytes
    [InlineData(new byte[] { 1, 0, 0, 0, 0, 0, 1, 0, 5 })] // an entry cut short
    [InlineData(new byte[] { 1, 1, 0, 1 })] // scrambled with an empty key
    public void A_damaged_configuration_is_logged_and_leaves_the_pack_empty(byte[] config)
    {
        // The file holds the configuration bundle alone, and the first question below makes the
        // manager read it.
        var writer = new BundleWriter(QsBibConf.ConfigAssetName);
        writer.AddBytes(QsBibConf.ConfigAssetName, config);
        writer.WriteTo(world.PackagePath(QsBibConf.ResName));

        Assert.False(QsBibManager.Singleton.Contains("a"));
        Assert.Null(QsABManager.Singleton.GetForceFileMD5("a"));
        // The rows fail in different ways, so the test asks only that something was logged.
        Assert.NotEmpty(world.Errors());
    }

    [Fact]
    public void A_separate_file_name_that_leaves_the_package_is_skipped()
    {
        var entries = new[] { new PackBundle("a.9", "../a.9", SourcesWorld.TextBundle("a.9", ("text", "x"))) };
        // Writing into a subfolder makes ../a.9 land in the package folder, inside the test's own
        // files. Only the configuration is then moved up, and from there the same name points
        // outside the package.
        new BuiltInPackWriter { OneBundle = false, Encrypt = false }.Write(Path.Combine(world.Package, "inner"), entries);
        File.Move(Path.Combine(world.Package, "inner", QsBibConf.ResName), world.PackagePath(QsBibConf.ResName));

        Assert.False(QsBibManager.Singleton.Contains("a"));
        Assert.Contains(world.Errors(), static l => l.Contains("not a plain relative name"));
    }
}
