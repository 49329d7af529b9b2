/*
 * Places real build output in one source after another and checks which one the client reads.
 * Tests copy or scramble files into the package, the forced, background or expansion location, or
 * hand them to a scripted downloader, and then load through the cache. Where sources compete, they
 * hold different contents or the downloader's request list is checked, so the result shows who
 * answered. Languages, versions and the review mode are set before the loads that depend on them.
 * The helpers at the end read the server's version list and find the content folder.
 */
using System.Text;
using ContentBuilder;
using ContentBuilder.Outputs;
using ContentBuilder.Sources;
using Engine.Bundles;
using Engine.Core;
using Engine.Json;
using Orvane;

namespace Client.Tests.Resources;

/// <summary>
/// Resources loaded through the resource cache and the bundle manager's source choice from every source, each
/// placed from the files the content builder wrote for this test assembly (package/ and cdn/ beside it).
/// </summary>
public sealed class BuiltSourcesTests : IDisposable
{
    private static readonly string BuiltPackage = Path.Combine(AppContext.BaseDirectory, "package");
    private static readonly string BuiltServer = Path.Combine(AppContext.BaseDirectory, "cdn");

    private readonly SourcesWorld world = new();

    public void Dispose() => world.Dispose();

    private static QsResManager Cache => QsResManager.Singleton;

    private static byte[] Served(string fileName) => File.ReadAllBytes(Path.Combine(BuiltServer, fileName));

    private void CopyFromPackage(string fileName, string? to = null)
    {
        var target = to ?? world.PackagePath(fileName);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // File.Copy does not overwrite, so placing the same file twice in one test throws.
        File.Copy(Path.Combine(BuiltPackage, fileName), target);
    }

    /// <summary>
    /// Gives null when the asset cannot be loaded. Several tests use this text as a mark of the
    /// source, as its wording differs between the language variants and the review pack.
    /// </summary>
    private static string? TitleText() => Cache.LoadObjSync<TextAsset>("ui_title", "ui_title_text")?.Text;

    [Fact]
    public void The_built_in_pack_file_serves_bundles_with_their_dependencies_language_variants_and_tables()
    {
        CopyFromPackage(QsBibConf.ResName);
        // The length the client states for the pack must equal that of the built file, so a change
        // in what the build writes has to be matched in QsBibConf.
        Assert.Equal(QsBibConf.ResConfLength, Bundle.LoadFromFile(world.PackagePath(QsBibConf.ResName))!.Length);
        QsResDepManager.Singleton.LoadDeps();
        QsConfigManager.Singleton.LoadBeans();

        var hero = Cache.LoadObjSync<SceneObject>("actor_hero");

        Assert.NotNull(hero);
        // Nobody asked for shared_shaders by name; it is loaded because actor_hero needs it, which
        // relies on LoadDeps having run before.
        Assert.True(Cache.IsResLoaded("shared_shaders"));
        Assert.Equal("Orvane", TitleText());
        Assert.Contains("Ridge", Encoding.UTF8.GetString(QsConfigManager.Singleton.GetData("stages")!));
    }

    [Fact]
    public void A_language_variant_of_the_pack_is_served_in_its_language()
    {
        CopyFromPackage(QsBibConf.ResName);
        QsPathUtil.resLanguage = "japanese";
        QsLanguageConfig.DefaultLanguage = "English";
        QsResDepManager.Singleton.LoadDeps();

        Assert.Equal("オルヴァン", TitleText());
    }

    [Fact]
    public void The_separate_files_form_serves_the_same_bundles()
    {
        // Compiles the repository's content afresh, because the files beside the test assembly
        // hold the single-pack form.
        var built = BuiltContent.Compile(ContentCatalog.Read(RepositoryContent()));
        var package = new OutputFolder(world.Package);
        package.Begin();
        new BuiltInPackForm { OneBundle = false, Encrypt = true }.Write(built, new OutputFolders(package, null));
        package.End();
        QsResDepManager.Singleton.LoadDeps();

        // Shows that the file on disk lacks the plain bundle mark, so the title read next proves
        // that the client undoes the encryption.
        Assert.False(BundleFormat.HasMagic(File.ReadAllBytes(world.PackagePath("ui_title.9"))));
        Assert.Equal("Orvane", TitleText());
        Assert.NotNull(Cache.LoadObjSync<SceneObject>("actor_hero"));
    }

    [Fact]
    public void The_review_pack_serves_its_own_bundles_dependencies_and_tables_first()
    {
        CopyFromPackage(QsBibConf.ResName);
        CopyFromPackage(QsBibConf.ResAbcName);
        // Must come before the dependencies are loaded, so that the review pack's own entries,
        // such as review_frame for review_notice, take part.
        QsAbcManager.Singleton.Init(true);
        QsResDepManager.Singleton.LoadDeps();

        // The normal pack is present as well and says Orvane, so this text can come only from the
        // review pack.
        Assert.Equal("Orvane Review", TitleText());
        Assert.Equal(new[] { "review_frame" }, QsResDepManager.Singleton.GetDependence("review_notice"));
        Assert.Equal("Welcome to the review build.", Cache.LoadObjSync<TextAsset>("review_notice")?.Text);
        Assert.True(Cache.IsResLoaded("review_frame"));
        Assert.Contains("Sample Potion", Encoding.UTF8.GetString(QsConfigManager.Singleton.GetData("items")!));
    }

    [Fact]
    public void The_forced_folder_is_read_before_the_background_folder()
    {
        SourcesWorld.StoreScrambled(QsPathUtil.GetForceABPath("ui_title"), Served("ui_title.9"));
        // The Japanese variant serves as a marker under the same name: if the background folder
        // were read first, the title would be オルヴァン.
        SourcesWorld.StoreScrambled(QsPathUtil.GetBackABPath("ui_title"), Served("japanese/ui_title.9"));

        Assert.Equal("Orvane", TitleText());
    }

    [Fact]
    public void The_background_folder_serves_a_downloaded_bundle()
    {
        SourcesWorld.StoreScrambled(QsPathUtil.GetBackABPath("ui_icons"), Served("ui_icons.9"));

        Assert.Equal(64, Cache.LoadObjSync<Texture>("ui_icons")?.Height);
    }

    [Fact]
    public void The_expansion_file_serves_a_bundle_the_package_lacks_and_one_newer_on_the_server()
    {
        CopyFromPackage(ExpansionFileForm.FileName, world.MountExpansionPath());
        // Tells the client of a server version for ui_icons, which could lead to a download. The
        // expansion file holds the bundle at version 2 and must be used instead.
        QsABManager.Singleton.SetServerVersion("ui_icons.9", string.Empty, ServedVersion("ui_icons.9"));
        // Given nothing to serve; it is there to record requests, and the empty list at the end
        // proves that none was made.
        var downloader = new ScriptedBundleDownloader();

        Assert.Equal("Orvane", TitleText());
        Assert.Equal(64, Cache.LoadObjSync<Texture>("ui_icons")?.Height);
        Assert.Equal(2, QsObbManager.Singleton.GetVersion("ui_icons"));
        Assert.Empty(downloader.Requests);
    }

    [Fact]
    public void A_server_bundle_is_downloaded_into_the_update_folder_and_served_from_there()
    {
        var downloader = new ScriptedBundleDownloader();
        downloader.Serve("ui_icons", VerifiedServed("ui_icons.9"));
        QsABManager.Singleton.SetServerVersion("ui_icons.9", string.Empty, ServedVersion("ui_icons.9"));
        Texture? icons = null;

        // No priority is given and the result arrives over later frames. The callback fetches the
        // texture, which ends the stepping below; 30 frames is the limit.
        Cache.Request("ui_icons", _ => icons = Cache.GetLoadedObj<Texture>("ui_icons"));
        world.Client.World.StepUntil(() => icons != null, maxFrames: 30);

        Assert.Equal(new[] { "ui_icons" }, downloader.Requests);
        // Getting the texture is not enough: the download must also be stored, so that a later
        // load can find it in the update folder.
        Assert.True(QsPathUtil.IsInUpdateFolder("ui_icons"));
    }

    [Fact]
    public void A_server_bundle_already_in_the_update_folder_at_its_version_is_not_downloaded_again()
    {
        var downloader = new ScriptedBundleDownloader();
        var version = ServedVersion("ui_icons.9");
        world.WriteVersionList("server.conf", ("ui_icons.9", version));
        // The local list names the same version as the server list and the file lies in the
        // background folder, so nothing is out of date and no request may go out.
        world.WriteVersionList("local.conf", ("ui_icons.9", version));
        SourcesWorld.StoreScrambled(QsPathUtil.GetBackABPath("ui_icons"), VerifiedServed("ui_icons.9"));

        Assert.Equal(64, Cache.LoadObjSync<Texture>("ui_icons")?.Height);
        Assert.Empty(downloader.Requests);
    }

    [Fact]
    public void Forced_data_containers_open_with_the_build_password_and_overlay_the_package()
    {
        // Copied as built, not scrambled as the bundles in the other folder tests are, because
        // these containers carry the build's own encryption.
        File.Copy(Path.Combine(BuiltServer, QsPathUtil.BuildinDepConfName), QsPathUtil.GetForceABPath(QsPathUtil.BuildinDepConfName).EnsureFolder());
        File.Copy(Path.Combine(BuiltServer, "stages.bbytes"), QsPathUtil.GetForceABPath("stages.bbytes").EnsureFolder());
        // Registers the forced file at version 1 before anything is read, so the manager knows of
        // it when the table is asked for.
        QsForceManager.Singleton.AddUpdateFile("stages.bbytes", 1);

        QsResDepManager.Singleton.LoadDeps();

        // The order counts in this comparison: shared_shaders has to come before actor_skin.
        Assert.Equal(new[] { "shared_shaders", "actor_skin" }, QsResDepManager.Singleton.GetDependence("actor_mat"));
        Assert.Contains("Meadow", Encoding.UTF8.GetString(QsConfigManager.Singleton.LoadBean("stages")!));
    }

    [Fact]
    public void The_build_packs_the_game_logic_module_as_a_package_bundle_and_serves_no_bundle_of_it()
    {
        var bundle = Engine.Bundles.Bundle.LoadFromFile(Path.Combine(BuiltPackage, QsPathUtil.DllScriptBundleName));
        // The bytes are taken out before the bundle is unloaded, since that unload also ends the
        // assets loaded from it.
        var module = bundle!.LoadAsset<Engine.Bundles.TextAsset>(QsPathUtil.DllScriptBundleName)!.Bytes;
        bundle.Unload(unloadLoadedAssets: true);
        // GetAssemblyName needs a file path, so the module goes to a temporary file with a fresh
        // GUID name. It reads the name without loading the assembly, which leaves the file free to
        // be deleted afterwards.
        var copy = Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".dll");
        try
        {
            File.WriteAllBytes(copy, module);
            Assert.Equal("GameLogic", System.Reflection.AssemblyName.GetAssemblyName(copy).Name);
        }
        finally
        {
            File.Delete(copy);
        }

        Assert.False(File.Exists(Path.Combine(BuiltServer, QsPathUtil.DllScriptBundleName)));
    }

    /// <summary>
    /// Single throws when the version list has no entry for the name or more than one, so a wrong
    /// name or a doubled entry fails the test at once.
    /// </summary>
    private static JNode ServedEntry(string res) =>
        JNode.Parse(File.ReadAllText(Path.Combine(BuiltServer, ServerBundleFiles.VersionListName)))["files"].Elements.Single(e => e["res"].AsString == res);

    private static int ServedVersion(string res) => ServedEntry(res)["ver"].AsInt;

    /// <summary>The served bytes, checked against the MD5 and size of the version list as the downloader checks them.</summary>
    private static byte[] VerifiedServed(string res)
    {
        var bytes = Served(res);
        // A mismatch fails here, before the bytes reach a downloader or folder, and so points to
        // the build output and not to the client's loading.
        Assert.Equal(ServedEntry(res)["md5"].AsString, QsPathUtil.GetMd5(bytes));
        Assert.Equal(bytes.Length, ServedEntry(res)["size"].AsInt);
        return bytes;
    }

    private static string RepositoryContent()
    {
        // Climbs from the test output folder towards the root and takes the first folder whose
        // content subfolder holds the settings file. Parent is null above the root, which ends the
        // loop and leads to the exception.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "content", ContentCatalog.SettingsFileName)))
            {
                return Path.Combine(folder.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException("no content folder above " + AppContext.BaseDirectory);
    }
}

/// <summary>
/// Lets a copy target be prepared within the call that uses it, as File.Copy does not create
/// missing folders. An existing folder is left as it is.
/// </summary>
internal static class PathFolders
{
    /// <summary>Makes the file's folder and gives the path back.</summary>
    public static string EnsureFolder(this string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }
}
