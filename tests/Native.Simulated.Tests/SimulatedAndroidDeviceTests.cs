/*
 * Drives the simulated Android device through the same kind of Java calls a client makes, and
 * checks the answers, the recorded state and the messages sent back. The constructor binds the
 * simulated side to a fresh test world and takes the current activity, which most calls need as an
 * argument. Tests script the device through its properties, call by method name, and step the
 * world where a message is expected, since messages arrive only with a frame.
 */
using Engine.Native;
using Engine.Native.Java;
using Native.Simulated;

namespace Native.Simulated.Tests;

public sealed class SimulatedAndroidDeviceTests : IDisposable
{
    private readonly TestWorld test = new();
    private readonly SimulatedAndroidDevice device;
    private readonly IJavaObject activity;

    public SimulatedAndroidDeviceTests()
    {
        // The maker is set before the side is asked for, so the world gets the simulated one. The
        // device is there only when the world's platform is Android.
        NativeSide.MakeWith(test.World, SimulatedNativeSide.Maker);
        device = SimulatedNativeSide.Of(test.World).AndroidDevice!;
        using var player = device.Java.OpenClass(JavaPlayer.ClassName);
        // Taken through the static Java field, so the set-up of each test also passes through that
        // lookup. The activity stays in use after the class handle is disposed.
        activity = player.GetStaticField<IJavaObject>(JavaPlayer.CurrentActivityField)!;
    }

    public void Dispose()
    {
        device.Dispose();
        test.Dispose();
    }

    private IJavaClass Global() => device.Java.OpenClass(SimulatedSdkGlobal.ClassName);

    [Fact]
    public void The_platform_chooses_the_simulated_side()
    {
        var side = NativeSide.For(test.World);
        Assert.True(side.Java.IsAvailable);
        Assert.False(side.Ios.IsAvailable);
        // Asking again gives the same instance, so state scripted on the side is not lost between
        // lookups.
        Assert.Same(side, NativeSide.For(test.World));

        // The platform is changed before Simulate is called, because the side it gives follows the
        // platform set at that moment.
        test.Environment.Platform = Engine.App.RuntimePlatform.IPhone;
        var ios = SimulatedNativeSide.Simulate(test.World);
        Assert.False(ios.Java.IsAvailable);
        Assert.True(ios.Ios.IsAvailable);
        Assert.NotNull(ios.IosDevice);

        test.Environment.Platform = Engine.App.RuntimePlatform.Desktop;
        var desktop = SimulatedNativeSide.Simulate(test.World);
        // On the desktop neither bridge works, and each fails with its own exception type.
        Assert.Throws<PlatformNotSupportedException>(() => desktop.Java.OpenClass(JavaPlayer.ClassName));
        Assert.Throws<EntryPointNotFoundException>(() => desktop.Ios.Call("nh_GoodSoon", 1));
    }

    [Fact]
    public void Splash_go_ahead_arrives_at_the_next_frame_never_inside_the_call()
    {
        var splash = NativeMessages.On("[SplashReciever]");
        device.Activity.SplashGoAhead = "go";

        activity.Call("WaitSplash", "[SplashReciever]");
        // Checked before the step: a message delivered inside the call would already be in the
        // list.
        Assert.Empty(splash.Received);
        test.World.Step();

        Assert.Equal(new[] { "go" }, splash.Of("DoSplash"));
    }

    [Fact]
    public void A_held_go_ahead_waits_until_the_test_gives_it()
    {
        var splash = NativeMessages.On("[SplashReciever]");
        // Null means no automatic answer, so three frames pass without a message.
        device.Activity.SplashGoAhead = null;

        activity.Call("WaitSplash", "[SplashReciever]");
        test.World.StepFrames(3);
        Assert.Empty(splash.Received);

        // The text goes to the object named in the earlier WaitSplash call, and again only with
        // the next frame.
        device.Activity.GiveSplashGoAhead("slient");
        test.World.Step();
        Assert.Equal(new[] { "slient" }, splash.Of("DoSplash"));
    }

    [Fact]
    public void The_SDK_channel_is_scripted()
    {
        device.Activity.SdkChannel = "sim_channel";

        Assert.Equal("sim_channel", activity.Call<string>("GetSDKChannel"));
        // A call on the activity instance is recorded under the player's class name.
        Assert.Single(device.Calls.To(JavaPlayer.ClassName, "GetSDKChannel"));
    }

    [Fact]
    public void Device_services_answer_and_keep_their_state()
    {
        using var global = Global();
        // The class handle is already open when these values are set, so the calls have to read
        // the device's state at the time they are made.
        device.Global.FreeStorage = 1234;
        device.Global.CountryCode = "NZ";
        device.Global.MetaValues["channel"] = "meta";
        device.Global.StringValues["name"] = "value";

        Assert.True(global.CallStatic<bool>("SetClipBoardText", activity, "copied"));
        Assert.Equal(1234L, global.CallStatic<long>("GetAvailbaleMemory", activity));
        Assert.Equal("NZ", global.CallStatic<string>("getCountry", activity));
        Assert.Equal("meta", global.CallStatic<string>("GetMetaValue", activity, "channel", "string"));
        Assert.Equal("value", global.CallStatic<string>("GetStringValue", activity, "name", "string"));
        // A missing key gives an empty string, not null or an exception.
        Assert.Equal(string.Empty, global.CallStatic<string>("GetMetaValue", activity, "missing", "string"));
        // The answer is false, yet the request is still recorded, as the check of
        // ChatGroupRequests shows.
        Assert.False(global.CallStatic<bool>("JoinQQGroup", activity, "group-key"));
        global.CallStatic("FullNotchScreen", activity);
        global.CallStatic("InstallApp", activity, "/tmp/app.apk");

        Assert.Equal("copied", device.Global.Clipboard);
        Assert.True(device.Global.DrawsIntoCutout);
        Assert.Equal(new[] { "group-key" }, device.Global.ChatGroupRequests);
        Assert.Equal(new[] { "/tmp/app.apk" }, device.Global.InstallRequests);
    }

    [Fact]
    public void Store_and_review_pages_open_through_the_app_and_a_missing_store_answers_false()
    {
        using var global = Global();
        // The & and = would break up the query if left as they are; the expected addresses hold
        // them as %26 and %3D.
        test.Environment.Device.PackageId = "com.example.game&x=1";

        Assert.True(global.CallStatic<bool>("JumpToAppStore", activity));
        global.CallStatic("GoComment", activity);
        device.Global.StoreAvailable = false;
        Assert.False(global.CallStatic<bool>("JumpToAppStore", activity));

        // Two addresses for three calls: one from the first store jump and one from GoComment. The
        // jump without a store opens nothing.
        Assert.Equal(
            new[] { "market://details?id=com.example.game%26x%3D1", "market://details?id=com.example.game%26x%3D1" },
            test.Environment.OpenedUrls);
    }

    [Fact]
    public void Without_a_scripted_value_free_storage_is_measured()
    {
        using var global = Global();

        // The value depends on the machine, so only its sign can be checked.
        Assert.True(global.CallStatic<long>("GetAvailbaleMemory", activity) > 0);
    }

    [Fact]
    public void Sdk_calls_without_an_activity_fail_as_on_the_device()
    {
        using var global = Global();

        // The cast makes null a single argument; a bare null could be taken as the argument array
        // itself.
        var failure = Assert.Throws<JavaException>(() => global.CallStatic<bool>("JumpToAppStore", (object?)null));

        Assert.Equal("java.lang.NullPointerException", failure.JavaClassName);
    }

    [Fact]
    public void Local_notifications_are_recorded()
    {
        using var notify = device.Java.OpenClass(SimulatedNotify.ClassName);

        notify.CallStatic("Init", activity, "{\"at\":1}");

        Assert.Equal(new[] { "{\"at\":1}" }, device.Notify.Setups);
    }

    [Fact]
    public void Screenshots_go_to_the_latest_listener_until_it_stops()
    {
        var target = NativeMessages.On("Observer");
        using var toolClass = device.Java.OpenClass(SimulatedScreenShotTool.ClassName);
        using var tool = toolClass.CallStatic<IJavaObject>("Ins", activity)!;

        // Nobody listens yet, so the report is refused and must not turn up in the final list.
        Assert.False(device.ScreenShots.ReportScreenshot("/none.png"));
        tool.Call("startListen", "Observer", "OnScreenShot");
        Assert.True(device.ScreenShots.ReportScreenshot("/shot1.png"));
        test.World.Step();
        tool.Call("stopListen");
        Assert.False(device.ScreenShots.ReportScreenshot("/shot2.png"));
        // This step gives a message wrongly queued after stopListen the chance to arrive, so the
        // check below can catch it.
        test.World.Step();

        Assert.Equal(new[] { "/shot1.png" }, target.Of("OnScreenShot"));
    }
}
