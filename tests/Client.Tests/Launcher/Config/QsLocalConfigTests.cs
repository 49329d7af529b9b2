/*
 * Checks the launcher's local configuration, which comes from an entry built into the package or
 * from a cached copy on disk. The tests describe the package with LocalConfig, write a cached copy
 * if they need one, and then call Prepared, after which the QsLocalConfig singleton shows the
 * entry chosen. Save2Local writes the cached copy that a later launch compares with the package,
 * so app version, forced resource version and file together decide what is used.
 */
using TestSupport;
using Client.Tests.Support;
using Engine.Json;
using Orvane;

namespace Client.Tests.Launcher.Config;

public sealed class QsLocalConfigTests : IDisposable
{
    private readonly LauncherWorld launcher = new();

    public void Dispose() => launcher.Dispose();

    private static QsLocalConfig Config => QsLocalConfig.Singleton;

    /// <summary>
    /// Name and folder are joined as plain text, so GetConfigPath has to end with a separator.
    /// </summary>
    private static string CachedPath => QsPathUtil.GetConfigPath() + "LocalConfig.json";

    /// <summary>A cached copy as a later update left it: a formal entry with its own tag and base URL.</summary>
    private static void Cache(string formalEntryMembers)
    {
        // Tag and base URL differ from those of the package, so a test can tell from them which
        // source was taken. The caller's members come first and must not end with a comma.
        var root = JNode.Parse("{\"formal\":{" + formalEntryMembers +
            ",\"configTag\":\"cachedTag\",\"channelUrl\":{\"desktop\":[\"http://cached/\"]}}}");
        // A fresh install has no configuration folder yet, and the file could not be saved without
        // it.
        Directory.CreateDirectory(QsPathUtil.GetConfigPath());
        BinaryJson.SaveToFile(root, CachedPath);
    }

    /// <summary>Starts a new launch of the same device: process state gone, files kept.</summary>
    private void Relaunch()
    {
        launcher.Restart();
    }

    [Fact]
    public void A_fresh_install_uses_the_package_entry()
    {
        launcher.LocalConfig(appVer: 3, forceResVer: 20, configTag: "tagA").Prepared();

        Assert.False(Config.IsNewApp);
        Assert.False(Config.IsOldApp);
        Assert.False(Config.IsFake);
        // With no cached copy both forced versions come from the package. The local one can rise
        // later, while the package's stays.
        Assert.Equal((3, 20, 20, "tagA"), (Config.LocalAppVersion, Config.LocalForceResVersion, Config.PacakgeForceResVersion, Config.ConfigTag));
        Assert.False(Config.FullPackage);
        Assert.Equal(new[] { launcher.ServerBase }, Config.channelUrlList);
    }

    /// <summary>
    /// The package is app 3 with forced version 20. A cached 3/30 or 3/20 is used. A cached 3/10 or
    /// 2/30 is behind the package, which marks a new app. A cached 4/30 is ahead of it, which marks
    /// an old app. Without appVer nothing can be compared, so the package is used and no flag is
    /// set.
    /// </summary>
    [Theory]
    [InlineData("\"appVer\":3,\"forceResVer\":30", true, false, false, 30)]
    [InlineData("\"appVer\":3,\"forceResVer\":20", true, false, false, 20)]
    [InlineData("\"appVer\":3,\"forceResVer\":10", false, true, false, 20)]
    [InlineData("\"appVer\":4,\"forceResVer\":30", false, false, true, 20)]
    [InlineData("\"appVer\":2,\"forceResVer\":30", false, true, false, 20)]
    [InlineData("\"forceResVer\":30", false, false, false, 20)]
    public void The_cached_copy_is_used_only_for_the_same_app_version_and_no_older_forced_version(
        string cachedMembers, bool usesCached, bool newApp, bool oldApp, int forceResVersion)
    {
        launcher.LocalConfig(appVer: 3, forceResVer: 20, configTag: "tagA");
        // The copy is written before Prepared, where the choice between the two sources is made.
        Cache(cachedMembers);
        launcher.Prepared();

        Assert.Equal(usesCached ? "cachedTag" : "tagA", Config.ConfigTag);
        Assert.Equal(usesCached ? "http://cached/" : launcher.ServerBase, Config.channelUrlList.Single());
        Assert.Equal((newApp, oldApp), (Config.IsNewApp, Config.IsOldApp));
        Assert.Equal(forceResVersion, Config.LocalForceResVersion);
        // The package's own forced version is 20 in each case, even when the cached 30 is in use.
        Assert.Equal(20, Config.PacakgeForceResVersion);
    }

    [Theory]
    [InlineData(new byte[] { 0xFF, 0x00, 0x13 })]
    [InlineData(new byte[0])]
    public void An_unreadable_cached_copy_is_logged_and_the_package_entry_used(byte[] cachedBytes)
    {
        launcher.LocalConfig(forceResVer: 20);
        Directory.CreateDirectory(QsPathUtil.GetConfigPath());
        File.WriteAllBytes(CachedPath, cachedBytes);

        launcher.Prepared();

        Assert.Equal(("tagA", 20), (Config.ConfigTag, Config.LocalForceResVersion));
        // Damaged and empty files must not stop the launch, but the failed read has to leave a
        // trace in the console.
        Assert.Contains(launcher.World.ConsoleLines(), static l => l.Contains("BinaryJson", StringComparison.Ordinal));
    }

    [Fact]
    public void A_cached_copy_that_is_not_an_object_counts_as_absent()
    {
        launcher.LocalConfig(forceResVer: 20);
        Directory.CreateDirectory(QsPathUtil.GetConfigPath());
        // The file is readable binary JSON, but an array has no entries to look up. It sets no
        // new-app flag, as if no file were there.
        BinaryJson.SaveToFile(JNode.Parse("[1,2]"), CachedPath);

        launcher.Prepared();

        Assert.Equal(("tagA", 20, false), (Config.ConfigTag, Config.LocalForceResVersion, Config.IsNewApp));
    }

    /// <summary>
    /// A relative path is joined to each base in order. An absolute URL is taken as it stands and
    /// listed once, since joining would only repeat it. Without bases even the absolute URL gives
    /// an empty list.
    /// </summary>
    [Theory]
    [InlineData("https://abs/version.json", 3, new[] { "https://abs/version.json" })]
    [InlineData("cfg/version.json", 3, new[] { "http://a/cfg/version.json", "http://b/cfg/version.json", "http://c/cfg/version.json" })]
    [InlineData("https://abs/version.json", 0, new string[0])]
    [InlineData("cfg/version.json", 0, new string[0])]
    public void Configuration_urls_join_each_channel_base_or_take_a_whole_url_once(string configUrl, int baseCount, string[] expected)
    {
        launcher.LocalConfig(configUrl: configUrl, bases: new[] { "http://a/", "http://b/", "http://c/" }.Take(baseCount)).Prepared();

        Assert.Equal(expected, Config.ConfigUrlList);
    }

    [Fact]
    public void Repeated_set_up_lists_each_base_once()
    {
        launcher.LocalConfig(bases: new[] { "http://a/", "http://b/" }).Prepared();
        // Set-up runs three times in all, so lists that were added to and not rebuilt would hold
        // each base three times.
        Config.Setup();
        Config.Setup();

        Assert.Equal(new[] { "http://a/", "http://b/" }, Config.channelUrlList);
        // The placeholders stay unfilled at this stage; only the base has been added.
        Assert.Equal(new[] { "http://a/cfg/{0}/{1}/version.json", "http://b/cfg/{0}/{1}/version.json" }, Config.ConfigUrlList);
    }

    [Fact]
    public void Channel_urls_outside_the_list_give_the_first_and_none_without_bases()
    {
        launcher.LocalConfig(bases: new[] { "http://a/", "http://b/" }).Prepared();
        // The two bases have indexes 0 and 1. Both 2 and -1 fall back to the first base and do not
        // throw.
        Assert.Equal(new[] { "http://a/", "http://b/", "http://a/", "http://a/" },
            new[] { Config.GetChannelUrl(), Config.GetChannelUrl(1), Config.GetChannelUrl(2), Config.GetChannelUrl(-1) });

        // Prepares a second configuration without bases, where there is no first entry to fall
        // back on, so the result is an empty string.
        launcher.LocalConfig(bases: Array.Empty<string>(), channel: "other").Prepared();
        Assert.Equal(string.Empty, Config.GetChannelUrl());
    }

    /// <summary>The world's local time is 2024-03-05 09:05:07.</summary>
    [Theory]
    [InlineData("2024.02.20-09.04", true, true)]
    [InlineData("2024.02.20-09.06", false, true)]
    [InlineData("2024.03.05-09.05", false, true)]
    [InlineData(null, true, false)]
    [InlineData("", true, false)]
    [InlineData("2024-02-20 09:04", true, false)]
    [InlineData("2024.13.01-10.00", true, false)]
    public void A_build_is_over_fourteen_days_old_by_its_build_id_and_without_a_readable_one(string? buildId, bool over, bool readable)
    {
        // Fourteen days before the world's time is 2024-02-20 09:05:07. A build of 09.04 that day
        // is 14 days and 67 seconds old, so it is over; one of 09.06 is 53 seconds short.
        var settings = new Dictionary<string, string>();
        // Null leaves the key out, while an empty string stores it without content. Both are
        // unreadable, as are another date format and month 13, and an unreadable id counts as over
        // age with no delta.
        if (buildId != null)
        {
            settings["buildId"] = buildId;
        }

        launcher.LocalConfig(settings: settings).Prepared();

        Assert.Equal(over, Config.IsBuildOverDays());
        Assert.Equal(readable, Config.GetBuildDeltaTime() != null);
    }

    [Fact]
    public void Build_settings_are_read_as_text_and_a_missing_key_is_empty()
    {
        launcher.LocalConfig(settings: new Dictionary<string, string> { ["sl"] = "servers.json" }).Prepared();

        Assert.Equal(("servers.json", string.Empty), (Config.GetSetting("sl"), Config.GetSetting("vc")));
    }

    /// <summary>
    /// An equal version is refused as well as a lower one, so the cached copy is not written
    /// without need and the version cannot go back.
    /// </summary>
    [Theory]
    [InlineData(20)]
    [InlineData(19)]
    public void Saving_a_version_not_above_the_local_one_writes_nothing(int version)
    {
        launcher.LocalConfig(forceResVer: 20).Prepared();

        Config.Save2Local(version);

        Assert.False(File.Exists(CachedPath));
        Assert.Equal(20, Config.LocalForceResVersion);
    }

    [Fact]
    public void A_raised_version_is_saved_whole_and_used_by_the_next_launch()
    {
        launcher.LocalConfig(forceResVer: 20, configTag: "tagA", settings: new Dictionary<string, string> { ["sl"] = "s" }).Prepared();

        Config.Save2Local(25);
        // The second save must be measured against the 25 just stored, and it replaces the file
        // written by the first.
        Config.Save2Local(27);

        Assert.Equal(27, Config.LocalForceResVersion);
        // One file in the folder shows that two saves leave no temporary file behind.
        Assert.Equal(new[] { "LocalConfig.json" }, Directory.GetFiles(QsPathUtil.GetConfigPath()).Select(Path.GetFileName));
        var saved = BinaryJson.LoadFromFile(CachedPath);
        // Tag and settings are saved along with the version, because the next launch takes the
        // whole entry from this copy.
        Assert.Equal((27, "tagA", "s"), (saved["formal"]["forceResVer"].AsInt, saved["formal"]["configTag"].AsString, saved["formal"]["setting"]["sl"].AsString));

        Relaunch();
        // The cached 27 is not below the package's 20 and the app version is equal, so the copy is
        // used and the app does not count as new.
        Assert.Equal((27, 20, false), (Config.LocalForceResVersion, Config.PacakgeForceResVersion, Config.IsNewApp));
    }

    /// <summary>
    /// The console's entry switch stores the new name at once but takes effect at the next launch; a save in between
    /// still belongs to the entry this launch uses.
    /// </summary>
    [Theory]
    [InlineData("test")]
    [InlineData("not-in-the-file")]
    public void A_save_after_a_console_switch_raises_the_entry_in_use(string switchedTo)
    {
        // Both entries start at 20, so the one that was raised can be told from the saved file.
        // The launch is prepared before the switch and therefore runs on "formal".
        launcher.BuiltIn(QsLocalConfig.PackageAssetName, """
            {"formal":{"appVer":3,"forceResVer":20,"configTag":"f","configUrl":"v.json","channelUrl":{"desktop":["http://a/"]}},
             "test":{"appVer":3,"forceResVer":20,"configTag":"t","configUrl":"v.json","cmd":"1,2,3"}}
            """).Prepared();
        var views = RecordingViews.Install();
        // Stores the new name just as the console would. For the second case there is no such
        // entry, so a save that looked up the stored name would have nothing to raise.
        launcher.World.World.Settings.SetString(QsLocalConfig.LOCAL_CONF_KEY, switchedTo);

        Config.Save2Local(25);

        // A dialog here would mean that the save was treated as a disk failure.
        Assert.Empty(views.Dialogs);
        var saved = BinaryJson.LoadFromFile(CachedPath);
        Assert.Equal((25, 20), (saved["formal"]["forceResVer"].AsInt, saved["test"]["forceResVer"].AsInt));
    }

    [Fact]
    public void A_failed_save_shows_the_disk_dialog_and_leaves_no_partial_file()
    {
        launcher.LocalConfig(forceResVer: 20).Prepared();
        var views = RecordingViews.Install();
        QsLanguageConfig.writeFileError = "cannot write";
        // Done after Prepared, so the configuration loads normally and just the save meets the
        // blocked folder. The dialog text is set before the save, which shows it.
        UnwritableFolder.Make(QsPathUtil.GetConfigPath());

        Config.Save2Local(25);

        Assert.Equal(new[] { "cannot write" }, views.Dialogs);
        Assert.Contains(launcher.World.ConsoleLines(), l => l.StartsWith("写入磁盘出错 LocalConfig", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(QsPathUtil.GetConfigPath()));
        // The version in memory must not run ahead of the disk: after a failed write it is still
        // 20.
        Assert.Equal(20, Config.LocalForceResVersion);
        // Declining the disk dialog ends the app, since the new version could not be stored.
        views.No!();
        Assert.True(launcher.World.Environment.QuitWasRequested);
    }
}
