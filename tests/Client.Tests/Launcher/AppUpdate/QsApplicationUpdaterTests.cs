/*
 * Drives the launcher's app update against a local content server and a simulated Android device.
 * Check delivers a remote configuration and starts the update check, which either continues the
 * launch or opens a dialog. The tests answer through the Yes and No actions of the recorded views,
 * and AcceptAndDownload then steps the rig until an install or a further dialog appears. The saved
 * package path in the persistent settings links one launch to the next, and Relaunch imitates that
 * restart.
 */
using Native.Simulated;
using System.Security.Cryptography;
using Client.Tests.Support;
using Engine.Core;
using Engine.Native;
using Engine.Settings;
using Orvane;
using Orvane.Basic;

namespace Client.Tests.Launcher.AppUpdate;

public sealed class QsApplicationUpdaterTests : IDisposable
{
    private readonly DownloadRig rig = new();
    /// <summary>
    /// A pattern that repeats after 256 bytes, since the cast keeps the low byte. It is the same in
    /// each test, so its MD5 and content can be compared, and its size leaves room for progress
    /// reports during the download.
    /// </summary>
    private readonly byte[] package = Enumerable.Range(0, 300_000).Select(static i => (byte)(i * 13)).ToArray();
    /// <summary>
    /// Number of times the updater let the launch go on; it stays 0 while a dialog waits or an
    /// update is under way.
    /// </summary>
    private int continued;

    public QsApplicationUpdaterTests()
    {
        QsLanguageConfig.downloadNewVersion = "downloading";
        QsLanguageConfig.downloadNewVersionParam = "{0}/{1}";
        // Serve is given text, so the binary package is then written over that file under the site
        // root.
        rig.Launcher.Serve("app/7/tagA/5/client.apk", string.Empty);
        File.WriteAllBytes(Path.Combine(rig.Launcher.Site.Root, "app/7/tagA/5/client.apk"), package);
    }

    public void Dispose() => rig.Dispose();

    private static QsApplicationUpdater Updater => QsApplicationUpdater.Singleton;

    private static SimulatedAndroidDevice Device => SimulatedNativeSide.Of(World.Current).AndroidDevice!;

    private string PackageMd5 => Convert.ToHexString(MD5.HashData(package));

    /// <summary>Where the package is saved: the download folder and the file name of its URL.</summary>
    private string Saved => Path.Combine(rig.Writable, "ab", "client.apk");

    /// <summary>
    /// Delivers a configuration naming app version 5 and runs the launch's app-update check. The package's size
    /// and MD5 are extras some servers send; without <paramref name="packageFacts"/> it has only the usual keys.
    /// </summary>
    private void Check(bool forced = false, string? md5 = null, int app = 5, bool packageFacts = true)
    {
        // The optional keys start with a comma because they are spliced in after appUrl. A caller
        // can pass another MD5 to make the check of the download fail.
        var facts = packageFacts ? $$""","appMd5":"{{md5 ?? PackageMd5}}","appSize":{{package.Length}}""" : string.Empty;
        // In a string opened with two dollar signs single braces are plain text, so {0}, {1} and
        // {2} reach the configuration as placeholders. Once filled in, they must give the served
        // path app/7/tagA/5/client.apk.
        rig.DeliverConfig($$"""
            {"app":{{app}},"forceApp":{{(forced ? "true" : "false")}},"appUrl":"app/{0}/{1}/{2}/client.apk"{{facts}}}
            """);
        var config = QsVersionConfig.Singleton;
        // The version and the URLs are handed over before CheckDownload, which decides from them
        // whether to offer the update.
        Updater.SetClear(config.AppVersion);
        Updater.SetupUrl(config.AppUrlList);
        Updater.CheckDownload(() => continued++, false);
    }

    /// <summary>Answers yes and runs until the package is installed or a dialog asks again.</summary>
    private void AcceptAndDownload()
    {
        // Both counts are taken before the answer, so an install or dialog raised during the Yes
        // call itself also ends the wait.
        var installs = Device.Global.InstallRequests.Count;
        var dialogs = rig.Views.Dialogs.Count;
        rig.Views.Yes!();
        rig.RunUntil(() => Device.Global.InstallRequests.Count > installs || rig.Views.Dialogs.Count > dialogs);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_newer_app_is_offered_and_accepted_downloads_with_progress_and_installs(bool packageFacts)
    {
        Check(packageFacts: packageFacts);
        Assert.Single(rig.Views.Dialogs);
        // The launch must not go on while the offer is unanswered.
        Assert.Equal(0, continued);
        Assert.Contains(FlowEvent.CheckAppUpdateResult, QsLaunchFlowRecord.Events);

        AcceptAndDownload();

        var saved = Assert.Single(Device.Global.InstallRequests);
        // GetFullPath brings the installed path to the same form as Saved before they are
        // compared.
        Assert.Equal(Saved, Path.GetFullPath(saved));
        Assert.Equal(package, File.ReadAllBytes(saved));
        Assert.Equal(1f, rig.Views.Progress[^1]);
        Assert.True(rig.Views.Progress.Count >= 2);
        // Path and version are stored so that a later launch can find this package and install it
        // without a new download.
        Assert.Equal(saved, PersistentSettings.GetString(QsApplicationUpdater.APP_PATH_KEY));
        Assert.Equal(5, PersistentSettings.GetInt(QsApplicationUpdater.APP_VER_KEY));
        Assert.Equal(0, continued);
        Assert.Contains(FlowEvent.UpdateAppEnd, QsLaunchFlowRecord.Events);
    }

    /// <summary>
    /// A query string is dropped and a name without an extension gains one. Encoded separators that
    /// would lead out of the folder, or a URL ending in a slash, give the fixed package name
    /// instead.
    /// </summary>
    [Theory]
    [InlineData("http://cdn.test/app/5/client.apk?channel=7", "client.apk")]
    [InlineData("http://cdn.test/app/5/client", "client.9")]
    [InlineData("http://cdn.test/app/5/..%2F..%2Fescaped.apk", QsApplicationUpdater.AppPackageFileName)]
    [InlineData("http://cdn.test/app/5/", QsApplicationUpdater.AppPackageFileName)]
    public void The_package_keeps_its_URLs_file_name_inside_the_download_folder(string url, string fileName)
    {
        Assert.Equal(Path.Combine(rig.Writable, "ab", fileName), Path.GetFullPath(QsApplicationUpdater.PackagePathFor(url)));
    }

    [Theory]
    [InlineData(true, true, 0)]
    [InlineData(false, false, 1)]
    public void Declining_quits_a_forced_update_and_continues_an_optional_one(bool forced, bool quits, int continues)
    {
        Check(forced);

        rig.Views.No!();

        Assert.Equal(quits, rig.Launcher.World.Environment.QuitWasRequested);
        Assert.Equal(continues, continued);
    }

    [Fact]
    public void A_package_that_is_not_the_configured_one_is_removed_and_never_installed()
    {
        // The MD5 has the right form but differs from the package's, so the download itself
        // succeeds and the check after it fails.
        Check(md5: new string('0', 32));

        AcceptAndDownload();

        Assert.Empty(Device.Global.InstallRequests);
        Assert.False(File.Exists(Saved));
        // No path may be stored for a rejected package, or the next launch could offer to install
        // it.
        Assert.False(PersistentSettings.HasKey(QsApplicationUpdater.APP_PATH_KEY));
        // The first dialog is the offer, the second follows the failed check.
        Assert.Equal(2, rig.Views.Dialogs.Count);
    }

    [Fact]
    public void A_failed_download_offers_retry_and_the_retry_installs()
    {
        // The server answers 500 twice for the package and then serves it normally, so a later
        // attempt can succeed.
        rig.Launcher.Site.Server.SetFault("/app/7/tagA/5/client.apk", ContentServer.Fault.Status(500, "down"), times: 2);
        Check();

        AcceptAndDownload();
        Assert.Empty(Device.Global.InstallRequests);
        Assert.Equal(2, rig.Views.Dialogs.Count);

        AcceptAndDownload();
        Assert.Single(Device.Global.InstallRequests);
    }

    [Fact]
    public void The_same_version_downloaded_before_is_installed_again_without_a_download()
    {
        Check();
        AcceptAndDownload();
        var requests = PackageGets();
        Assert.Single(Device.Global.InstallRequests);
        Relaunch();

        Check();
        // The restart left an empty install list, and the check alone must not install: the user
        // is asked again even though the package is there.
        Assert.Empty(Device.Global.InstallRequests);
        // No stepping follows the answer. The package is on disk already, so the install request
        // is made within this call.
        rig.Views.Yes!();

        Assert.Single(Device.Global.InstallRequests);
        Assert.Equal(requests, PackageGets());
    }

    [Fact]
    public void Without_a_newer_version_the_launch_goes_on_and_only_a_package_inside_the_folder_is_removed()
    {
        var stale = Saved;
        var outside = Path.Combine(rig.Writable, "keep.apk");
        Directory.CreateDirectory(Path.GetDirectoryName(stale)!);
        File.WriteAllBytes(stale, package);
        File.WriteAllBytes(outside, package);

        PersistentSettings.SetString(QsApplicationUpdater.APP_PATH_KEY, stale);
        // Version 3 is not newer than the running app, so no dialog opens, and the leftover
        // package inside the download folder is deleted.
        Check(app: 3);
        Assert.Equal(1, continued);
        Assert.Empty(rig.Views.Dialogs);
        Assert.False(File.Exists(stale));

        // Read as plain text this path begins with the download folder, but ".." leads out of it.
        // The file must survive, while the stored key is removed in both cases.
        PersistentSettings.SetString(QsApplicationUpdater.APP_PATH_KEY, Path.Combine(rig.Writable, "ab", "..", "keep.apk"));
        // Version and URLs are still those of the Check above, so only the decision is run again.
        Updater.CheckDownload(() => continued++, false);
        Assert.True(File.Exists(outside));
        Assert.False(PersistentSettings.HasKey(QsApplicationUpdater.APP_PATH_KEY));
    }

    /// <summary>
    /// A message carries done and total around a plus sign: 50+200 gives 0.25. A total of zero must
    /// give 0 instead of a division result. The -1 in the table means that nothing is shown, as for
    /// a number that cannot be read.
    /// </summary>
    [Theory]
    [InlineData("progress:0+0", 0f)]
    [InlineData("progress:50+200", 0.25f)]
    [InlineData("progress:x+200", -1f)]
    [InlineData("no separator", -1f)]
    public void Progress_messages_show_a_share_and_a_zero_total_shows_zero(string message, float shown)
    {
        AndroidAppUpdaterMonitor.GetInstance().DownloadMonitor(message);

        if (shown < 0)
        {
            Assert.Empty(rig.Views.Progress);
        }
        else
        {
            Assert.Equal(shown, rig.Views.Progress.Single());
        }
    }

    [Fact]
    public void A_resume_reinstalls_after_three_seconds_unless_paused_again()
    {
        Check();
        AcceptAndDownload();
        var world = rig.Launcher.World.World;

        // The first resume starts the wait, and the second pause comes after 2 of its 3 seconds.
        // Another 2 seconds pass that mark with still one install, so the pause has cancelled it.
        // The last resume waits afresh, and 3.5 seconds are enough.
        world.SetPaused(true);
        world.SetPaused(false);
        rig.StepSeconds(2);
        world.SetPaused(true);
        rig.StepSeconds(2);
        Assert.Single(Device.Global.InstallRequests);

        world.SetPaused(false);
        rig.StepSeconds(3.5);
        Assert.Equal(2, Device.Global.InstallRequests.Count);
    }

    /// <summary>
    /// Counts just GET requests for the package, so configuration downloads and other methods do
    /// not disturb the comparison.
    /// </summary>
    private int PackageGets() => rig.Launcher.Site.Server.Requests.Count(r => r.Method == "GET" && r.Path == "/app/7/tagA/5/client.apk");

    /// <summary>A restart of the app: every launcher state goes, the settings and the downloaded package stay.</summary>
    private void Relaunch()
    {
        rig.Restart();
        // Emptied so that dialog counts after the restart begin at zero.
        rig.Views.Dialogs.Clear();
    }
}
