/*
 * Checks how QsLanguageFileList fetches the files of one language, taken from the forced list and,
 * on request, from the background list. A test delivers a config naming the mirrors, serves files,
 * loads the lists and calls Download, whose callbacks are gathered in two lists. Time is then run
 * until a completion arrives, and the test looks at the stored files, the requests and the
 * recorded languages. The config must come before Download, because without a forced mirror it
 * refuses to start.
 */
using Client.Tests.Support;
using ContentServer;
using Orvane;
using Orvane.Basic;

namespace Client.Tests.Launcher.Downloads;

public sealed class QsLanguageFileListTests : IDisposable
{
    /// <summary>
    /// A fragment spliced into the config JSON after its first member. Both kinds of file share the
    /// folder "files/", so a request path reads "/files/4/" plus the key.
    /// </summary>
    private const string Mirrors = "\"forceDownloadUrl\":\"files/\",\"backDownloadUrl\":\"files/\"";

    private readonly DownloadRig rig = new();
    private readonly List<bool> completions = new();
    private readonly List<(long Done, long Total)> progress = new();

    /// <summary>
    /// Field initializers run before this body, so the rig already exists when the paths are worked
    /// out.
    /// </summary>
    public QsLanguageFileListTests() => QsPathUtil.InitPath();

    public void Dispose() => rig.Dispose();

    private static QsLanguageFileList Languages => QsLanguageFileList.Singleton;

    /// <summary>
    /// Version 4 gives the folder in the expected request paths and the local version checked after
    /// a download.
    /// </summary>
    private QsFileInfo Serve(string key) => rig.Serve(key, 4, DownloadRig.Bundle(key, key));

    private bool Download(string language, bool includeBackRes) =>
        Languages.Download(language, completions.Add, (done, total) => progress.Add((done, total)), includeBackRes);

    /// <summary>
    /// Called without records, it loads an empty forced list, which leaves the background files as
    /// the whole of the work.
    /// </summary>
    private void UseForced(params QsFileInfo[] records) => rig.LoadForcedList(records);

    [Fact]
    public void A_language_chosen_during_the_game_fetches_only_its_own_files()
    {
        rig.DeliverConfig("{\"app\":1," + Mirrors + "}");
        var forced = Serve("japanese/tables.9");
        var back = Serve("japanese/ui_title.9");
        var otherLanguage = Serve("english/ui_title.9");
        var plain = Serve("ui_icons.9");
        UseForced(forced, Serve("english/tables.9"));
        rig.ServeList(new[] { back, otherLanguage, plain });
        rig.LoadBackList();

        // Two of the five served files count. The English ones belong to another language, and
        // ui_icons.9 has no language folder, so it is not part of a language download.
        Assert.Equal(forced.size + back.size, Languages.ServerLanguageResSize("japanese", includeBackRes: true));
        Assert.True(Download("japanese", includeBackRes: true));
        rig.RunUntil(() => completions.Count > 0);

        Assert.Equal(new[] { true }, completions);
        Assert.Equal((forced.size + back.size, forced.size + back.size), progress[^1]);
        var fetched = rig.Launcher.Site.Server.Requests.Select(r => r.Path).Where(p => p.StartsWith("/files/", StringComparison.Ordinal)).Order();
        Assert.Equal(new[] { "/files/4/japanese/tables.9", "/files/4/japanese/ui_title.9" }, fetched);
        Assert.Equal(DownloadRig.Bundle("japanese/tables.9", "japanese/tables.9"), DownloadRig.Unscrambled(rig.ForceFile("japanese/tables.9")));
        Assert.Equal(DownloadRig.Bundle("japanese/ui_title.9", "japanese/ui_title.9"), DownloadRig.Unscrambled(rig.BackFile("japanese/ui_title.9")));
        Assert.Equal(4, QsABManager.Singleton.GetLocalVersion("ui_title.9", "japanese"));
        Assert.Contains("japanese", QsForceManager.Singleton.LoadLanguageList());
        // The background file is now stored at its version and drops out of the sum, which leaves
        // exactly the forced file's size.
        Assert.Equal(0, Languages.ServerLanguageResSize("japanese", includeBackRes: true) - forced.size);
    }

    public static TheoryData<string> Faults => new() { "wrong bytes", "no md5", "not found" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void One_bad_file_among_several_fails_the_language_but_keeps_the_others(string fault)
    {
        rig.DeliverConfig("{\"app\":1," + Mirrors + "}");
        var good = Enumerable.Range(1, 3).Select(i => Serve("japanese/good" + i + ".9")).ToList();
        var bad = Serve("japanese/bad.9");
        switch (fault)
        {
            case "wrong bytes":
                rig.Launcher.Site.Server.SetFault("/files/4/japanese/bad.9", Fault.WrongBytes());
                break;
            case "no md5":
                // Alters the record itself, before UseForced builds the list from it; the server
                // would still send correct bytes.
                bad.md5 = null;
                break;
            default:
                rig.Launcher.Site.Server.SetFault("/files/4/japanese/bad.9", Fault.Status(404, "gone"));
                break;
        }

        UseForced(good.Append(bad).ToArray());
        Assert.True(Download("japanese", includeBackRes: false));
        rig.RunUntil(() => completions.Count > 0);

        // One completion reports failure for the whole language, although the three good files are
        // stored. The language must then stay out of the recorded list, or it would pass for
        // complete.
        Assert.Equal(new[] { false }, completions);
        Assert.All(good, g => Assert.True(File.Exists(rig.ForceFile(g.Key))));
        Assert.False(File.Exists(rig.ForceFile("japanese/bad.9")));
        Assert.DoesNotContain("japanese", QsForceManager.Singleton.LoadLanguageList());
    }

    /// <summary>A background file is known by its version: one listed without an MD5 is fetched, one with an MD5 must match it.</summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void A_background_file_is_fetched_without_an_MD5_and_checked_by_one_it_has(bool hasMd5, bool wrongBytes, bool stored)
    {
        rig.DeliverConfig("{\"app\":1," + Mirrors + "}");
        var back = Serve("japanese/ui_title.9");
        if (!hasMd5)
        {
            // Cleared before ServeList, so the list goes out without an MD5 for this file.
            back.md5 = null;
        }

        if (wrongBytes)
        {
            rig.Launcher.Site.Server.SetFault("/files/4/japanese/ui_title.9", Fault.WrongBytes());
        }

        rig.ServeList(new[] { back });
        rig.LoadBackList();
        UseForced();

        Assert.True(Download("japanese", includeBackRes: true));
        rig.RunUntil(() => completions.Count > 0);

        // The same flag is expected twice: a mismatch must report failure and also leave no file
        // behind.
        Assert.Equal(new[] { stored }, completions);
        Assert.Equal(stored, File.Exists(rig.BackFile("japanese/ui_title.9")));
    }

    [Fact]
    public void A_language_whose_files_are_current_completes_at_once_and_is_recorded()
    {
        rig.DeliverConfig("{\"app\":1," + Mirrors + "}");
        var back = Serve("japanese/ui_title.9");
        rig.ServeList(new[] { back });
        rig.LoadBackList();
        // Marks the file as held at the listed version without putting it on disk, which is enough
        // for it to count as current.
        QsABManager.Singleton.SetServerVersion(back.resName!, back.folder!, back.version);
        QsABManager.Singleton.RemoveServerToLocal(back.Key);
        UseForced();

        Assert.True(Download("japanese", includeBackRes: true));

        // No time is stepped after Download, so the completion has to be called before Download
        // returns.
        Assert.Equal(new[] { true }, completions);
        Assert.Contains("japanese", QsForceManager.Singleton.LoadLanguageList());
    }

    [Fact]
    public void Without_a_forced_mirror_nothing_starts_and_nothing_is_called()
    {
        // No config is delivered here, so no mirror is known. Download answers false, and the
        // second stepped below shows that no late callback follows.
        UseForced(Serve("japanese/tables.9"));

        Assert.False(Download("japanese", includeBackRes: true));
        rig.StepSeconds(1);
        Assert.Empty(completions);
    }
}
