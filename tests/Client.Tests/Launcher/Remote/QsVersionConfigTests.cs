using TestSupport;
using Native.Simulated;
using System.Text;
using Client.Tests.Support;
using Engine.Json;
using Engine.Native;
using Engine.Native.Java;
using Orvane;
using Orvane.Basic;

namespace Client.Tests.Launcher.Remote;

public sealed class QsVersionConfigTests : IDisposable
{
    private const string BuildId = "2024.03.01-10.00";

    private readonly LauncherWorld launcher;
    private readonly RecordingViews views;

    public QsVersionConfigTests()
    {
        launcher = new LauncherWorld();
        launcher.LocalConfig(
                configUrl: "cfg/{0}/{1}/version.json",
                bases: new[] { launcher.ServerBase, "http://m2/" },
                settings: new Dictionary<string, string> { ["buildId"] = BuildId, ["region"] = "east", ["sdk_channel"] = "package" })
            .Prepared();
        views = RecordingViews.Install();
    }

    public void Dispose() => launcher.Dispose();

    private static QsVersionConfig Config => QsVersionConfig.Singleton;

    private string M1 => launcher.ServerBase;

    private int continued;

    /// <summary>Serves the document at the configuration URL and runs one pass of the version configuration.</summary>
    private void Deliver(string json)
    {
        launcher.Serve("cfg/7/tagA/version.json", json);
        var before = continued + views.Dialogs.Count;
        Config.SetClear(0);
        Config.SetupUrl(QsLocalConfig.Singleton.ConfigUrlList);
        Config.CheckDownload(() => continued++, false);
        launcher.RunUntil(() => continued + views.Dialogs.Count > before);
    }

    [Theory]
    [InlineData("", 1)]
    [InlineData(",\"bgNum\":0", 1)]
    [InlineData(",\"bgNum\":1", 1)]
    [InlineData(",\"bgNum\":3", 3)]
    public void Background_count_is_at_least_one(string member, int expected)
    {
        Deliver("{\"app\":2" + member + "}");
        Assert.Equal(expected, Config.LoadingBgNum);
        Assert.Equal(1, continued);
    }

    [Theory]
    [InlineData(",\"appStore\":\"https://store.test/app\"", "https://store.test/app", true)]
    [InlineData(",\"appStore\":false", "false", false)]
    [InlineData("", "", false)]
    public void The_store_key_is_read_as_text_and_as_a_flag(string member, string text, bool flag)
    {
        Deliver("{\"app\":2" + member + "}");
        Assert.Equal(text, Config.AppStoreConfig);
        Assert.Equal(flag, Config.AppStoreUpdateApp);
    }

    [Fact]
    public void Versions_texts_and_lists_are_applied_from_the_document()
    {
        Deliver("""
            {"app":5,"forceApp":true,"forceRes":12,"serverList":3,"forceCheckForce":9,"backRes":4,
             "backRes2024.03.01-10.00":6,"notice":8,"maintain":"down","language":"german",
             "multiLanguage":[{"code":"english"}],"other":{"serverDelay":true},
             "serverListUrl":"list/{0}.json","noticeUrl":"https://abs/notice.txt","loginUrl":"http://l/{0}",
             "forceDownloadUrl":"files/{0}/{1}/"}
            """);

        Assert.Equal(5, Config.AppVersion);
        Assert.True(Config.IsForceUpdateApp);
        Assert.Equal((12, 3, 9, 6, 8), (Config.ForceResVersion, Config.ServerListVersion, Config.ForceCheckForceVersion, Config.BackResVersion, Config.NoticeVersion));
        Assert.Equal("down", Config.MaintainDesc);
        Assert.Equal("german", Config.ForceLanguage);
        Assert.Equal(1, Config.MultiLanguageList!.Count);
        Assert.True(Config.OtherJson!["serverDelay"].AsBool);
        Assert.Equal(new[] { M1 + "list/{0}.json", "http://m2/list/{0}.json" }, Config.ServerListUrlList);
        Assert.Equal(new[] { "https://abs/notice.txt" }, Config.NoticeUrlList);
        Assert.Equal(new[] { "http://l/{0}" }, Config.LoginUrlList);
        Assert.Equal(new[] { string.Empty }, Config.MarkUrlList);
        Assert.Equal(new[] { M1 + "files/7/tagA/{0}/", "http://m2/files/7/tagA/{0}/" }, Config.ForceDownloadUrlList);
    }

    [Fact]
    public void A_later_document_empties_what_it_lacks_but_keeps_the_mark_and_other()
    {
        Deliver("{\"app\":1,\"maintain\":\"x\",\"underMark\":true,\"other\":{\"noticeDelay\":true}}");
        Deliver("{\"app\":1,\"underMark\":false}");

        Assert.Equal(string.Empty, Config.MaintainDesc);
        Assert.True(QsVersionConfig.IsUnderMark);
        Assert.True(Config.OtherJson!["noticeDelay"].AsBool);
    }

    [Theory]
    [InlineData("{\"key\":\"region\",\"value\":\"east\"}", true)]
    [InlineData("{\"key\":\"region\",\"value\":\"west\"}", false)]
    [InlineData("{\"key\":\"not-a-setting\",\"value\":\"\"}", true)]
    [InlineData("{\"key\":\"pkgName\",\"value\":\"com.orvane.client\"}", true)]
    [InlineData("{\"key\":\"vName\",\"value\":\"9.9.9\"}", false)]
    public void Review_rules_turn_the_mark_on(string rule, bool marked)
    {
        Deliver("{\"app\":1,\"gsArr\":[" + rule + "]}");
        Assert.Equal(marked, QsVersionConfig.IsUnderMark);
    }

    /// <summary>
    /// An "sdk_channel" rule is asked of the SDK when the build's own setting differs; an SDK that cannot answer
    /// gives no channel, which matches no rule, not even one with an empty value.
    /// </summary>
    [Theory]
    [InlineData("store", "", false)]
    [InlineData("store", "store", true)]
    [InlineData("", "", true)]
    [InlineData(null, "", false)]
    public void Review_rules_on_the_sdk_channel_ask_the_sdk(string? sdkChannel, string value, bool marked)
    {
        var android = SimulatedNativeSide.Of(launcher.World.World).AndroidDevice!;
        if (sdkChannel == null)
        {
            android.Java.Throw(JavaPlayer.ClassName, "GetSDKChannel", "java.lang.IllegalStateException", "not ready");
        }
        else
        {
            android.Activity.SdkChannel = sdkChannel;
        }

        Deliver("{\"app\":1,\"gsArr\":[{\"key\":\"sdk_channel\",\"value\":\"" + value + "\"}]}");

        Assert.Equal(marked, QsVersionConfig.IsUnderMark);
    }

    [Fact]
    public void Mark_urls_replace_the_lists_only_under_the_mark_and_only_when_present()
    {
        Deliver("{\"app\":1,\"underMark\":true,\"serverListUrl\":\"s.json\",\"noticeUrl\":\"n.txt\",\"markNoticeUrl\":\"mn.txt\"}");

        Assert.Equal(new[] { M1 + "s.json", "http://m2/s.json" }, Config.ServerListUrlList);
        Assert.Equal(new[] { M1 + "mn.txt", "http://m2/mn.txt" }, Config.NoticeUrlList);
    }

    [Theory]
    [InlineData("{\"app\":\"7\",\"forceRes\":12}", 7, 12)]
    [InlineData("{\"app\":7.0,\"forceRes\":2147483647}", 7, int.MaxValue)]
    [InlineData("{\"app\":0}", 0, 0)]
    public void Whole_version_numbers_in_range_are_read_as_given(string json, int app, int forceRes)
    {
        Deliver(json);

        Assert.Equal(1, continued);
        Assert.Equal((app, forceRes), (Config.AppVersion, Config.ForceResVersion));
    }

    [Fact]
    public void A_per_build_object_replaces_the_whole_document()
    {
        Deliver("{\"app\":1,\"notice\":4,\"config_" + BuildId + "\":{\"app\":7}}");
        Assert.Equal(7, Config.AppVersion);
        Assert.Equal(0, Config.NoticeVersion);
    }

    [Theory]
    [InlineData("{\"notice\":4}")]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    [InlineData("{\"app\":1,\"config_" + BuildId + "\":{\"notice\":2}}")]
    [InlineData("{\"app\":1,\"config_" + BuildId + "\":5}")]
    [InlineData("{\"app\":\"abc\"}")]
    [InlineData("{\"app\":1,\"forceRes\":-1}")]
    [InlineData("{\"app\":\"1e3\"}")]
    [InlineData("{\"app\":1e30}")]
    [InlineData("{\"app\":1,\"notice\":2.5}")]
    [InlineData("{\"app\":1,\"serverList\":true}")]
    public void An_unusable_document_shows_the_network_dialog_without_going_on(string json)
    {
        Deliver(json);

        Assert.Equal(0, continued);
        Assert.Single(views.Dialogs);
        Assert.Contains(launcher.World.ConsoleLines(), l => l.Contains("解析失败文件", StringComparison.Ordinal));
    }
}
