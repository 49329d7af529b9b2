/*
 * Tests how QsResDepManager builds its dependency table and language lists from the built-in pack,
 * the review pack and forced files. A test writes the packs and forced files, sets any global
 * language options, calls LoadDeps, and then queries the manager. That order matters, because
 * LoadDeps is the step that reads the sources. Bad input such as cycles, damaged bytes or escaping
 * names must end in a logged error or a skipped entry, not in an exception.
 */
using ContentBuilder.Sources;
using Orvane;
using Orvane.Basic;

namespace Client.Tests.Resources.Lists;

public sealed class QsResDepManagerTests : IDisposable
{
    private readonly SourcesWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Without languageResources the pack gets no language list at all, which is not the same as an
    /// empty one. The languages argument has no effect in that case.
    /// </summary>
    private void WritePackage(IEnumerable<KeyValuePair<string, string[]>> manifest, string[]? languageResources = null, string[]? languages = null)
    {
        var bundles = new List<PackBundle>
        {
            new(QsPathUtil.BuildinDepConfName, QsPathUtil.BuildinDepConfName,
                PackedDataBundleWriter.DataFile(QsPathUtil.BuildinDepConfName, DependencyManifestWriter.Encode(manifest))),
        };
        if (languageResources != null)
        {
            bundles.Add(new(QsPathUtil.LanguageConfName, QsPathUtil.LanguageConfName,
                PackedDataBundleWriter.DataFile(QsPathUtil.LanguageConfName, LanguageListWriter.Encode(languageResources, languages))));
        }

        new BuiltInPackWriter().Write(world.Package, bundles);
    }

    /// <summary>
    /// Overlay files need both the file in the force folder and its record in QsForceManager, and
    /// both must be there before LoadDeps runs.
    /// </summary>
    private void AddForcedFile(string name, int version, byte[] bytes)
    {
        ZipContainerWriter.WriteFile(Path.Combine(world.Writable, "force", name), name, bytes);
        QsForceManager.Singleton.AddUpdateFile(name, version);
    }

    private static KeyValuePair<string, string[]> Deps(string name, params string[] deps) => new(name, deps);

    [Fact]
    public void The_manifest_comes_from_the_pack_and_forced_overlays_replace_entries()
    {
        WritePackage(new[] { Deps("ui/a", "ui/common"), Deps("ui/b", "ui/font", "ui/common") });
        // The overlay replaces the whole entry and does not merge: ui/a goes from ui/common to
        // ui/atlas alone, while ui/b, which the overlay does not name, keeps its two dependencies
        // in order.
        AddForcedFile("1.dbytes", 1, DependencyManifestWriter.Encode(new[] { Deps("ui/a", "ui/atlas") }));

        QsResDepManager.Singleton.LoadDeps();

        Assert.Equal(new[] { "ui/atlas" }, QsResDepManager.Singleton.GetDependence("ui/a"));
        Assert.Equal(new[] { "ui/font", "ui/common" }, QsResDepManager.Singleton.GetDependence("ui/b"));
        Assert.Null(QsResDepManager.Singleton.GetDependence("ui/none"));
    }

    [Fact]
    public void A_forced_copy_of_the_manifest_is_used_instead_of_the_built_in_one()
    {
        WritePackage(new[] { Deps("ui/a", "ui/common") });
        // No record is made here, so the presence of the file in the force folder is enough for
        // this name. The inner entry is called "x", so the read does not depend on that name
        // either.
        ZipContainerWriter.WriteFile(Path.Combine(world.Writable, "force", QsPathUtil.BuildinDepConfName), "x", DependencyManifestWriter.Encode(new[] { Deps("ui/a", "ui/forced") }));

        QsResDepManager.Singleton.LoadDeps();

        Assert.Equal(new[] { "ui/forced" }, QsResDepManager.Singleton.GetDependence("ui/a"));
    }

    [Fact]
    public void The_review_packs_list_comes_first()
    {
        new BuiltInPackWriter { HasReviewPack = true }.Write(world.Package, new[]
        {
            new PackBundle(QsPathUtil.BuildinDepConfName, QsPathUtil.BuildinDepConfName,
                PackedDataBundleWriter.DataFile(QsPathUtil.BuildinDepConfName, DependencyManifestWriter.Encode(new[] { Deps("ui/a", "ui/common") }))),
        });
        new ReviewPackWriter { Dependencies = new[] { Deps("ui/a", "ui/review") } }.Write(world.Package, Array.Empty<PackBundle>());
        // Must follow the writing of both packs and come before LoadDeps, so that the review pack
        // is known when the lists are looked up.
        QsAbcManager.Singleton.Init(true);

        QsResDepManager.Singleton.LoadDeps();

        // Both packs list ui/a, so the answer tells which one won.
        Assert.Equal(new[] { "ui/review" }, QsResDepManager.Singleton.GetDependence("ui/a"));
    }

    [Theory]
    [InlineData("french", "english", false, true)]
    [InlineData("english", "english", false, false)] // the default language has no folder
    [InlineData("french", "english", true, false)] // the review mark uses no language folder
    [InlineData("german", "english", false, false)] // a language without folders
    public void Language_folders_apply_only_for_a_listed_non_default_language(string current, string defaultLanguage, bool underMark, bool expected)
    {
        WritePackage(Array.Empty<KeyValuePair<string, string[]>>(), new[] { "ui/a" }, new[] { "french", "english" });
        // These options are static, and they are set before LoadDeps so that the load sees them.
        QsPathUtil.resLanguage = current;
        QsLanguageConfig.DefaultLanguage = defaultLanguage;
        QsVersionConfig.IsUnderMark = underMark;

        QsResDepManager.Singleton.LoadDeps();

        // Despite its name, IsDefLanguage is true when the resource has its own variant in the
        // current, non-default language.
        Assert.Equal(expected, QsResDepManager.Singleton.IsDefLanguage("ui/a"));
        // ui/b is not on the packed list, so it stays false even in the row where language folders
        // apply.
        Assert.False(QsResDepManager.Singleton.IsDefLanguage("ui/b"));
    }

    [Fact]
    public void Language_overlays_and_downloaded_languages_are_added()
    {
        WritePackage(Array.Empty<KeyValuePair<string, string[]>>(), new[] { "ui/a" }, new[] { "french" });
        // Unlike a dependency overlay, this one adds: ui/b joins the packed ui/a, and both are
        // checked below. It carries no languages of its own.
        AddForcedFile("full.lgbytes", 3, LanguageListWriter.Encode(new[] { "ui/b" }, null));
        // Korean is missing from the packed languages, so this record is what makes it count as
        // available.
        QsForceManager.Singleton.AddUpdateLanguage("korean");
        QsPathUtil.resLanguage = "korean";

        QsResDepManager.Singleton.LoadDeps();

        Assert.True(QsResDepManager.Singleton.HasLanguage("korean"));
        Assert.True(QsResDepManager.Singleton.IsDefLanguage("ui/b"));
        Assert.True(QsResDepManager.Singleton.IsDefLanguage("ui/a"));
    }

    [Fact]
    public void A_forced_reload_appends_the_languages_again()
    {
        WritePackage(Array.Empty<KeyValuePair<string, string[]>>(), new[] { "ui/a" }, new[] { "french" });

        QsResDepManager.Singleton.LoadDeps(true);
        QsResDepManager.Singleton.LoadDeps(true);

        // The languages are appended on each forced load and not cleared, so callers of Languages
        // must cope with duplicates.
        Assert.Equal(new[] { "french", "french" }, QsResDepManager.Singleton.Languages);
        Assert.True(QsResDepManager.Singleton.HasLanguage("french"));
    }

    [Fact]
    public void A_dependency_cycle_is_reported_and_broken()
    {
        // Following a to b to c leads back to a. The link that closes the loop, c to a, is the one
        // dropped, so c keeps only d.
        WritePackage(new[] { Deps("a", "b"), Deps("b", "c"), Deps("c", "a", "d") });

        QsResDepManager.Singleton.LoadDeps();

        Assert.Equal(new[] { "a -> b -> c -> a" }, QsResDepManager.Singleton.DependencyCycles);
        Assert.Equal(new[] { "d" }, QsResDepManager.Singleton.GetDependence("c"));
        Assert.Contains(world.Errors(), static l => l.Contains("dependency cycle"));
    }

    [Fact]
    public void Names_that_could_leave_their_folder_are_skipped()
    {
        // A bad resource name drops its whole entry, while a bad dependency is removed from its
        // list and the rest stays: ui/a keeps ui/ok.
        WritePackage(new[] { Deps("../evil", "x"), Deps("ui/a", "../../etc", "ui/ok"), Deps("C:/x", "y") });

        QsResDepManager.Singleton.LoadDeps();

        Assert.Null(QsResDepManager.Singleton.GetDependence("../evil"));
        Assert.Null(QsResDepManager.Singleton.GetDependence("C:/x"));
        Assert.Equal(new[] { "ui/ok" }, QsResDepManager.Singleton.GetDependence("ui/a"));
    }

    [Theory]
    [InlineData(new byte[] { 0x7F, 0xFF, 0xFF, 0xFF })] // entry count beyond the bytes
    [InlineData(new byte[] { 0, 0, 0, 1, 0, 1, 0x41, 0x7F, 0xFF })] // dependency count beyond the bytes
    [InlineData(new byte[] { 0, 0, 0, 1, 0, 9, 0x41 })] // a name cut short
    public void A_damaged_manifest_is_logged_and_leaves_no_entries(byte[] manifest)
    {
        // The pack is written directly because WritePackage would encode a well-formed manifest,
        // and this case needs the raw bytes.
        new BuiltInPackWriter().Write(world.Package, new[]
        {
            new PackBundle(QsPathUtil.BuildinDepConfName, QsPathUtil.BuildinDepConfName, PackedDataBundleWriter.DataFile(QsPathUtil.BuildinDepConfName, manifest)),
        });

        QsResDepManager.Singleton.LoadDeps();

        Assert.Null(QsResDepManager.Singleton.GetDependence("A"));
        Assert.Contains(world.Errors(), static l => l.Contains(QsPathUtil.BuildinDepConfName));
    }

    [Fact]
    public void A_missing_manifest_is_reported()
    {
        // The pack itself exists but holds no bundles, so the error concerns the manifest and not
        // a missing pack.
        new BuiltInPackWriter().Write(world.Package, Array.Empty<PackBundle>());

        QsResDepManager.Singleton.LoadDeps();

        Assert.Contains(world.Errors(), static l => l.Contains("dependency manifest missing"));
    }

    [Fact]
    public void A_forced_copy_that_cannot_be_opened_is_reported_and_skipped()
    {
        WritePackage(new[] { Deps("ui/a", "ui/common") });
        ZipContainerWriter.WriteFile(Path.Combine(world.Writable, "force", QsPathUtil.BuildinDepConfName), "x", new byte[] { 1 }, password: "0000");

        QsResDepManager.Singleton.LoadDeps();

        // The pack still holds a good entry for ui/a, yet the result is null: an unreadable forced
        // copy does not fall back to the built-in list.
        Assert.Null(QsResDepManager.Singleton.GetDependence("ui/a"));
        Assert.Contains(world.Errors(), static l => l.Contains("packed file unreadable"));
    }
}
