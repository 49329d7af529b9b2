/*
 * Drives the singleton bundle downloader from a queued load to a stored file. Most tests use the
 * rig's content server, with faults set on chosen paths; those that depend on timing swap in a
 * scripted web service and finish its downloads by hand. Offer must come before Load, because a
 * name is looked up in the downloader's list. Results arrive while the rig steps frames and
 * collect in succeeded and failed, so tests step until one shows and then check the stored file,
 * the local version and IsFree.
 */
using Client.Tests.Support;
using ContentServer;
using Engine.Bundles;
using Orvane;

namespace Client.Tests.Resources.Download;

public sealed class QsABDownLoaderTests : IDisposable
{
    private readonly DownloadRig rig = new();
    private readonly List<string> succeeded = new();
    private readonly List<(string Name, string Folder, Bundle? Bundle)> failed = new();

    /// <summary>
    /// The downloader is reached through a singleton, so it is pointed at this rig's mirror and
    /// switched on before any test queues a load.
    /// </summary>
    public QsABDownLoaderTests()
    {
        Downloader.SetDownLoadServers(new List<string> { rig.Mirror });
        Downloader.SetDownloadEnable(true);
    }

    public void Dispose() => rig.Dispose();

    private static QsABDownLoader Downloader => QsABDownLoader.Singleton;

    /// <summary>
    /// Successes are kept as folder, bar, name, so a file without a folder reads "|ui_icons.9".
    /// Failures also keep the bundle, which is null unless the bytes arrived intact but could not
    /// be stored.
    /// </summary>
    private void Load(string name, bool important = true) =>
        Downloader.Load(name, (n, f) => succeeded.Add(f + "|" + n), (n, f, b) => failed.Add((n, f, b)), important);

    /// <summary>
    /// Serves the file, lists it with the downloader and tells the manager its server version. A
    /// key such as japanese/ui_title.9 is split into folder and name, and later loads use the name
    /// alone.
    /// </summary>
    private QsFileInfo Offer(string key, int version = 3, string text = "payload")
    {
        var file = rig.Serve(key, version, DownloadRig.Bundle(key, text));
        Downloader.AddFile(file);
        QsABManager.Singleton.SetServerVersion(file.resName!, file.folder ?? string.Empty, version);
        return file;
    }

    [Fact]
    public void A_stored_bundle_is_scrambled_in_the_background_folder_and_moves_its_version_to_local()
    {
        var file = Offer("ui_icons.9", text: "icons");

        Load("ui_icons");
        rig.RunUntil(() => succeeded.Count + failed.Count > 0);

        Assert.Equal(new[] { "|ui_icons.9" }, succeeded);
        var stored = rig.BackFile("ui_icons.9");
        var plain = DownloadRig.Bundle("ui_icons.9", "icons");
        // The file on disk must differ from the served bytes and turn back into exactly those
        // bytes when unscrambled; either check alone would miss plain storage or damaged content.
        Assert.NotEqual(plain, File.ReadAllBytes(stored));
        Assert.Equal(plain, DownloadRig.Unscrambled(stored));
        Assert.Equal(3, QsABManager.Singleton.GetLocalVersion("ui_icons.9", string.Empty));
        Assert.True(Downloader.IsFree());
        // Single also proves that the file was fetched only once. The version is a folder in the
        // path.
        Assert.Equal("/files/3/ui_icons.9", rig.Launcher.Site.Server.Requests.Single(r => r.Path.StartsWith("/files", StringComparison.Ordinal)).Path);
        _ = file;
    }

    public static TheoryData<string> BadDeliveries => new() { "wrong bytes", "cut short", "not found", "lower-case md5" };

    [Theory]
    [MemberData(nameof(BadDeliveries))]
    public void A_truncated_or_wrong_download_is_never_stored_or_handed_on(string fault)
    {
        var file = Offer("actor_skin.9");
        var path = DownloadRig.ServedPath(file);
        switch (fault)
        {
            case "wrong bytes":
                rig.Launcher.Site.Server.SetFault(path, Fault.WrongBytes());
                break;
            case "cut short":
                rig.Launcher.Site.Server.SetFault(path, Fault.CutShort(40));
                break;
            case "not found":
                // The leading slash has to go: Path.Combine drops the root when its second part
                // starts with one, and the delete would then aim outside the site.
                File.Delete(Path.Combine(rig.Launcher.Site.Root, path.TrimStart('/')));
                break;
            default:
                // The digest is still the right value and only its case changes, so this fails
                // because the comparison is case-sensitive.
                file.md5 = file.md5!.ToLowerInvariant();
                break;
        }

        Load("actor_skin.9");
        rig.RunUntil(() => failed.Count > 0);

        Assert.Empty(succeeded);
        Assert.Equal(("actor_skin.9", string.Empty, (Bundle?)null), failed.Single());
        Assert.False(File.Exists(rig.BackFile("actor_skin.9")));
        // A local version of -1 means none is recorded, so a bad delivery leaves no trace that
        // would make the file count as present.
        Assert.Equal(-1, QsABManager.Singleton.GetLocalVersion("actor_skin.9", string.Empty));
        Assert.True(Downloader.IsFree());
    }

    [Fact]
    public void A_failed_md5_check_is_logged_with_the_mirror_of_the_file_version()
    {
        // Version 6 differs from Offer's default of 3, so the address in the log can only have its
        // number from this file's entry.
        var file = Offer("actor_cape.9", version: 6);
        rig.Launcher.Site.Server.SetFault(DownloadRig.ServedPath(file), Fault.WrongBytes());

        Load("actor_cape.9");
        rig.RunUntil(() => failed.Count > 0);

        var line = Assert.Single(rig.Lines(), l => l.Contains("md5码校验失败", StringComparison.Ordinal));
        Assert.Contains(rig.Launcher.ServerBase + "files/6/", line, StringComparison.Ordinal);
        Assert.DoesNotContain("{0}", line, StringComparison.Ordinal);
    }

    [Fact]
    public void An_entry_without_an_md5_fails_at_once_without_a_request()
    {
        var file = Offer("effect_glow.9");
        file.md5 = string.Empty;

        // No frame is stepped after this call: with no digest to check against, the failure
        // callback runs inside Load and no request goes out.
        Load("effect_glow.9");

        Assert.Single(failed);
        Assert.Equal(0, rig.Requests(DownloadRig.ServedPath(file)));
        Assert.True(Downloader.IsFree());
    }

    [Fact]
    public void A_disk_that_refuses_the_write_fails_with_the_bundle_of_the_bytes_as_they_came()
    {
        Offer("ui_title.9", text: "title");
        // A directory with the target file's name makes the write fail after the download itself
        // has passed its check. The caller still gets a usable bundle, but the version is not
        // recorded, as nothing was stored.
        Directory.CreateDirectory(rig.BackFile("ui_title.9"));

        Load("ui_title.9");
        rig.RunUntil(() => failed.Count > 0);

        // The bundle loads, so the scrambling worked on a copy and the downloaded bytes stayed plain.
        var (_, _, bundle) = failed.Single();
        Assert.Equal("title", bundle?.LoadAsset<TextAsset>("note")?.Text);
        Assert.Equal(-1, QsABManager.Singleton.GetLocalVersion("ui_title.9", string.Empty));
    }

    [Fact]
    public void A_name_outside_the_list_fails_and_a_name_without_suffix_is_looked_up_with_it()
    {
        Offer("actor_mat.9");

        // The failure is reported as missing.9: the suffix is added before the look-up, so
        // callbacks get the full name and not the one passed in.
        Load("missing");
        Load("actor_mat");
        rig.RunUntil(() => succeeded.Count > 0);

        Assert.Equal(("missing.9", string.Empty, (Bundle?)null), failed.Single());
        Assert.Contains(rig.Lines(), l => l.Contains("abdownloader列表中不包含资源", StringComparison.Ordinal));
        Assert.Equal(new[] { "|actor_mat.9" }, succeeded);
    }

    /// <summary>
    /// The cases cover a name that climbs out, a folder of two levels and a folder that is itself
    /// the parent. The refusal shows in the log, and a later load of the name fails once.
    /// </summary>
    [Theory]
    [InlineData("../escape.9", "")]
    [InlineData("a.9", "x/y")]
    [InlineData("a.9", "..")]
    public void Entries_whose_names_would_leave_the_folder_are_refused(string name, string folder)
    {
        Downloader.AddFile(new QsFileInfo { resName = name, folder = folder, md5 = "00", version = 1 });

        Load(name);

        Assert.Single(failed);
        Assert.Contains(rig.Lines(), l => l.Contains("rejected entry", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_load_of_a_queued_key_adds_its_callbacks_to_the_one_download()
    {
        var file = Offer("japanese/ui_title.9");

        Load("ui_title.9");
        Load("ui_title.9");
        rig.RunUntil(() => succeeded.Count == 2);
        // The extra second gives a second download time to show itself; without it the request
        // count of one would prove little.
        rig.StepSeconds(1);

        Assert.Equal(new[] { "japanese|ui_title.9", "japanese|ui_title.9" }, succeeded);
        Assert.Equal(1, rig.Requests(DownloadRig.ServedPath(file)));
        Assert.True(File.Exists(rig.BackFile("ui_title.9")));
    }

    [Fact]
    public void An_important_request_queued_behind_background_files_is_fetched_next()
    {
        var scripted = new ScriptedWebService();
        DownloadRig.UseWebService(scripted);
        var background = Enumerable.Range(1, 6).Select(i => Offer("bg" + i + ".9")).ToList();
        var important = Offer("hero.9");

        foreach (var file in background)
        {
            Load(file.resName!, important: false);
        }

        Load("hero.9");
        // Seven loads are queued, but only as many downloads start as there are routines; the
        // others wait for a free one.
        Assert.Equal(QsABDownLoader.MaxRoutines, scripted.Downloads.Count);

        // A failed download frees its routine, which then picks the next file. That must be hero,
        // although the background files were queued before it.
        scripted.Downloads[0].Fail("gone");
        rig.StepSeconds(0.5);

        Assert.EndsWith("/files/3/hero.9?3", scripted.Last.Url, StringComparison.Ordinal);
        _ = important;
    }

    [Fact]
    public void Switching_off_fails_each_waiting_request_once_and_switching_on_lets_the_queue_finish_quietly()
    {
        var scripted = new ScriptedWebService();
        DownloadRig.UseWebService(scripted);
        var files = new[] { Offer("a.9", text: "a"), Offer("b.9", text: "b") };
        Load("a.9");
        Load("b.9");
        var stored = new List<string>();
        var manager = Downloader.OnWriteComplete;
        // The handler already in place is kept and still called with each key, so that watching
        // the writes doesn't cut off the work that hangs on them.
        Downloader.OnWriteComplete = key =>
        {
            stored.Add(key);
            manager?.Invoke(key);
        };

        // Switching off answers both waiting requests with a failure but leaves their downloads
        // running, which is why the downloader is not free even after it is switched on again.
        Downloader.SetDownloadEnable(false);
        Downloader.SetDownloadEnable(true);
        Assert.Equal(new[] { "a.9", "b.9" }, failed.Select(f => f.Name).Order());
        Assert.False(Downloader.IsFree());

        foreach (var (download, file) in scripted.Downloads.Zip(files))
        {
            // The text must match what Offer served, or the bytes fail their digest check and are
            // never written.
            download.Succeed(DownloadRig.Bundle(file.resName!, file.resName == "a.9" ? "a" : "b"));
        }

        rig.RunUntil(() => stored.Count == 2);
        rig.StepSeconds(0.5);

        // The callbacks were used up by the failure, so the late deliveries add neither a success
        // nor another failure. The files are stored all the same and their version is recorded.
        Assert.Equal(2, failed.Count);
        Assert.Empty(succeeded);
        Assert.True(Downloader.IsFree());
        Assert.Equal(3, QsABManager.Singleton.GetLocalVersion("b.9", string.Empty));
    }

    [Fact]
    public void Is_free_only_once_nothing_is_queued_written_or_waiting_to_be_taken()
    {
        var scripted = new ScriptedWebService();
        DownloadRig.UseWebService(scripted);
        Offer("a.9", text: "a");
        Assert.True(Downloader.IsFree());

        Load("a.9");
        Assert.False(Downloader.IsFree());
        scripted.Last.Succeed(DownloadRig.Bundle("a.9", "a"));
        rig.Launcher.World.World.Step(0.01);
        // The bytes have arrived, but one short step is not enough to finish the write and hand
        // over its result, and until then the downloader counts as busy.
        Assert.False(Downloader.IsFree());

        rig.RunUntil(() => succeeded.Count > 0);
        Assert.True(Downloader.IsFree());
    }

    [Fact]
    public void A_routine_that_fails_gives_its_slot_back_and_fails_the_file_it_held()
    {
        var scripted = new ScriptedWebService { StartThrows = true };
        DownloadRig.UseWebService(scripted);
        Offer("a.9", text: "a");

        Load("a.9");

        Assert.Single(failed);
        // The routine that threw must leave the count; if it kept its slot, repeated failures
        // would use up all routines and the queue would stall.
        Assert.Equal(0, Downloader.RunningRoutines);
        Assert.True(Downloader.IsFree());

        scripted.StartThrows = false;
        Load("a.9");
        scripted.Last.Succeed(DownloadRig.Bundle("a.9", "a"));
        rig.RunUntil(() => succeeded.Count > 0);
        // After a success the routine is still counted although the downloader is free, so
        // RunningRoutines can't stand in for IsFree.
        Assert.Equal(1, Downloader.RunningRoutines);
    }

    [Fact]
    public void The_target_path_is_worked_out_on_the_main_thread_where_a_refused_path_fails_the_file()
    {
        Offer("ui_title.9");
        Resources.LanguageLists.UseVariants(rig.Writable, "a/b", "ui_title.9");

        Load("ui_title.9");
        rig.RunUntil(() => failed.Count > 0);

        // A path worked out on the writer's thread would have failed there as a disk error, handing the bytes on.
        Assert.Null(failed.Single().Bundle);
        Assert.Equal(0, Downloader.RunningRoutines);
        // Looks for a/b with its slash taken out. An empty folder of that name is allowed; a file
        // anywhere below it is not.
        Assert.False(Directory.Exists(Path.Combine(rig.Writable, "ab")) && Directory.EnumerateFiles(Path.Combine(rig.Writable, "ab"), "*", SearchOption.AllDirectories).Any());
    }

    [Fact]
    public void Keys_and_versions_are_escaped_in_the_download_address()
    {
        Downloader.SetDownLoadServers(new List<string> { "http://cdn.test/files/{0}/" });
        var url = Downloader.DownloadUrl(new QsFileInfo { folder = "japanese", resName = "a b#c.9", version = 4 });

        // The space becomes %20 and the hash %23, which would otherwise cut the address off as a
        // fragment. The slash after the folder stays, and version 4 both fills the {0} of the
        // mirror and follows as the query.
        Assert.Equal("http://cdn.test/files/4/japanese/a%20b%23c.9?4", url);
    }
}
