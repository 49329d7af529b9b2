/*
 * Drives the background download of QsBackFileList on simulated engine time. A test serves files
 * and their list through DownloadRig, loads the list, calls StartBackDownload, then steps seconds
 * and checks sizes, log lines and request counts. Downloads come either from the content server,
 * with faults set on chosen paths, or from a ScriptedWebService whose downloads stay open until
 * the test completes them. Files are marked as present after the list is loaded and before the
 * start that sifts them. State lives in singletons, so each test owns a rig and disposes it.
 */
using Engine.Core;
using Native.Simulated;
using Client.Tests.Support;
using ContentServer;
using Engine.Native;
using Orvane;
using Orvane.Basic;

namespace Client.Tests.Launcher.Downloads;

public sealed class QsBackFileListTests : IDisposable
{
    private readonly DownloadRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The key serves as name and as seed of the content, so a test can rebuild the expected bytes
    /// from the key alone. The default version 2 is what later checks look for, as in "second.9?2".
    /// </summary>
    private QsFileInfo File(string key, int level, int version = 2) => rig.Serve(key, version, DownloadRig.Bundle(key, key), level);

    /// <summary>Marks a file as already stored at its version, as an earlier download would have.</summary>
    private static void Present(QsFileInfo file)
    {
        // The version has to be recorded first: RemoveServerToLocal is given just the key and
        // moves over what is already known for it.
        QsABManager.Singleton.SetServerVersion(file.resName!, file.folder ?? string.Empty, file.version);
        QsABManager.Singleton.RemoveServerToLocal(file.Key);
    }

    private bool Logged(string text) => rig.Lines().Any(l => l.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void Missing_files_of_this_language_are_fetched_highest_level_first_and_counted_per_level()
    {
        var low = File("low.9", level: 1);
        var high = File("high.9", level: 3);
        var middle = File("middle.9", level: 2);
        var present = File("present.9", level: 3);
        var foreign = File("japanese/ui_title.9", level: 5);
        rig.ServeList(new[] { low, high, middle, present, foreign });
        var back = rig.LoadBackList();
        Present(present);

        // Three of five files count: one is already stored and one belongs to another language.
        // Level 3 therefore holds just high.9, and level 5, left without a file to fetch, answers
        // -1 instead of 0.
        Assert.Equal(low.size + high.size + middle.size, back.totalSize());
        Assert.Equal(high.size, back.GetLevelTotalSize(3));
        Assert.Equal(-1, back.GetLevelTotalSize(5));
        Assert.False(back.IsLevelLoaded(3));

        var scripted = new ScriptedWebService();
        // Installed after the list has loaded, so the list still comes from the content server and
        // just the file downloads are held open.
        DownloadRig.UseWebService(scripted);
        back.StartBackDownload();
        rig.StepSeconds(3);

        // Reduces an address such as ".../2/high.9?2" to "high.9" before comparing the order.
        Assert.Equal(new[] { "high.9", "middle.9", "low.9" }, scripted.StartedUrls.Select(u => u.Split('/')[^1].Split('?')[0]));
        Assert.True(back.IsDownloading);

        foreach (var (download, file) in scripted.Downloads.Zip(new[] { high, middle, low }))
        {
            download.Succeed(DownloadRig.Bundle(file.Key, file.Key));
        }

        rig.RunUntil(() => QsABDownLoader.Singleton.IsFree());
        // Completion is noticed by a periodic check, not by the last download itself, so more than
        // ten seconds must pass.
        rig.StepSeconds(11);

        Assert.True(back.IsLevelLoaded(3));
        Assert.True(back.isAllLoaded());
        Assert.Equal((ulong)back.totalSize(), back.getLoadedSize());
        Assert.True(Logged("-----------偷跑已完成"));
        Assert.False(System.IO.File.Exists(rig.BackFile("japanese/ui_title.9")));
    }

    [Fact]
    public void A_stalled_download_restarts_the_downloader_and_the_file_is_fetched_again()
    {
        var quick = File("quick.9", level: 1);
        var stuck = File("stuck.9", level: 1);
        rig.ServeList(new[] { quick, stuck });
        // The fault applies once, so the request made after the restart is answered normally.
        rig.Launcher.Site.Server.SetFault(DownloadRig.ServedPath(stuck), Fault.Stall(afterHeaders: true), times: 1);
        var back = rig.LoadBackList();

        back.StartBackDownload();
        rig.StepSeconds(3);
        // The stalled request reaches the server on another thread, so it is counted only once it has arrived.
        rig.RunUntil(() => QsABManager.Singleton.GetLocalVersion("quick.9", string.Empty) == 2 && rig.Requests(DownloadRig.ServedPath(stuck)) == 1);
        // Eleven ten-second checks without progress are still tolerated; the restart must come
        // later, inside the RunUntil below.
        rig.StepSeconds(10 * 11);
        Assert.Equal(1, rig.Requests(DownloadRig.ServedPath(stuck)));
        Assert.False(Logged("资源下载开关>False"));

        rig.RunUntil(() => back.isAllLoaded());
        Assert.True(Logged("资源下载开关>False"));

        // The stalled file may be asked for more than twice, but the stored one must not be
        // fetched again by the restart.
        Assert.True(rig.Requests(DownloadRig.ServedPath(stuck)) >= 2);
        Assert.Equal(1, rig.Requests(DownloadRig.ServedPath(quick)));
        Assert.Equal(DownloadRig.Bundle("stuck.9", "stuck.9"), DownloadRig.Unscrambled(rig.BackFile("stuck.9")));
    }

    [Fact]
    public void After_a_restart_a_slow_file_gets_a_full_round_of_checks_to_finish()
    {
        var slow = File("slow.9", level: 1);
        rig.ServeList(new[] { slow });
        var back = rig.LoadBackList();
        var scripted = new ScriptedWebService();
        DownloadRig.UseWebService(scripted);

        back.StartBackDownload();
        // Three seconds cover the delayed first load and 120 more cover twelve checks, enough for
        // one restart: the first download is cancelled and a second one opened.
        rig.StepSeconds(3 + 10 * 12);
        Assert.Equal(2, scripted.Downloads.Count);
        Assert.True(scripted.Downloads[0].Cancelled);

        // Nine more unchanged checks would restart a downloader whose counter was left above the limit.
        rig.StepSeconds(10 * 9);
        Assert.Equal(2, scripted.Downloads.Count);

        scripted.Last.Succeed(DownloadRig.Bundle("slow.9", "slow.9"));
        rig.RunUntil(() => back.isAllLoaded());
    }

    [Fact]
    public void Low_storage_postpones_queueing_until_there_is_room()
    {
        var file = File("big.9", level: 1);
        rig.ServeList(new[] { file });
        // The first request goes out although storage is already low. Its 503 forces the file to
        // be queued again, and that second queueing is what free space holds back.
        rig.Launcher.Site.Server.SetFault(DownloadRig.ServedPath(file), Fault.Status(503, "busy"), times: 1);
        var back = rig.LoadBackList();
        var device = SimulatedNativeSide.Of(World.Current).AndroidDevice!;
        device.Global.FreeStorage = 1024;

        back.StartBackDownload();
        rig.RunUntil(() => rig.Requests(DownloadRig.ServedPath(file)) == 1 && QsABDownLoader.Singleton.IsFree());
        // Leaves time for several attempts, which come fifteen seconds apart; the request count
        // must stay at 1 throughout.
        rig.StepSeconds(7 + 15 * 3);

        Assert.True(Logged("-----------磁盘空间不足，偷跑稍后再作尝试"));
        Assert.Equal(1, rig.Requests(DownloadRig.ServedPath(file)));

        device.Global.FreeStorage = null;
        rig.StepSeconds(15);
        rig.RunUntil(() => back.isAllLoaded());
        Assert.Equal(2, rig.Requests(DownloadRig.ServedPath(file)));
    }

    [Fact]
    public void With_everything_present_nothing_is_queued_and_no_check_runs()
    {
        var file = File("there.9", level: 4);
        rig.ServeList(new[] { file });
        var back = rig.LoadBackList();
        Present(file);

        back.StartBackDownload();
        rig.StepSeconds(30);

        Assert.True(Logged("-----------偷跑长度,0"));
        Assert.True(back.isAllLoaded());
        // A loaded list with nothing to fetch totals 0, while a level without files gives -1. The
        // completion line stays absent because the check that writes it never starts.
        Assert.Equal(0, back.totalSize());
        Assert.Equal(-1, back.GetLevelTotalSize(4));
        Assert.False(Logged("-----------偷跑已完成"));
    }

    [Theory]
    [InlineData("{\"files\":[]}")]
    [InlineData("not json")]
    public void An_unusable_list_is_fetched_again_after_ten_seconds(string body)
    {
        rig.Launcher.Serve(DownloadRig.ListPath, body);
        var back = QsBackFileList.Singleton;
        back.SetClear(1);
        back.SetupUrl(new List<string> { rig.Launcher.ServerBase + "back/{0}/{1}/list.json" });
        var loaded = false;
        back.CheckDownload(() => loaded = true);
        // Loaded turns true once an answer has been handled, even an unusable one;
        // IsFileListLoaded below is what tells whether the list could be used.
        rig.RunUntil(() => rig.Requests("/" + DownloadRig.ListPath) == 1 && back.Loaded);

        rig.StepSeconds(10);
        rig.RunUntil(() => rig.Requests("/" + DownloadRig.ListPath) == 2);

        Assert.False(loaded);
        Assert.False(back.IsFileListLoaded());
        Assert.Equal(0UL, back.getLoadedSize());
        // Without a usable list the total is -1, which keeps "unknown" apart from the 0 of a list
        // with nothing left to fetch.
        Assert.Equal(-1, back.totalSize());
        Assert.True(Logged("偷跑列表下载失败，请检查网络链接"));
    }

    [Fact]
    public void Cancelling_stops_the_downloads_and_starting_again_sifts_afresh()
    {
        var first = File("first.9", level: 1);
        var second = File("second.9", level: 1);
        rig.ServeList(new[] { first, second });
        var back = rig.LoadBackList();
        var scripted = new ScriptedWebService();
        DownloadRig.UseWebService(scripted);
        back.StartBackDownload();
        rig.StepSeconds(3);

        back.CancelBackDownload();
        Assert.False(back.IsDownloading);
        Assert.All(scripted.Downloads, d => Assert.True(d.Cancelled));
        // Changes what is stored while the download is stopped. The next start must leave this
        // file out at once, as the total is read before any time is stepped.
        Present(first);

        back.StartBackDownload();
        Assert.Equal(second.size, back.totalSize());
        rig.StepSeconds(3);
        Assert.EndsWith("second.9?2", scripted.Last.Url, StringComparison.Ordinal);
    }

    [Fact]
    public void A_cancel_before_the_first_load_leaves_nothing_to_run_and_a_restart_loads_once()
    {
        var file = File("early.9", level: 1);
        rig.ServeList(new[] { file });
        var back = rig.LoadBackList();
        var scripted = new ScriptedWebService();
        DownloadRig.UseWebService(scripted);
        // Counts the log line written when a load step runs, so a leftover step from a cancelled
        // start shows up as an extra line.
        int LoadSteps() => rig.Lines().Count(l => l.Contains("-----------偷跑长度", StringComparison.Ordinal));

        back.StartBackDownload();
        rig.StepSeconds(1);
        back.CancelBackDownload();
        rig.StepSeconds(5);
        Assert.Equal(0, LoadSteps());

        // Starts twice with a cancel between, all within the delay before loading. If the first
        // start's pending step survived, there would be two lines and possibly two downloads.
        back.StartBackDownload();
        rig.StepSeconds(1);
        back.CancelBackDownload();
        back.StartBackDownload();
        rig.StepSeconds(3);
        Assert.Equal(1, LoadSteps());
        Assert.Single(scripted.Downloads);
    }
}
