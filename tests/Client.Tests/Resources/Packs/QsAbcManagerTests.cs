/*
 * Runs QsAbcManager against real pack files that the writer classes put into the package folder of
 * a SourcesWorld. A test writes the packs first, then calls Init, and only then asks the singleton
 * for the assembly, dependencies, tables and bundles. Good input is tried in each pack form; the
 * other cases cover a build with no review pack, a missing file and damaged lengths. What the
 * manager did or refused is read from the log lines that world.Errors() returns.
 */
using ContentBuilder.Sources;
using Orvane;

namespace Client.Tests.Resources.Packs;

public sealed class QsAbcManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has its own world
    /// and Dispose ends it.
    /// </summary>
    private readonly SourcesWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Both packs hold a bundle under the same key, ui/a.9, but with different text, so the text
    /// that comes back tells which pack answered.
    /// </summary>
    private void WritePacks(bool oneBundle, bool encrypt, byte[]? dll = null)
    {
        // The review pack takes its form (one file or separate files, scrambled or not) from the built-in pack.
        new BuiltInPackWriter { OneBundle = oneBundle, Encrypt = encrypt, HasReviewPack = true }.Write(
            world.Package, new[] { new PackBundle("ui/a.9", "ui_a.9", SourcesWorld.TextBundle("ui/a.9", ("text", "built-in"))) });
        // The file name review_ui_a.9 differs from ui_a.9 above, so with oneBundle false the two
        // bundles do not overwrite each other in the package folder.
        new ReviewPackWriter
        {
            OneBundle = oneBundle,
            Encrypt = encrypt,
            Dll = dll,
            Dependencies = new[] { new KeyValuePair<string, string[]>("ui/a", new[] { "ui/common", "ui/font" }) },
            Tables = new[] { new KeyValuePair<string, byte[]>("items", new byte[] { 1, 2, 3 }) },
        }.Write(world.Package, new[] { new PackBundle("ui/a.9", "review_ui_a.9", SourcesWorld.TextBundle("ui/a.9", ("text", "review"))) });
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void The_review_pack_serves_its_assembly_dependencies_tables_and_bundles(bool oneBundle, bool encrypt)
    {
        WritePacks(oneBundle, encrypt, dll: new byte[] { 9, 8, 7 });

        QsAbcManager.Singleton.Init(true);

        Assert.Equal(new byte[] { 9, 8, 7 }, QsAbcManager.Singleton.GetDll());
        Assert.Equal(new[] { "ui/common", "ui/font" }, QsAbcManager.Singleton.GetDependence("ui/a"));
        Assert.Equal(new byte[] { 1, 2, 3 }, QsAbcManager.Singleton.GetBean("items"));
        Assert.True(QsAbcManager.Singleton.Contains("ui/a"));
        // Bundles are keyed with the .9 suffix but asked for without it. The same name goes to
        // both managers, which must each answer from their own pack.
        Assert.Equal("review", SourcesWorld.TextOf(QsAbcManager.Singleton.LoadAssetBundle("ui/a"), "text"));
        Assert.Equal("built-in", SourcesWorld.TextOf(QsBibManager.Singleton.LoadAssetBundle("ui/a"), "text"));
        // The start line shows up in world.Errors() on a successful load too, so an entry in that
        // list does not by itself mean failure.
        Assert.Contains(world.Errors(), static l => l.Contains("start init AbcManager"));
    }

    [Fact]
    public void A_build_without_review_pack_answers_nothing()
    {
        // HasReviewPack is left unset, so Init(true) finds no review pack announced and must not
        // start loading, which the absent start line below confirms.
        new BuiltInPackWriter().Write(world.Package, Array.Empty<PackBundle>());

        QsAbcManager.Singleton.Init(true);

        Assert.Null(QsAbcManager.Singleton.GetBean("items"));
        Assert.Null(QsAbcManager.Singleton.GetDll());
        Assert.False(QsAbcManager.Singleton.Contains("ui/a"));
        Assert.DoesNotContain(world.Errors(), static l => l.Contains("start init AbcManager"));
    }

    [Fact]
    public void Init_twice_loads_once_and_init_false_drops_everything()
    {
        WritePacks(true, true);

        QsAbcManager.Singleton.Init(true);
        QsAbcManager.Singleton.Init(true);
        // The start line is logged once per load, so a single one after two calls shows that the
        // second Init(true) did nothing.
        Assert.Single(world.Errors(), static l => l.Contains("start init AbcManager"));

        // The data was loaded by the calls above, so the empty answers that follow come from
        // dropping it and not from never having read it.
        QsAbcManager.Singleton.Init(false);
        Assert.Null(QsAbcManager.Singleton.GetBean("items"));
        Assert.Null(QsAbcManager.Singleton.GetDependence("ui/a"));
        Assert.False(QsAbcManager.Singleton.Contains("ui/a"));
        Assert.Contains(world.Errors(), static l => l.Contains("不使用abc"));
    }

    [Fact]
    public void A_dll_length_of_zero_leaves_no_assembly_and_reads_on()
    {
        WritePacks(true, true, dll: null);

        QsAbcManager.Singleton.Init(true);

        Assert.Null(QsAbcManager.Singleton.GetDll());
        // The dependencies come after the assembly in the configuration, so an answer here shows
        // that reading went on past the zero length.
        Assert.NotNull(QsAbcManager.Singleton.GetDependence("ui/a"));
    }

    [Fact]
    public void A_missing_review_file_is_reported()
    {
        WritePacks(true, true);
        // The built-in pack still announces a review pack, so Init goes looking for the file b and
        // has to report that it is gone.
        File.Delete(world.PackagePath("b"));

        QsAbcManager.Singleton.Init(true);

        Assert.Contains(world.Errors(), static l => l.Contains("abc config load failed"));
    }

    /// <summary>
    /// Each row is well formed up to one length or count that claims far more than the few bytes
    /// left. The parts before it must therefore be read correctly for the check under test to be
    /// reached.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 0x7F, 0, 0, 0 })] // dll length beyond the bytes
    [InlineData(new byte[] { 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 1, 0x41, 0x7F, 0xFF })] // dependency count beyond the bytes
    [InlineData(new byte[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 1, 0x41, 0x7F, 0, 0, 0 })] // table length beyond the bytes
    public void Damaged_lengths_are_refused_before_anything_is_allocated(byte[] config)
    {
        // The rows are plain bytes, and the review pack takes its form from this pack, so Encrypt
        // must be false or they would be unscrambled before reading.
        new BuiltInPackWriter { HasReviewPack = true, Encrypt = false }.Write(world.Package, Array.Empty<PackBundle>());
        var writer = new Engine.Bundles.BundleWriter("b");
        writer.AddBytes("b", config);
        writer.WriteTo(world.PackagePath("b"));

        QsAbcManager.Singleton.Init(true);

        Assert.Null(QsAbcManager.Singleton.GetBean("items"));
        // Two wordings are accepted because the rows can be stopped by different checks.
        Assert.Contains(world.Errors(), static l => l.Contains("does not fit") || l.Contains("passes the end"));
    }
}
