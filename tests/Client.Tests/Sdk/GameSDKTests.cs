using Engine.App;
using Engine.Native.Java;
using Native.Simulated;
using Orvane;

namespace Client.Tests.Sdk;

public sealed class GameSDKTests : IDisposable
{
    private readonly SdkWorld sdk = new();

    public void Dispose() => sdk.Dispose();

    private static GameSDK Sdk => GameSDK.Singleton;

    private IJavaObject Activity => sdk.Android.Activity.Object;

    public static TheoryData<Action<GameSDK>, string, string, object?[]> Roads => new()
    {
        { s => s.InstallApp("/d/app.apk"), GameSDK.GlobalClass, "InstallApp", new object?[] { "/d/app.apk" } },
        { s => s.FullNotchScreen(), GameSDK.GlobalClass, "FullNotchScreen", Array.Empty<object?>() },
        { s => s.JoinQQGroup("k1"), GameSDK.GlobalClass, "JoinQQGroup", new object?[] { "k1" } },
        { s => s.GoCommentApp("app-9"), GameSDK.GlobalClass, "GoComment", Array.Empty<object?>() },
        { s => s.SetClipBoard("text"), GameSDK.GlobalClass, "SetClipBoardText", new object?[] { "text" } },
        { s => s.GetMetaValue("key"), GameSDK.GlobalClass, "GetMetaValue", new object?[] { "key", "string" } },
        { s => s.GetMetaValue("key", "int"), GameSDK.GlobalClass, "GetMetaValue", new object?[] { "key", "int" } },
        { s => s.GetStringValue("key"), GameSDK.GlobalClass, "GetStringValue", new object?[] { "key", "string" } },
        { s => s.JumpToAppStore(), GameSDK.GlobalClass, "JumpToAppStore", Array.Empty<object?>() },
        { s => s.IsDiskLowMemory(), GameSDK.GlobalClass, "GetAvailbaleMemory", Array.Empty<object?>() },
        { s => s.GetCountryCode(), GameSDK.GlobalClass, "getCountry", Array.Empty<object?>() },
        { s => s.InitLocalNotify("{}"), GameSDK.NotifyClass, "Init", new object?[] { "{}" } },
        { s => s.ObserveScreenShot("Observer", "OnScreenShot"), GameSDK.ScreenShotToolClass, "Ins", Array.Empty<object?>() },
        { s => s.DownloadAndSaveApp("http://127.0.0.1:9/a.apk", "/d/a.apk", "Monitor", "DownloadMonitor"), GameSDK.DownloaderClass, "Download",
            new object?[] { "http://127.0.0.1:9/a.apk", "/d/a.apk", "Monitor", "DownloadMonitor" } },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void Each_call_reaches_its_Java_method_with_the_activity_first(Action<GameSDK> call, string javaClass, string method, object?[] arguments)
    {
        call(Sdk);

        var reached = Assert.Single(sdk.Android.Calls.To(javaClass, method));
        Assert.Equal(new object?[] { Activity }.Concat(arguments), reached.Arguments);
    }

    [Fact]
    public void Results_are_the_Java_results()
    {
        sdk.Android.Global.MetaValues["k"] = "meta";
        sdk.Android.Global.StringValues["k"] = "text";
        sdk.Android.Global.ChatAppInstalled = true;

        Assert.Equal("meta", Sdk.GetMetaValue("k"));
        Assert.Equal("text", Sdk.GetStringValue("k"));
        Assert.True(Sdk.JoinQQGroup("g"));
        Assert.True(Sdk.SetClipBoard("copied"));
        Assert.True(Sdk.JumpToAppStore());
        Assert.Equal("copied", sdk.Android.Global.Clipboard);
        Assert.False(sdk.Android.Global.DrawsIntoCutout);
        Sdk.FullNotchScreen();
        Assert.True(sdk.Android.Global.DrawsIntoCutout);
    }

    [Theory]
    [InlineData(3145727L, true)]
    [InlineData(3145728L, false)]
    [InlineData(-1L, true)]
    [InlineData(long.MaxValue, false)]
    public void Storage_below_the_threshold_is_low(long free, bool low)
    {
        sdk.Android.Global.FreeStorage = free;

        Assert.Equal(low, Sdk.IsDiskLowMemory());
    }

    [Fact]
    public void The_country_code_is_cached_unless_a_fresh_one_is_asked_for()
    {
        sdk.Android.Global.CountryCode = "NZ";
        Assert.Equal("NZ", Sdk.GetCountryCode());
        sdk.Android.Global.CountryCode = "FR";

        Assert.Equal("NZ", Sdk.GetCountryCode());
        Assert.Equal("FR", Sdk.GetCountryCode(cacheFirst: false));
        Assert.Equal("FR", Sdk.GetCountryCode());
        Assert.Equal(2, sdk.Android.Calls.To("getCountry").Count);
    }

    [Fact]
    public void An_empty_cached_country_is_asked_for_again()
    {
        sdk.Android.Global.CountryCode = string.Empty;
        Sdk.GetCountryCode();
        Sdk.GetCountryCode();

        Assert.Equal(2, sdk.Android.Calls.To("getCountry").Count);
    }

    [Theory]
    [InlineData(NetworkReachability.ViaLocalNetwork, 1, true)]
    [InlineData(NetworkReachability.ViaCarrierData, 2, false)]
    [InlineData(NetworkReachability.NotReachable, 0, false)]
    public void Network_type_follows_reachability(NetworkReachability reachability, int type, bool wifi)
    {
        sdk.Environment.Device.Reachability = reachability;

        Assert.Equal(type, Sdk.GetNetworkType());
        Assert.Equal(wifi, Sdk.IsWifi());
    }

    [Fact]
    public void Quit_and_open_url_go_through_the_app()
    {
        Sdk.OpenURL("https://example.org/page");
        Sdk.QuitGame();
        Sdk.ObserveLowMemory("Observer", "OnLow");

        Assert.Equal(new[] { "https://example.org/page" }, sdk.Environment.OpenedUrls);
        Assert.True(sdk.Environment.QuitWasRequested);
        Assert.DoesNotContain(sdk.Android.Calls.All, c => c.Owner.StartsWith("com.velk", StringComparison.Ordinal));
    }

    [Fact]
    public void Java_failures_reach_the_caller_unchanged()
    {
        sdk.Android.Java.Throw(GameSDK.GlobalClass, "JumpToAppStore", "java.lang.SecurityException", "denied");

        var failure = Assert.Throws<JavaException>(() => Sdk.JumpToAppStore());

        Assert.Equal("java.lang.SecurityException", failure.JavaClassName);
    }

    [Fact]
    public void Outside_Android_the_calls_fail_but_the_notification_set_up_only_logs()
    {
        using var ios = new SdkWorld(RuntimePlatform.IPhone);

        Assert.Throws<PlatformNotSupportedException>(() => GameSDK.Singleton.JumpToAppStore());
        GameSDK.Singleton.InitLocalNotify("{}");

        Assert.NotEmpty(ios.LinesWith("there is no Java side"));
    }

    [Fact]
    public void A_failing_notification_set_up_is_logged_with_its_stack_and_goes_no_further()
    {
        sdk.Android.Java.Throw(GameSDK.NotifyClass, "Init", "java.lang.IllegalArgumentException", "bad content");

        Sdk.InitLocalNotify("{");

        var line = Assert.Single(sdk.LinesWith("bad content"));
        Assert.Contains("\n", line);
    }

    [Fact]
    public void The_screenshot_observer_is_replaced_and_reports_to_the_named_object()
    {
        var first = MessageSink.On("First");
        var second = MessageSink.On("Second");

        Sdk.ObserveScreenShot("First", "OnScreenShot");
        Sdk.ObserveScreenShot("Second", "OnScreenShot");
        sdk.Android.ScreenShots.ReportScreenshot("/shot.png");
        sdk.World.Step();

        Assert.Empty(first.Received);
        Assert.Equal(new[] { "/shot.png" }, second.Received);
        Assert.Equal(new[] { "stopListen", "startListen", "stopListen", "startListen" },
            sdk.Android.Calls.All.Where(c => c.Owner == GameSDK.ScreenShotToolClass && c.Member != "Ins").Select(c => c.Member));
    }

    [Fact]
    public void The_downloader_class_is_opened_once_and_kept()
    {
        sdk.Android.Java.Answer(GameSDK.DownloaderClass, "GetURLFileSize", _ => 1234);

        Assert.Equal(1234, Sdk.GetURLFileSize("http://127.0.0.1:9/a.apk"));
        Assert.Equal(1234, Sdk.GetURLFileSize("http://127.0.0.1:9/a.apk"));
        Assert.Equal(new object?[] { "http://127.0.0.1:9/a.apk" }, sdk.Android.Calls.To("GetURLFileSize")[0].Arguments);
    }
}
