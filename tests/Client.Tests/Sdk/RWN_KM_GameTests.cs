using Engine.App;
using Engine.Core;
using Orvane;

namespace Client.Tests.Sdk;

public sealed class RWN_KM_GameTests
{
    public static TheoryData<Action, string, object?[]> Wrappers => new()
    {
        { () => RWN_KM_Game.nhFastInit(), "speedInit", Array.Empty<object?>() },
        { () => RWN_KM_Game.nhFastLogin(true), "speedLogin", new object?[] { true } },
        { () => RWN_KM_Game.nhWineLoginWithType(3), "speedLoginWithType", new object?[] { 3 } },
        { () => RWN_KM_Game.nhFastFastStartGame(), "speedFastStartGame", Array.Empty<object?>() },
        { () => RWN_KM_Game.nhWineGetUserBindInfo(), "speedGetUserBindInfo", Array.Empty<object?>() },
        { () => RWN_KM_Game.nhFastCenter(), "speedUserCenter", Array.Empty<object?>() },
        { () => RWN_KM_Game.nhFastLogout(), "speedLogout", Array.Empty<object?>() },
        { () => RWN_KM_Game.nhFastBindAccount(), "speedBindAccount", Array.Empty<object?>() },
        { () => RWN_KM_Game.nhFastBindAccountWithType(2), "speedBindAccountWithType", new object?[] { 2 } },
        { () => RWN_KM_Game.nhFastUnbindAccountWithType(2), "speedUnbindAccountWithType", new object?[] { 2 } },
        { () => RWN_KM_Game.nhFastAccountDeletion(), "speedAccountDeletion", Array.Empty<object?>() },
        { () => RWN_KM_Game.nhFastShowMenu(0.5f), "speedShowMenu", new object?[] { 0.5f } },
        { () => RWN_KM_Game.nhFastDismissMenu(), "speedDismissMenu", Array.Empty<object?>() },
        { () => RWN_KM_Game.nhFastSetRoleInfo("s", "1", "r", "n", "9", "2"), "speedSetRoleInfo", new object?[] { "s", "1", "r", "n", "9", "2" } },
        { () => RWN_KM_Game.nhFastCongzi("p", "name", "1.0", "o-1", "http://cb", "x"), "speedCongci", new object?[] { "p", "name", "1.0", "o-1", "http://cb", "x" } },
        { () => RWN_KM_Game.nhFastRestoreNonConsumptionProducts(), "speedRestoreNonConsumptionProducts", Array.Empty<object?>() },
        { () => RWN_KM_Game.nhFastFindProductInfo(["a", "b", "c"]), "speedFindProductInfo", new object?[] { "a,b,c" } },
        { () => RWN_KM_Game.nhFastFindProductInfo([]), "speedFindProductInfo", new object?[] { "" } },
        { () => RWN_KM_Game.nhShare(1, "t", "u", "i"), "okShare", new object?[] { 1, "t", "u", "i" } },
        { () => new RWN_KM_Game().nhWineGetUserId(), "fastGetUserId", Array.Empty<object?>() },
        { () => new RWN_KM_Game().nhWineGetDeviceId(), "fastGetDeviceId", Array.Empty<object?>() },
    };

    [Theory]
    [MemberData(nameof(Wrappers))]
    public void Each_wrapper_calls_its_native_function(Action call, string function, object?[] arguments) =>
        SdkWorld.AssertOnlyIosCall(call, function, arguments);

    [Fact]
    public void The_listener_is_named_to_the_kit_and_a_missing_one_is_an_error()
    {
        using var sdk = new SdkWorld(RuntimePlatform.IPhone);
        var listener = new SceneObject("KitListener").AddComponent<PellowListener>();

        RWN_KM_Game.nhWineSetListener(listener);
        RWN_KM_Game.nhWineSetListener(null);

        Assert.Equal("KitListener", sdk.Ios.Kit.Listener);
        Assert.Single(sdk.Ios.Calls.All);
        Assert.Single(sdk.LinesWith(RWN_KM_Game.NullListenerError));
    }

    [Fact]
    public void On_Android_the_kit_does_nothing_and_its_texts_are_empty()
    {
        using var sdk = new SdkWorld(RuntimePlatform.Android);

        RWN_KM_Game.nhFastInit();
        RWN_KM_Game.nhFastLogin(false);

        Assert.Equal(string.Empty, RWN_KM_Game.nhWineGetUserBindInfo());
        Assert.Equal(string.Empty, new RWN_KM_Game().nhWineGetUserId());
        Assert.Empty(sdk.Android.Calls.All);
    }

    [Fact]
    public void Texts_come_back_from_the_kit()
    {
        using var sdk = new SdkWorld(RuntimePlatform.IPhone);
        sdk.Environment.Device.UniqueId = "device-7";

        Assert.Equal("device-7", new RWN_KM_Game().nhWineGetDeviceId());
        Assert.Equal(string.Empty, new RWN_KM_Game().nhWineGetUserId());
    }
}
