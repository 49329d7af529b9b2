/*
 * Calls the simulated iOS natives by entry-point name and checks the values they return, the calls
 * they record and the messages they send to scene objects. The constructor sets up a world as an
 * iPhone, makes the native side in it and keeps its device. Tests script answers on the device's
 * Bridge and Kit, then call through Natives. Return values come back at once, but messages reach a
 * listener only when the world steps, so tests step before they look at what was received.
 */
using Engine.App;
using Engine.Json;
using Engine.Native;
using Native.Simulated;

namespace Native.Simulated.Tests;

/// <summary>
/// xUnit makes a new instance for each test and disposes it afterwards, so scripted values and
/// recorded calls start afresh every time.
/// </summary>
public sealed class SimulatedIosDeviceTests : IDisposable
{
    private readonly TestWorld test = new();
    private readonly SimulatedIosDevice device;

    public SimulatedIosDeviceTests()
    {
        // Set before the native side is made, because the device is then taken with a
        // null-forgiving operator and nothing here would report its absence.
        test.Environment.Platform = RuntimePlatform.IPhone;
        NativeSide.MakeWith(test.World, SimulatedNativeSide.Maker);
        device = SimulatedNativeSide.Of(test.World).IosDevice!;
    }

    public void Dispose() => test.Dispose();

    private SimulatedIosNatives Natives => device.Natives;

    [Fact]
    public void Bridge_functions_record_milestones_and_answer_scripted_values()
    {
        device.Bridge.MetaValues["appId"] = "42";
        device.Bridge.OtherCallAnswer = "other";

        Natives.Call("nh_BindSceneObj", "SdkReceiver");
        Natives.Call("nh_GoodSoon", 1);
        Natives.Call("nh_GoodSoon", 2);
        Natives.Call("nh_Login", "{}");

        Assert.Equal("SdkReceiver", device.Bridge.BoundObject);
        Assert.Equal(new[] { 1, 2 }, device.Bridge.Milestones);
        Assert.Equal("42", Natives.Call<string>("nh_GetMetaValue", "appId"));
        // A key with no scripted value answers an empty string, not null.
        Assert.Equal(string.Empty, Natives.Call<string>("nh_GetMetaValue", "none"));
        Assert.Equal("other", Natives.Call<string>("nh_OtherCall", "x"));
        // The list holds every call in order, including the queries made by the assertions above,
        // so nh_GetMetaValue appears twice. Adding or moving a call in this test changes the
        // expected list.
        Assert.Equal(new[] { "nh_BindSceneObj", "nh_GoodSoon", "nh_GoodSoon", "nh_Login", "nh_GetMetaValue", "nh_GetMetaValue", "nh_OtherCall" },
            device.Calls.All.Select(c => c.Member));
    }

    [Fact]
    public void Milestone_4_releases_the_waiting_splash_at_the_next_frame()
    {
        var splash = NativeMessages.On("[SplashReciever]");
        device.Bridge.SplashGoAhead = "mark";

        Natives.Call("nh_GoodSoon", 1);
        Natives.Call("nh_GoodSoon", 4);
        // Milestone 1 releases nothing, and milestone 4 does not deliver during the call itself:
        // the message arrives with the step below.
        Assert.Empty(splash.Received);
        test.World.Step();

        Assert.Equal(new[] { "mark" }, splash.Of("DoSplash"));
    }

    [Fact]
    public void A_held_splash_go_ahead_waits_and_one_for_a_splash_already_gone_is_dropped_quietly()
    {
        var splash = NativeMessages.On("[SplashReciever]");
        // With null the go-ahead is held, so reaching milestone 4 sends nothing however many
        // frames pass, until GiveSplashGoAhead supplies a value.
        device.Bridge.SplashGoAhead = null;
        Natives.Call("nh_GoodSoon", 4);
        test.World.StepFrames(3);
        Assert.Empty(splash.Received);

        // The step after Destroy lets a frame pass, so the receiver is gone before the go-ahead is
        // given.
        Engine.Core.EngineObject.Destroy(splash.Owner);
        test.World.Step();
        var warnings = new List<string>();
        void Record(string text, string stack, Engine.Logging.LogKind kind) => warnings.Add(text);
        // MessageLogged is a static event that outlives this test, so the handler is removed in
        // the finally block even when a step throws.
        Engine.Logging.EngineLog.MessageLogged += Record;
        try
        {
            device.Bridge.GiveSplashGoAhead("go");
            test.World.StepFrames(2);
        }
        finally
        {
            Engine.Logging.EngineLog.MessageLogged -= Record;
        }

        Assert.Empty(splash.Received);
        Assert.Empty(warnings);
    }

    [Fact]
    public void A_missing_function_fails_like_a_missing_entry_point_and_is_recorded()
    {
        Assert.Throws<EntryPointNotFoundException>(() => Natives.Call("nh_Unknown"));
        // The call is recorded although it threw, so a test can still find out which missing
        // function was asked for.
        Assert.Single(device.Calls.To(SimulatedIosNatives.Library, "nh_Unknown"));
    }

    [Fact]
    public void Tests_script_a_function()
    {
        // The new body takes over the name and receives the arguments as an array, so "x" comes
        // back as "echo x".
        Natives.Define("nh_OtherCall", args => "echo " + args[0]);

        Assert.Equal("echo x", Natives.Call<string>("nh_OtherCall", "x"));
        // The result must already be of the type asked for: a string asked for as int throws
        // instead of being converted.
        Assert.Throws<InvalidCastException>(() => Natives.Call<int>("nh_OtherCall", "x"));
    }

    [Fact]
    public void Kit_results_go_to_the_listener_a_frame_later()
    {
        var listener = NativeMessages.On("KitListener");
        device.Kit.Token = "secret-token";

        Natives.Call("fastSetListener", "KitListener");
        Natives.Call("speedInit");
        Natives.Call("speedLoginWithType", 3);
        Assert.Empty(listener.Received);
        test.World.Step();

        // One step delivers both queued results, in the order of the calls that caused them.
        Assert.Equal(new[] { "onInitChenggong", "onLoginChenggong" }, listener.Received.Select(r => r.Method));
        var login = JNode.Parse(listener.Of("onLoginChenggong").Single()!);
        Assert.Equal("secret-token", login["token"].AsString);
        // The login type is the 3 passed to speedLoginWithType, carried back in the JSON payload.
        Assert.Equal(3, login["loginType"].AsInt);
        Assert.False(login["isGuest"].AsBool);
        Assert.Equal(device.Kit.UserId, Natives.Call<string>("fastGetUserId"));
    }

    [Fact]
    public void Without_a_listener_results_are_dropped()
    {
        // The object exists in the scene, but its name is not passed to fastSetListener, so the
        // result of speedInit has nowhere to go.
        var listener = NativeMessages.On("KitListener");

        Natives.Call("speedInit");
        test.World.Step();

        Assert.Empty(listener.Received);
    }

    [Fact]
    public void Purchases_products_binds_and_restores_answer_with_their_payloads()
    {
        var listener = NativeMessages.On("KitListener");
        Natives.Call("fastSetListener", "KitListener");

        Natives.Call("speedCongci", "gem_60", "60 Gems", "0.99", "game-order-1", "http://cb", "");
        Natives.Call("speedCongci", "unknown", "x", "1", "game-order-2", "http://cb", "");
        // The ids are one comma-separated string. One known id is enough for a success, whose
        // array starts with gem_60; the next query names only an unknown id and fails. The single
        // findProductInfoFail checked below shows that the mixed query does not report a failure
        // as well.
        Natives.Call("speedFindProductInfo", "gem_60,unknown");
        Natives.Call("speedFindProductInfo", "unknown");
        Natives.Call("speedBindAccountWithType", 2);
        Natives.Call("speedRestoreNonConsumptionProducts");
        test.World.Step();

        var order = JNode.Parse(listener.Of("onPurchaseChenggong").Single()!);
        Assert.Equal("gem_60", order["productId"].AsString);
        Assert.Equal("game-order-1", order["gameOrderNo"].AsString);
        Assert.Single(listener.Of("onPurchaseFail"));
        Assert.Equal("60 Gems", JNode.Parse(listener.Of("findProductInfoChenggong").Single()!)[0]["productName"].AsString);
        Assert.Single(listener.Of("findProductInfoFail"));
        Assert.Equal(2, JNode.Parse(listener.Of("onBindChenggong").Single()!)["type"].AsInt);
        Assert.Equal("gem_60", JNode.Parse(listener.Of("onRestoreChenggong").Single()!)[0]["productId"].AsString);
        Assert.Contains("2", Natives.Call<string>("speedGetUserBindInfo"));
    }
}
