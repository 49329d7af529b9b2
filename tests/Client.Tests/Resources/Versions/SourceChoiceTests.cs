/*
 * Runs QsABManager.LoadAB against many arrangements of the places a bundle can come from and
 * checks which one answers. Arrange turns a Case into packs, stored files and version lists on
 * disk; then the load is requested, frames are stepped, and both the answer and the downloader's
 * requests are compared with the Case. The arranging comes before the first use of
 * QsABManager.Singleton, which reads the lists when it is created. The remaining tests cover error
 * logging, several waiting callers, failed downloads, refused names and language folders.
 */
using ContentBuilder.Sources;
using Engine.Bundles;
using Engine.Json;
using Orvane;

namespace Client.Tests.Resources.Versions;

/// <summary>
/// The bundle manager's choice of source. Every source that a case fills holds a bundle "x" whose text names the
/// source, so the answer shows where the bundle came from. The version lists name it "x.9", as the file lists
/// do, so every case also looks the plain name up again with ".9".
/// </summary>
public sealed class SourceChoiceTests : IDisposable
{
    private const string Name = "x";
    private const int Async = (int)ResPriority.Async;
    private const int Sync = (int)ResPriority.Sync;

    private readonly SourcesWorld world = new();
    /// <summary>
    /// Stands in for the real downloader: it serves the bundles a test gives it and records the
    /// names asked for. It is created with the test object, before any manager is used.
    /// </summary>
    private readonly ScriptedBundleDownloader downloader = new();

    public void Dispose() => world.Dispose();

    /// <summary>One arrangement of the sources and what the choice must make of it.</summary>
    public sealed record Case(
        bool Review = false,
        bool ForcedMd5 = false,
        int? Local = null,
        int? Server = null,
        int? Expansion = null,
        bool Update = false,
        bool DamagedUpdate = false,
        bool BuiltIn = false,
        bool FullPackage = false,
        int Priority = Async,
        string Answer = "",
        bool Downloads = false);

    /// <summary>
    /// A row names only what differs from an empty arrangement; a version left null has no entry in
    /// its list. With local 11 and server 12 the server is newer: an expansion file at 12 is as new
    /// and replaces the download, one at 11 does not. After a failed update-folder load the
    /// expansion file is measured against the local version instead: 2 against 2 is taken, 2
    /// against 3 is refused.
    /// </summary>
    public static TheoryData<string, Case> Cases => new()
    {
        { "the review pack comes first, whatever the versions say", new(Review: true, BuiltIn: true, Update: true, Local: 1, Server: 2, Answer: "review") },
        { "an MD5 in the forced list keeps a newer bundle off the server", new(ForcedMd5: true, Local: 1, Server: 2, Update: true, Answer: "update") },
        { "an MD5 in the built-in table keeps a newer bundle off the server", new(BuiltIn: true, Server: 2, Answer: "builtin") },
        { "server 12, local 12: no server", new(Local: 12, Server: 12, Update: true, Answer: "update") },
        { "server 12, local 11, expansion 12: the expansion file", new(Local: 11, Server: 12, Expansion: 12, Update: true, Answer: "expansion") },
        { "server 12, local 11, expansion 11: download", new(Local: 11, Server: 12, Expansion: 11, Update: true, Answer: "server", Downloads: true) },
        { "a server version without a local one: download", new(Server: 3, Update: true, Answer: "server", Downloads: true) },
        { "a full package never takes the server road", new(FullPackage: true, Local: 11, Server: 12, Update: true, Answer: "update") },
        { "the update folder before the built-in pack", new(Update: true, BuiltIn: true, Answer: "update") },
        { "the built-in pack when no update folder has it", new(BuiltIn: true, Answer: "builtin") },
        { "a failed update-folder load falls back to the expansion file at the local version", new(DamagedUpdate: true, Local: 2, Expansion: 2, Answer: "expansion") },
        { "the expansion file below the local version is refused, then downloaded", new(DamagedUpdate: true, Local: 3, Expansion: 2, Answer: "server", Downloads: true) },
        { "found nowhere, asynchronous: downloaded", new(Answer: "server", Downloads: true) },
        { "found nowhere in a full package: downloaded once the local load fails", new(FullPackage: true, Answer: "server", Downloads: true) },
        { "found nowhere, sync: none at once and no download", new(Priority: Sync, Answer: "<none>") },
        { "sync, newer on the server: the local copy now, and the download starts", new(Local: 11, Server: 12, Update: true, Priority: Sync, Answer: "update", Downloads: true) },
        { "sync, newer on the server, no local copy: none now, and the download starts", new(Local: 11, Server: 12, Priority: Sync, Answer: "<none>", Downloads: true) },
        { "sync from the built-in pack", new(BuiltIn: true, Priority: Sync, Answer: "builtin") },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_bundle_comes_from_the_chosen_source(string why, Case arrangement)
    {
        Arrange(arrangement);
        var answers = new List<string>();

        QsABManager.Singleton.LoadAB(Name, (name, bundle) => answers.Add(name + ":" + SourcesWorld.TextOf(bundle, "text")), arrangement.Priority);
        if (arrangement.Priority == Sync)
        {
            // A synchronous request must have answered before LoadAB returns, even with none, so
            // this is checked before any frame is stepped.
            Assert.Single(answers);
        }

        world.Client.World.StepUntil(() => answers.Count > 0, maxFrames: 30);
        // A few more frames, so that a second answer, for example from a download that ends late,
        // would show up below.
        world.Client.World.StepFrames(3);

        // Compares the whole list: exactly one answer, under the name as the caller gave it and
        // without ".9".
        Assert.True(answers.SequenceEqual(new[] { Name + ":" + arrangement.Answer }), why + ": " + string.Join(", ", answers));
        // Checked apart from the answer, because a synchronous request can answer with the local
        // copy, or with none, and still start a download.
        Assert.Equal(arrangement.Downloads ? new[] { Name } : Array.Empty<string>(), downloader.Requests);
        Assert.False(QsABManager.Singleton.IsWaiting(Name));
    }

    [Fact]
    public void A_sync_request_for_a_newer_server_bundle_logs_that_it_reads_locally_first()
    {
        Arrange(new Case(Local: 1, Server: 2, Update: true));

        // The callback may be null; the load and its log entry do not depend on one.
        QsABManager.Singleton.LoadAB(Name, null, Sync);

        Assert.Contains(world.Errors(), static l => l.Contains("服务器资源无法同步加载, 先从本地读取替代,x"));
    }

    [Fact]
    public void Callers_waiting_for_one_bundle_are_each_answered_once_even_when_one_throws()
    {
        Arrange(new Case(BuiltIn: true));
        var answers = new List<string>();

        // The first caller throws while the answers are handed out. The second must still get its
        // bundle, and the exception goes to the error log.
        QsABManager.Singleton.LoadAB(Name, (_, _) => throw new InvalidOperationException("caller fault"), Async);
        QsABManager.Singleton.LoadAB(Name, (_, b) => answers.Add("second:" + SourcesWorld.TextOf(b, "text")), Async);
        world.Client.World.StepUntil(() => answers.Count > 0, maxFrames: 30);
        world.Client.World.StepFrames(3);

        Assert.Equal(new[] { "second:builtin" }, answers);
        Assert.Contains(world.Errors(), static l => l.Contains("caller fault\n"));
    }

    [Fact]
    public void A_failed_download_hands_over_the_downloaders_bundle()
    {
        // A server version without a local one sends the request to the downloader.
        Arrange(new Case(Server: 1));
        downloader.Withhold(Name);
        var handed = new BundleWriter("x");
        handed.AddText("text", "unverified");
        // A bundle the downloader hands over together with its failure; its text differs from what
        // it would serve on success.
        downloader.FailureBundle = Bundle.LoadFromMemory(handed.ToBytes());
        var answers = new List<string>();

        QsABManager.Singleton.LoadAB(Name, (_, b) => answers.Add(SourcesWorld.TextOf(b, "text")), Async);

        // No frame is stepped: the scripted downloader fails inside the request, so the answer is
        // there when LoadAB returns.
        Assert.Equal(new[] { "unverified" }, answers);
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("/etc/x")]
    [InlineData("a\\x")]
    public void A_name_that_could_leave_its_folder_is_answered_with_none(string name)
    {
        var answers = new List<string>();

        QsABManager.Singleton.LoadAB(name, (n, b) => answers.Add(n + ":" + (b == null)), Async);

        // Refused within the call itself, although the priority is asynchronous, and answered
        // under the name exactly as given.
        Assert.Equal(new[] { name + ":True" }, answers);
        Assert.Contains(world.Errors(), l => l.Contains("资源名不合法，拒绝加载：," + name));
    }

    [Fact]
    public void A_language_specific_bundle_takes_its_versions_and_md5_under_its_language_folder()
    {
        QsPathUtil.resLanguage = "french";
        QsLanguageConfig.DefaultLanguage = "English";
        WritePack(("french/x.9", "builtin french"));
        // Marks "x" as having a French version. LoadDeps reads these lists, so it has to come
        // after them.
        LanguageLists.Write(world.Writable, new[] { Name }, new[] { "french" });
        QsResDepManager.Singleton.LoadDeps();
        // Equal versions under "french/x.9" keep the request off the server. Looked up as plain
        // "x.9", neither a version nor a pack entry would be found, and the synchronous answer
        // would be none.
        world.WriteVersionList("server.conf", ("french/x.9", 2));
        world.WriteVersionList("local.conf", ("french/x.9", 2));
        var answers = new List<string>();

        QsABManager.Singleton.LoadAB(Name, (_, b) => answers.Add(SourcesWorld.TextOf(b, "text")), Sync);

        Assert.Equal(new[] { "builtin french" }, answers);
        Assert.Empty(downloader.Requests);
    }

    private static byte[] BundleFrom(string source) => SourcesWorld.TextBundle(Name, ("text", source));

    /// <summary>
    /// Puts one Case on disk. It must run before QsABManager.Singleton is first used, or the lists
    /// written here would not be read.
    /// </summary>
    private void Arrange(Case arrangement)
    {
        QsLocalConfig.Singleton.FullPackage = arrangement.FullPackage;
        // The pack holds this bundle in every case, so a case without BuiltIn has a readable pack
        // that lacks "x", not an empty one.
        var builtIn = new List<(string, string)> { ("other.9", "other") };
        if (arrangement.BuiltIn)
        {
            builtIn.Add(("x.9", "builtin"));
        }

        if (arrangement.Review)
        {
            new ReviewPackWriter { OneBundle = false, Encrypt = false }.Write(world.Package, new[] { new PackBundle("x.9", "review_x.9", BundleFrom("review")) });
        }

        WritePack(builtIn.ToArray(), hasReviewPack: arrangement.Review);
        if (arrangement.Review)
        {
            // Comes after both packs are written, since it is what brings the review pack into
            // use.
            QsAbcManager.Singleton.Init(true);
        }

        if (arrangement.Update)
        {
            // A bundle that the forced list records lives in the forced folder.
            SourcesWorld.StoreScrambled(arrangement.ForcedMd5 ? QsPathUtil.GetForceABPath(Name) : QsPathUtil.GetBackABPath(Name), BundleFrom("update"));
        }

        if (arrangement.DamagedUpdate)
        {
            var path = QsPathUtil.GetBackABPath(Name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The file exists, so the update folder is chosen, but two bytes are too short for a
            // header and the load fails.
            File.WriteAllBytes(path, new byte[] { 9, 9 });
        }

        // Null means that no expansion file is mounted at all, not one with version 0.
        if (arrangement.Expansion is int expansion)
        {
            ExpansionFileWriter.WriteFile(world.MountExpansionPath(), new[] { new ExpansionBundle("x.9", expansion, BundleFrom("expansion")) });
        }

        if (arrangement.ForcedMd5)
        {
            var force = JNode.NewObject();
            // The record stands only while its file is in the forced folder, so a case that sets
            // ForcedMd5 has to set Update too.
            force["x.9"] = JNode.Parse("{\"md5\":\"0123456789ABCDEF0123456789ABCDEF\",\"ver\":1}");
            BinaryJson.SaveToFile(force, world.Config("force.conf"));
        }

        // Both lists are written even when they are empty, so a missing version is a missing entry
        // and not a missing file.
        world.WriteVersionList("local.conf", arrangement.Local is int local ? new[] { ("x.9", (long)local) } : Array.Empty<(string, long)>());
        world.WriteVersionList("server.conf", arrangement.Server is int server ? new[] { ("x.9", (long)server) } : Array.Empty<(string, long)>());
        // The downloader could serve "x" in every case. An empty request list therefore means that
        // the manager chose not to ask.
        downloader.Serve(Name, BundleFrom("server"));
    }

    /// <summary>
    /// The key may contain a folder, which the file name cannot: "french/x.9" is stored as
    /// "french_x.9". The bundle inside is named "x" whatever its key.
    /// </summary>
    private void WritePack((string Key, string Text)[] bundles, bool hasReviewPack = false) =>
        new BuiltInPackWriter { OneBundle = false, Encrypt = false, HasReviewPack = hasReviewPack }.Write(
            world.Package,
            bundles.Select(b => new PackBundle(b.Key, b.Key.Replace('/', '_'), SourcesWorld.TextBundle(Name, ("text", b.Text)))).ToList());

    /// <summary>
    /// The explicit false selects the overload above; without it this method would call itself.
    /// </summary>
    private void WritePack(params (string Key, string Text)[] bundles) => WritePack(bundles, false);
}
