/*
 * Runs QsForceFileList, the forced resource update, from the version check to the final callback.
 * Serve puts a list and its files on the content server, Start configures the singleton and calls
 * CheckUpdate, and RunToAnswer steps frames until the callback or a new dialog. Dialog buttons are
 * pressed by invoking the recorded Yes and No actions. Results are read from the force folder, the
 * stored list, the progress record, the log and the server's request counts. The launcher, the
 * recorded views and the callback counter are shared by the helpers of one test.
 */
using System.Globalization;
using System.Security.Cryptography;
using Client.Tests.Support;
using ContentServer;
using Engine.App;
using Engine.Json;
using Engine.Settings;
using Orvane;
using Orvane.Basic;
using TestSupport;

namespace Client.Tests.Launcher.ForceUpdate;

/// <summary>
/// The forced update against the loopback content server: the list at "list/{channel}/{tag}/{version}.json", the
/// files under one folder per mirror ("m1", "m2") and version. The package's forced version is 10, the remote 12.
/// </summary>
public sealed class QsForceFileListTests : IDisposable
{
    private const int PackageVersion = 10;
    private const int RemoteVersion = 12;
    /// <summary>
    /// What the address template "list/{0}/{1}/{2}.json" gives once channel 7, tag "tagA" and
    /// remote version 12 are filled in.
    /// </summary>
    private const string ListPath = "list/7/tagA/12.json";

    /// <summary>
    /// Not readonly, because the interrupted-run test disposes this device and puts a second one in
    /// its place.
    /// </summary>
    private LauncherWorld launcher;
    private RecordingViews views;
    /// <summary>
    /// A counter and not a flag, so that a callback made twice fails the tests that expect exactly
    /// 1.
    /// </summary>
    private int finished;

    public QsForceFileListTests() => (launcher, views) = NewDevice();

    public void Dispose() => launcher.Dispose();

    /// <summary>One listed file: its bytes decide the MD5 the list gives unless one is named.</summary>
    private sealed record Listed(string Res, int Ver, byte[] Bytes, string? Md5 = null)
    {
        /// <summary>
        /// Computed on each read, so a copy made using "with" and other bytes lists the new MD5
        /// unless one was named.
        /// </summary>
        public string ListedMd5 => Md5 ?? Hash(Bytes);
    }

    private static string Hash(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes));

    /// <summary>
    /// Gives repeatable content that differs by seed: Bytes(3, 1) is 1, 14, 27. The cast wraps at
    /// 256, so item 20 of seed 1 is 261 - 256 = 5.
    /// </summary>
    private static byte[] Bytes(int length, byte seed) => Enumerable.Range(0, length).Select(i => (byte)(i * 13 + seed)).ToArray();

    private static string ForcePath(string full) => QsPathUtil.GetForceABPath(full);

    private static (LauncherWorld, RecordingViews) NewDevice()
    {
        var world = new LauncherWorld();
        // The world must be prepared before the views, language and texts below are set. The texts
        // are fixed here because tests compare dialogs with them word for word.
        world.LocalConfig(forceResVer: PackageVersion).Prepared();
        var tips = RecordingViews.Install();
        QsPathUtil.resLanguage = "english";
        QsLanguageConfig.neterror = "network error";
        QsLanguageConfig.writeFileError = "disk error";
        QsLanguageConfig.updatingResParam = "{0}/{1}{2}";
        return (world, tips);
    }

    /// <summary>Puts the list on the server and each file on the given mirrors, in its version folder.</summary>
    private void Serve(IEnumerable<Listed> files, string title = "", string tip = "", params string[] mirrors)
    {
        var entries = JNode.NewArray();
        foreach (var file in files)
        {
            var entry = JNode.NewObject();
            entry["res"] = file.Res;
            entry["md5"] = file.ListedMd5;
            entry["ver"] = file.Ver;
            entry["size"] = file.Bytes.Length;
            entry["level"] = 1;
            entries.Add(entry);
            // With no mirror named the files go to "m1", the same default that Start uses, so the
            // two agree when a test names none.
            foreach (var mirror in mirrors.DefaultIfEmpty("m1"))
            {
                var path = Path.Combine(launcher.Site.Root, mirror, file.Ver.ToString(CultureInfo.InvariantCulture), file.Res);
                // A name that is not plain is still listed but not written here. Path.Combine
                // returns a rooted name as it stands, so writing it could put a file outside the
                // site folder.
                if (ResourceNames.IsPlainRelative(file.Res))
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    File.WriteAllBytes(path, file.Bytes);
                }
            }
        }

        var list = JNode.NewObject();
        list["files"] = entries;
        list["title"] = title;
        list["tip"] = tip;
        launcher.Serve(ListPath, list.ToJson());
    }

    /// <summary>Configures the update as the launch sequence does and asks it to check.</summary>
    private QsForceFileList Start(int localVersion = 11, int remoteVersion = RemoteVersion, int forceCheck = -1, params string[] mirrors)
    {
        var update = QsForceFileList.Singleton;
        // All settings come before CheckUpdate, which may call back before it returns. Remote
        // version, list address and mirrors are in place by then.
        update.ForceCheckVersion = forceCheck;
        update.SetClear(remoteVersion);
        update.SetupUrl(new List<string> { launcher.ServerBase + "list/{0}/{1}/{2}.json" });
        // The version fills {0} and the listed name follows, as in "m1/12/big.bytes".
        update.SetDownloadUrl(mirrors.DefaultIfEmpty("m1").Select(m => launcher.ServerBase + m + "/{0}/").ToList());
        update.CheckUpdate(localVersion, () => finished++);
        return update;
    }

    /// <summary>Steps until the update calls back or shows a new dialog.</summary>
    private void RunToAnswer()
    {
        // Counts the dialogs on entry, so one already answered does not end the wait. A callback
        // already counted does end it at once.
        var shown = views.Dialogs.Count;
        launcher.RunUntil(() => finished > 0 || views.Dialogs.Count > shown);
    }

    /// <summary>
    /// One second is taken as 60 frames; a fraction of a frame is cut off.
    /// </summary>
    private void StepSeconds(double seconds) => launcher.World.World.StepFrames((int)(seconds * 60));

    private int Requests(string path) => launcher.Site.Server.CountRequests(path);

    private static JNode StoredForceList() => BinaryJson.LoadFromFile(QsPathUtil.ForceFileListOutPath);

    private List<string> Lines() => launcher.World.ConsoleLines();

    /// <summary>
    /// A positive remote version is fetched when it exceeds the local one (12 over 11), when the
    /// forced check names it (12 and 12), or when the language changed. The last two rows show that
    /// versions 0 and -3 are not fetched although all three reasons apply.
    /// </summary>
    [Theory]
    [InlineData(12, 12, -1, false, false)]
    [InlineData(12, 13, -1, false, false)]
    [InlineData(12, 11, -1, false, true)]
    [InlineData(12, 12, 12, false, true)]
    [InlineData(12, 12, -1, true, true)]
    [InlineData(0, -1, 0, true, false)]
    [InlineData(-3, -5, -3, true, false)]
    public void The_list_is_fetched_only_for_a_positive_remote_version_that_is_due(
        int remote, int local, int forceCheck, bool languageChanged, bool fetched)
    {
        if (languageChanged)
        {
            // NewDevice sets the language to English, so this stored value makes the language
            // count as changed.
            PersistentSettings.SetString(QsForceFileList.Updated_Language_Key, "japanese");
        }

        Serve(Array.Empty<Listed>());
        Start(local, remote, forceCheck);
        // When nothing is due the callback has already run inside Start; otherwise it has to wait
        // for the list.
        Assert.Equal(fetched ? 0 : 1, finished);
        RunToAnswer();

        Assert.Equal(1, finished);
        Assert.Equal(fetched ? 1 : 0, launcher.Site.Server.Requests.Count);
        Assert.Contains(FlowEvent.CheckResUpdateResult, QsLaunchFlowRecord.Events);
        // The served list is empty, so the check has a result but no download milestone follows
        // and no forced list is stored. The current language is recorded in either case.
        Assert.DoesNotContain(FlowEvent.UpdateRes, QsLaunchFlowRecord.Events);
        Assert.Equal("english", PersistentSettings.GetString(QsForceFileList.Updated_Language_Key));
        Assert.False(File.Exists(QsPathUtil.ForceFileListOutPath));
    }

    [Fact]
    public void Only_this_languages_files_newer_than_the_package_and_not_current_are_fetched_and_every_newer_one_recorded()
    {
        var tables = new Listed("tables.bbytes", 11, Bytes(40, 1));
        var title = new Listed("english/title.9", 12, Bytes(50, 2));
        var current = new Listed("current.bytes", 11, Bytes(30, 5));
        // The stored list gives this file version 10 and the server says 11, but the MD5 is the
        // same and the file is on disk. It must not be fetched again, yet its record must move to
        // 11.
        var forced = JNode.Parse("{\"current.bytes\":{\"ver\":10,\"md5\":\"" + current.ListedMd5 + "\"}}");
        Directory.CreateDirectory(QsPathUtil.GetConfigPath());
        BinaryJson.SaveToFile(forced, QsPathUtil.ForceFileListOutPath);
        Directory.CreateDirectory(Path.GetDirectoryName(ForcePath("current.bytes"))!);
        File.WriteAllBytes(ForcePath("current.bytes"), current.Bytes);

        // The bundle manager was made when the package's documents were read; it reads the list again as after an update.
        QsABManager.Singleton.UpdateForceFile();
        // Six entries, two downloads. The Japanese file is for another language, old.bytes is no
        // newer than the package, current.bytes is unchanged, and the second tables.bbytes repeats
        // a name, where the first entry wins.
        Serve(new[]
        {
            tables, title, current,
            new Listed("japanese/title.9", 12, Bytes(60, 3)),
            new Listed("old.bytes", PackageVersion, Bytes(20, 4)),
            new Listed("tables.bbytes", 12, Bytes(70, 6)),
        });

        var update = Start();
        RunToAnswer();

        Assert.Equal(1, finished);
        Assert.Empty(views.Dialogs);
        Assert.Equal((1, 1), (Requests("m1/11/tables.bbytes"), Requests("m1/12/english/title.9")));
        // The list itself plus the two files.
        Assert.Equal(3, launcher.Site.Server.Requests.Count);
        Assert.Equal(tables.Bytes, File.ReadAllBytes(ForcePath("tables.bbytes")));
        // A bundle is stored in encrypted form and has to be read through this stream, whereas
        // tables.bbytes above is compared as raw bytes.
        using (var bundle = new EncryptFileStream(ForcePath("english/title.9"), 0))
        {
            var stored = new byte[title.Bytes.Length];
            bundle.ReadExactly(stored);
            Assert.Equal(title.Bytes, stored);
        }

        Assert.False(Directory.Exists(QsPathUtil.abforcepath + "japanese"));
        Assert.False(File.Exists(ForcePath("old.bytes")));

        var recorded = StoredForceList();
        // The entry stored earlier keeps its place in front and the fetched files follow in list
        // order.
        Assert.Equal(new[] { "current.bytes", "tables.bbytes", "english/title.9" }, recorded.Keys);
        Assert.Equal((11, tables.ListedMd5), (recorded["tables.bbytes"]["ver"].AsInt, recorded["tables.bbytes"]["md5"].AsString));
        Assert.Equal(11, recorded["current.bytes"]["ver"].AsInt);
        Assert.Equal(title.ListedMd5, QsABManager.Singleton.GetForceFileMD5("english/title.9"));
        var store = BinaryJson.LoadFromFile(QsPathUtil.UpdatedConfPath);
        // This store groups files by extension and names them without it. Version 11 again shows
        // that the duplicate's 12 was not taken.
        Assert.Equal("[{\"name\":\"tables\",\"ver\":11}]", store[".bbytes"].ToJson());
        Assert.False(File.Exists(QsPathUtil.ForceFileTmpLoadedPath));

        Assert.Contains("致命错误，检测到重复的强更资源,tables.bbytes", Lines());
        Assert.Contains(FlowEvent.UpdateRes, QsLaunchFlowRecord.Events);
        Assert.NotEmpty(views.Progress);
        Assert.All(views.Progress, p => Assert.InRange(p, 0f, 1f));
        // The update gives up its singleton when it ends, so the next use starts from a fresh
        // instance.
        Assert.NotSame(update, QsForceFileList.Singleton);
    }

    [Fact]
    public void On_carrier_data_the_size_is_asked_first_and_no_quits()
    {
        launcher.World.Environment.Device.Reachability = NetworkReachability.ViaCarrierData;
        var big = new Listed("big.bytes", 12, Bytes(100, 7));
        // The tip holds one part per language, split by ";", with "+" between language and text.
        // The English part is chosen and {0} becomes the size in megabytes.
        Serve(new[] { big }, "Update", "english+Download {0} MB?;japanese+JP");
        var list = JNode.Parse(File.ReadAllText(Path.Combine(launcher.Site.Root, ListPath)));
        // Raises just the listed size, to 3 MiB, so the dialog says 3 while the file sent is 100
        // bytes. The update still ends, since it accepts the file by its MD5.
        list["files"][0]["size"] = 3 * 1024 * 1024;
        launcher.Serve(ListPath, list.ToJson());

        Start();
        RunToAnswer();

        Assert.Equal(new[] { "Download 3 MB?" }, views.Dialogs);
        // No file may be requested before the question is answered.
        Assert.Equal(0, Requests("m1/12/big.bytes"));
        views.Yes!();
        RunToAnswer();
        Assert.Equal(1, finished);
        Assert.Equal(big.Bytes, File.ReadAllBytes(ForcePath("big.bytes")));
        Assert.Contains(FlowEvent.UpdateRes, QsLaunchFlowRecord.Events);

        // The action of the dialog already answered is invoked just to check what No is bound to.
        views.No!();
        Assert.True(launcher.World.Environment.QuitWasRequested);
    }

    /// <summary>The server sends wrong bytes for the first <paramref name="wrongAnswers"/> requests of the file.</summary>
    [Theory]
    [InlineData(1, 2, 0)]
    [InlineData(2, 3, 1)]
    public void A_wrong_md5_is_fetched_again_at_once_and_a_second_mismatch_waits_for_the_watchdog(
        int wrongAnswers, int requests, int restarts)
    {
        var file = new Listed("data.bytes", 12, Bytes(64, 9));
        Serve(new[] { file });
        // One wrong answer costs a second request and no restart. Two use up that immediate retry,
        // so the third request comes from a restarted pass.
        launcher.Site.Server.SetFault("m1/12/data.bytes", Fault.WrongBytes(), wrongAnswers);

        Start();
        RunToAnswer();

        Assert.Equal(1, finished);
        Assert.Equal(file.Bytes, File.ReadAllBytes(ForcePath("data.bytes")));
        var queries = launcher.Site.Server.Requests.Where(r => r.Path.EndsWith("data.bytes", StringComparison.Ordinal)).Select(r => r.Query).ToList();
        Assert.Equal(requests, queries.Count);
        // The first query is the MD5 alone. The retry adds something to it, so its address differs
        // and a cache keyed by address cannot return the same wrong bytes.
        Assert.Equal(file.ListedMd5, queries[0]);
        Assert.StartsWith(file.ListedMd5, queries[1], StringComparison.Ordinal);
        Assert.NotEqual(queries[0], queries[1]);
        Assert.Equal(restarts, Lines().Count(l => l.StartsWith("失败自动重新下载>", StringComparison.Ordinal)));
        Assert.Equal(wrongAnswers, Lines().Count(l => l.StartsWith("文件MD5校验失败，重新下载", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A file that never arrives: each pass starts on the next mirror no sooner than 5 s of engine time after the
    /// last, four restarts, then the network dialog, whose retry starts a new pass.
    /// </summary>
    [Fact]
    public void A_failing_pass_is_restarted_on_the_next_mirror_after_five_quiet_seconds_four_times_then_asks()
    {
        var file = new Listed("stuck.bytes", 12, Bytes(64, 11));
        Serve(new[] { file }, mirrors: new[] { "m1", "m2" });
        launcher.Site.Server.SetFaultUnder("m1", Fault.Refuse());
        launcher.Site.Server.SetFaultUnder("m2", Fault.Refuse());
        var urls = new[] { "m1", "m2" }.Select(m => launcher.ServerBase + m + "/12/stuck.bytes").ToArray();
        var issued = new List<(string Mirror, double Time)>();
        // Holds last frame's state per mirror, so a request pending over many frames is noted
        // once, in the frame it begins.
        var pending = new bool[urls.Length];
        var time = launcher.World.World.Time;

        // A request is issued in the frame its URL becomes pending in the loader.
        bool Watch(Func<bool> until)
        {
            // Run as part of the stepping condition, so it looks at the loader on each evaluation.
            // It records the change from not pending to pending, together with the engine time.
            for (var i = 0; i < urls.Length; i++)
            {
                var now = QsWWWLoader.Singleton.IsPending(urls[i]);
                if (now && !pending[i])
                {
                    issued.Add(("m" + (i + 1), time.GameTime));
                }

                pending[i] = now;
            }

            return until();
        }

        Start(mirrors: new[] { "m1", "m2" });
        launcher.World.World.StepUntilSettled(() => Watch(() => views.Dialogs.Count > 0));

        // One first pass and four restarts make five, alternating between the mirrors.
        Assert.Equal(new[] { "m1", "m2", "m1", "m2", "m1" }, issued.Select(i => i.Mirror));
        for (var i = 1; i < issued.Count; i++)
        {
            Assert.True(issued[i].Time - issued[i - 1].Time >= 5, $"pass {i} restarted after {issued[i].Time - issued[i - 1].Time} s");
        }

        Assert.Equal(new[] { "network error" }, views.Dialogs);
        // Steps thirty more seconds with the dialog open. The count must stay at 5, as nothing may
        // restart while the user is being asked.
        var frames = 0;
        launcher.World.World.StepUntilSettled(() => Watch(() => ++frames > 30 * 60));
        Assert.Equal(5, issued.Count);

        launcher.Site.Server.ClearFaults();
        views.Yes!();
        launcher.World.World.StepUntilSettled(() => Watch(() => finished > 0));
        // The fifth pass used m1, so the retry goes on to m2: the rotation carries on across the
        // dialog and does not begin again.
        Assert.Equal((6, "m2"), (issued.Count, issued[^1].Mirror));
        Assert.Single(views.Dialogs);
        Assert.Equal(file.Bytes, File.ReadAllBytes(ForcePath("stuck.bytes")));
    }

    /// <summary>
    /// A first run saves one file and keeps failing on the other until the progress record holds the saved one;
    /// the device then starts again with the same writable folder.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void An_interrupted_run_resumes_from_the_progress_record(bool savedFileChanged, int refetched)
    {
        var saved = new Listed("saved.bytes", 12, Bytes(40, 21));
        var missing = new Listed("missing.bytes", 12, Bytes(50, 22));
        Serve(new[] { saved, missing });
        // No number of times is given, so the file keeps failing and the first run cannot end
        // before it is interrupted.
        launcher.Site.Server.SetFault("m1/12/missing.bytes", Fault.Status(500, "busy"));
        Start();
        // Waits for the entry and not just for the file, because the record may exist before it
        // names the saved file.
        launcher.RunUntil(() => File.Exists(QsPathUtil.ForceFileTmpLoadedPath)
            && BinaryJson.LoadFromFile(QsPathUtil.ForceFileTmpLoadedPath).HasKey("saved.bytes"));
        Assert.Equal(saved.ListedMd5, BinaryJson.LoadFromFile(QsPathUtil.ForceFileTmpLoadedPath)["saved.bytes"].AsString);
        Assert.Equal(0, finished);

        // The writable folder is copied aside while the first device still exists, then into the
        // new device before its update starts and looks for the progress record.
        var keptData = Directory.CreateTempSubdirectory("device-data-").FullName;
        CopyFolder(launcher.World.WritableFolder, keptData);
        launcher.Dispose();
        (launcher, views) = NewDevice();
        CopyFolder(keptData, launcher.World.WritableFolder);
        Directory.Delete(keptData, recursive: true);

        // New bytes change the listed MD5, which no longer matches the one in the progress record,
        // so the saved file has to be fetched again.
        var savedNow = savedFileChanged ? saved with { Bytes = Bytes(40, 99) } : saved;
        Serve(new[] { savedNow, missing });
        Start();
        RunToAnswer();

        Assert.Equal(1, finished);
        // The second device has a server of its own, so these counts leave out the requests of the
        // interrupted run.
        Assert.Equal((refetched, 1), (Requests("m1/12/saved.bytes"), Requests("m1/12/missing.bytes")));
        Assert.Equal(savedNow.Bytes, File.ReadAllBytes(ForcePath("saved.bytes")));
        Assert.Equal(savedNow.ListedMd5, StoredForceList()["saved.bytes"]["md5"].AsString);
        Assert.True(StoredForceList().HasKey("missing.bytes"));
        Assert.False(File.Exists(QsPathUtil.ForceFileTmpLoadedPath));
    }

    /// <summary>
    /// The folder as the next start of a device stopped at this moment would find it. The progress record is written
    /// on a worker, which may hold a temporary file open (and locked) or rename it away while the folder is read;
    /// such a file holds nothing the next start would use, as it drops leftover temporaries, so none is kept.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            if (Engine.Files.AtomicFile.IsTemporaryName(Path.GetFileName(file)))
            {
                continue;
            }

            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>"{root}" stands for the world's root folder, so a rooted name points at a real place.</summary>
    [Theory]
    [InlineData("../escaped.bytes")]
    [InlineData("english/../../escaped.bytes")]
    [InlineData("english/../escaped.bytes")]
    [InlineData("english/./escaped.bytes")]
    [InlineData("{root}/escaped.bytes")]
    [InlineData("english\\..\\..\\escaped.bytes")]
    [InlineData("..\\escaped.bytes")]
    [InlineData("english/sub\\..\\..\\..\\escaped.bytes")]
    [InlineData("english/c:escaped.bytes")]
    public void A_name_that_could_leave_the_force_folder_is_refused_and_nothing_is_written_for_it(string res)
    {
        // Attribute arguments must be constants, so the world's folder, known only at run time, is
        // put in here.
        res = res.Replace("{root}", launcher.World.Root, StringComparison.Ordinal);
        var good = new Listed("english/good.bytes", 12, Bytes(30, 31));
        // The refused entry stands first, which shows that it does not stop the entries after it.
        Serve(new[] { new Listed(res, 12, Bytes(30, 32)), good });

        var update = Start();
        RunToAnswer();

        Assert.Equal(1, finished);
        Assert.Contains("forced file list entry refused: " + res, Lines());
        // Nothing is requested for the refused name either: the server sees the list and the good
        // file.
        Assert.Equal(new[] { "/" + ListPath, "/m1/12/english/good.bytes" }, launcher.Site.Server.Requests.Select(r => r.Path));
        Assert.Equal(new[] { "english/good.bytes" }, StoredForceList().Keys);
        // Searches the whole world folder, and the trailing "*" also finds a temporary file that
        // begins with the name.
        Assert.Empty(Directory.GetFiles(launcher.World.Root, "escaped.bytes*", SearchOption.AllDirectories));
        Assert.Equal(new[] { "good.bytes" }, update.GetToDownloadLanguageFileList("english")!.Select(f => f.resName));
    }

    [Theory]
    [InlineData("plain.bytes")]
    [InlineData("english/bundle.9")]
    public void A_file_that_cannot_be_written_shows_the_disk_dialog_whose_retry_starts_a_new_pass(string res)
    {
        var file = new Listed(res, 12, Bytes(30, 41));
        Serve(new[] { file });
        // The two names cover the force folder itself and a language folder below it, and also a
        // plain file and a bundle.
        var folder = Path.GetDirectoryName(ForcePath(res))!;
        UnwritableFolder.Make(folder);

        Start();
        RunToAnswer();

        Assert.Equal(new[] { "disk error" }, views.Dialogs);
        Assert.Equal(0, finished);
        Assert.Contains(Lines(), l => l.StartsWith("写文件出错 ForceFileList", StringComparison.Ordinal));
        // The failed write must leave no partial or temporary file.
        Assert.Empty(Directory.GetFiles(folder));

        // The folder has to be writable again before Yes, because the retry starts a new pass that
        // writes to it.
        UnwritableFolder.Restore(folder);
        views.Yes!();
        RunToAnswer();
        Assert.Equal(1, finished);
        // The first answer arrived but could not be stored, so the retry has to ask for the file
        // once more.
        Assert.Equal(2, Requests("m1/12/" + res));
        Assert.True(StoredForceList().HasKey(res));

        views.No!();
        Assert.True(launcher.World.Environment.QuitWasRequested);
    }

    /// <summary>
    /// The retry's pass asks the next mirror for a file still trickling in from the first one; that late answer
    /// arrives after the update has ended and must change nothing.
    /// </summary>
    [Fact]
    public void An_answer_of_an_earlier_pass_after_the_end_is_ignored()
    {
        var slow = new Listed("slow.bytes", 12, Bytes(64, 45));
        var blocked = new Listed("english/blocked.bytes", 12, Bytes(30, 46));
        Serve(new[] { slow, blocked }, mirrors: new[] { "m1", "m2" });
        // Keeps the first mirror's answer under way while the other file fails to be written and
        // opens the dialog. The retry can then finish from m2 before m1 is done.
        launcher.Site.Server.SetFault("m1/12/slow.bytes", Fault.Trickle(8, TimeSpan.FromMilliseconds(150)));
        var blockedFolder = Path.GetDirectoryName(ForcePath(blocked.Res))!;
        UnwritableFolder.Make(blockedFolder);

        Start(mirrors: new[] { "m1", "m2" });
        RunToAnswer();
        Assert.Equal(new[] { "disk error" }, views.Dialogs);
        UnwritableFolder.Restore(blockedFolder);
        views.Yes!();
        RunToAnswer();
        Assert.Equal(1, finished);
        // Waits until the late answer has left the loader, then gives its handler a second to run
        // before the checks.
        launcher.RunUntil(() => !QsWWWLoader.Singleton.IsPending(launcher.ServerBase + "m1/12/slow.bytes"));
        StepSeconds(1);

        // This is how the message of a NullReferenceException begins, which a late handler would
        // log if it touched released state.
        Assert.DoesNotContain(Lines(), l => l.Contains("Object reference", StringComparison.Ordinal));
        Assert.Equal(slow.Bytes, File.ReadAllBytes(ForcePath("slow.bytes")));
        Assert.Single(views.Dialogs);
    }

    /// <summary>
    /// A dialog left open by an earlier pass can still be answered after the update has ended (a late answer saved
    /// the last file); its retry must not start a pass on the released update.
    /// </summary>
    [Fact]
    public void A_retry_answered_after_the_end_starts_nothing()
    {
        Serve(new[] { new Listed("a.bbytes", 12, Bytes(30, 53)) });
        var update = Start();
        RunToAnswer();
        Assert.Equal(1, finished);
        var requests = launcher.Site.Server.Requests.Count;

        // The method is private and found by name. After a rename GetMethod returns null, which
        // the "!" merely hides from the compiler, so the Invoke below would throw.
        var retry = typeof(QsForceFileList).GetMethod("beginDownload", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        retry.Invoke(update, null);
        // Ten seconds is longer than the five-second watchdog, so a pass started by mistake would
        // have time to show.
        StepSeconds(10);

        Assert.Equal(1, finished);
        Assert.Empty(views.Dialogs);
        Assert.Equal(requests, launcher.Site.Server.Requests.Count);
    }

    /// <summary>Two files, so that two delayed completion checks overlap.</summary>
    [Fact]
    public void An_error_in_the_end_sequence_ends_in_the_quit_dialog_and_never_in_success()
    {
        Serve(new[] { new Listed("a.bbytes", 12, Bytes(30, 51)), new Listed("b.bbytes", 12, Bytes(31, 52)) });
        // Blocks the config folder and not the force folder, so both files can be stored and the
        // error arises while the update writes its own records.
        UnwritableFolder.Make(QsPathUtil.GetConfigPath());

        Start();
        RunToAnswer();
        // Gives the second file's delayed check time to run as well; it must add neither a dialog
        // nor a callback.
        StepSeconds(20);

        Assert.Equal(0, finished);
        Assert.Equal(new[] { "force file update end error" }, views.Dialogs);
        // This dialog offers a single button, and that one quits.
        Assert.Null(views.No);
        views.Yes!();
        Assert.True(launcher.World.Environment.QuitWasRequested);
    }

    /// <summary>A folder left where one of the update's own records goes is cleared, and the update ends as usual.</summary>
    [Theory]
    [InlineData("force.conf")]
    [InlineData("important.json")]
    public void A_folder_where_a_record_of_the_update_goes_is_cleared_and_the_update_ends(string record)
    {
        Serve(new[] { new Listed("a.bbytes", 12, Bytes(30, 51)), new Listed("b.bbytes", 12, Bytes(31, 52)) });
        var path = QsPathUtil.GetConfigPath() + record;
        // The child folder makes the obstacle non-empty, so a delete that is not recursive would
        // fail on it.
        Directory.CreateDirectory(Path.Combine(path, "in-the-way"));

        Start();
        RunToAnswer();

        Assert.Equal(1, finished);
        Assert.Empty(views.Dialogs);
        Assert.True(File.Exists(path));
        Assert.Single(Lines(), l => l.StartsWith("cleared a folder that stood where the app's own file goes: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_list_that_fails_on_every_mirror_restarts_four_times_then_asks_and_retry_fetches_again()
    {
        var update = QsForceFileList.Singleton;
        update.SetClear(RemoteVersion);
        // Set up by hand because two list addresses are needed, which Start does not offer.
        // Nothing is served at either yet, so both fail in each pass.
        update.SetupUrl(new List<string> { launcher.ServerBase + "gone/{2}.json", launcher.ServerBase + "list/{0}/{1}/{2}.json" });
        update.SetDownloadUrl(new List<string> { launcher.ServerBase + "m1/{0}/" });
        update.CheckUpdate(11, () => finished++);
        RunToAnswer();

        Assert.Equal(new[] { "network error" }, views.Dialogs);
        // The first pass and four restarts each try both addresses, giving five requests apiece.
        Assert.Equal((5, 5), (Requests("gone/12.json"), Requests(ListPath)));
        Assert.Equal(4, Lines().Count(l => l.StartsWith("失败后自动从新下载>", StringComparison.Ordinal)));

        // Served at the second address alone, so the retry still has to get past the failing first
        // one.
        Serve(new[] { new Listed("late.bytes", 12, Bytes(30, 61)) });
        views.Yes!();
        RunToAnswer();
        Assert.Equal(1, finished);
        Assert.True(File.Exists(ForcePath("late.bytes")));
    }

    /// <summary>
    /// The bodies lack the files, are not an object, are not JSON, or hold files that are a string,
    /// an object or an array of numbers.
    /// </summary>
    [Theory]
    [InlineData("{\"title\":\"no files\"}")]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    [InlineData("{\"files\":\"x\"}")]
    [InlineData("{\"files\":{}}")]
    [InlineData("{\"files\":[1,2,3]}")]
    public void An_unusable_list_asks_at_once(string list)
    {
        launcher.Serve(ListPath, list);

        Start();
        RunToAnswer();

        Assert.Equal(new[] { "network error" }, views.Dialogs);
        // An answer that arrives but cannot be used is not retried by itself, unlike a list that
        // cannot be fetched: one request, then the dialog.
        Assert.Equal(1, Requests(ListPath));
        Assert.Contains(Lines(), l => l.StartsWith("下载失败，请检查网络链接 json 解析失败", StringComparison.Ordinal));
        Assert.Equal(0, finished);
    }

    /// <summary>
    /// The first string labels the case for the assertion message and the second is the raw entry.
    /// The doubled backslash leaves a JSON escape that becomes a newline when parsed, while the
    /// override character stands in the text itself.
    /// </summary>
    public static TheoryData<string, string> RefusedEntries => new()
    {
        { "a newline in the name", "{\"res\":\"english/bad\\nname.bytes\",\"md5\":\"00\",\"ver\":12,\"size\":5}" },
        { "a right-to-left override", "{\"res\":\"english/bad\u202Etxt.bytes\",\"md5\":\"00\",\"ver\":12,\"size\":5}" },
        { "a name given as a number", "{\"res\":12345,\"md5\":\"00\",\"ver\":12,\"size\":5}" },
        { "a 5,000-character name", "{\"res\":\"english/" + new string('a', 5000) + ".bytes\",\"md5\":\"00\",\"ver\":12,\"size\":5}" },
        { "a negative size", "{\"res\":\"english/neg.bytes\",\"md5\":\"00\",\"ver\":12,\"size\":-1000000}" },
        { "a version that is not a whole number", "{\"res\":\"english/ver.bytes\",\"md5\":\"00\",\"ver\":\"1e3\",\"size\":5}" },
    };

    [Theory]
    [MemberData(nameof(RefusedEntries))]
    public void A_refused_entry_is_one_log_line_and_the_other_entries_finish_the_update(string name, string entry)
    {
        var good = new Listed("english/good.bytes", 12, Bytes(30, 31));
        Serve(new[] { good });
        var listFile = Path.Combine(launcher.Site.Root, ListPath);
        var list = JNode.Parse(File.ReadAllText(listFile));
        // Added to the finished list instead of through Serve, which writes proper types and real
        // sizes and so could not produce these entries.
        list["files"].Add(JNode.Parse(entry));
        launcher.Serve(ListPath, list.ToJson());

        Start();
        RunToAnswer();

        Assert.True(finished == 1, name);
        var refusals = Lines().Where(l => l.StartsWith("forced file list entry refused", StringComparison.Ordinal)).ToList();
        var refusal = Assert.Single(refusals);
        // The logged name must not split the line, and the limit of 300 shows that the
        // 5,000-character name is shortened.
        Assert.DoesNotContain('\n', refusal);
        Assert.True(refusal.Length < 300, refusal);
        Assert.Equal(new[] { "english/good.bytes" }, StoredForceList().Keys);
        Assert.Equal(new[] { "/" + ListPath, "/m1/12/english/good.bytes" }, launcher.Site.Server.Requests.Select(r => r.Path));
    }

    [Fact]
    public void Sizes_are_summed_in_64_bits()
    {
        var big = new Listed("english/big.bytes", 12, Bytes(30, 41));
        var other = new Listed("english/other.bytes", 12, Bytes(30, 42));
        Serve(new[] { big, other }, "Update", "english+{0} MB");
        var listFile = Path.Combine(launcher.Site.Root, ListPath);
        var list = JNode.Parse(File.ReadAllText(listFile));
        foreach (var entry in list["files"].Elements)
        {
            entry["size"] = int.MaxValue;
        }

        launcher.Serve(ListPath, list.ToJson());
        // The size is asked about on carrier data, so without this there would be no dialog to
        // read the sum from.
        launcher.World.Environment.Device.Reachability = NetworkReachability.ViaCarrierData;

        Start();
        RunToAnswer();

        // Two files of 2 GiB less a byte each: 4 GiB in all, where a 32-bit sum would have gone negative.
        var asked = Assert.Single(views.Dialogs);
        // 2 x 2147483647 is 4294967294 bytes; divided by 1048576 that is just under 4096.
        // Comparing the start of the text leaves room for decimals after 4095.
        Assert.StartsWith("4095", asked, StringComparison.Ordinal);
    }
}
