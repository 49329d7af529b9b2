using Native.Simulated;
using Engine.App;
using Engine.Native.Java;
using Orvane;

namespace Client.Tests.Sdk;

public sealed class QsAndroidBrigdeTests
{
    /// <summary>The error lines of the bridge (the logger adds a stack line after each, not counted here).</summary>
    private static List<string> FailureLines(SdkWorld sdk) =>
        sdk.LinesWith("QsAndroidBrigde ").Where(l => l.Contains(" failed: ", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Two_uses_of_the_singleton_look_the_activity_up_once()
    {
        using var sdk = new SdkWorld();

        var first = QsAndroidBrigde.Singleton;
        Assert.Same(first, QsAndroidBrigde.Singleton);

        Assert.Same(sdk.Android.Activity.Object, first.GetCurrentActivity());
        Assert.Single(sdk.Android.Calls.To(JavaPlayer.ClassName, JavaPlayer.CurrentActivityField));
    }

    [Fact]
    public void A_fresh_look_up_is_not_cached()
    {
        using var sdk = new SdkWorld();
        var bridge = QsAndroidBrigde.Singleton;
        var playerClass = sdk.Android.Java.FindDefined(JavaPlayer.ClassName)!;
        var replacement = playerClass.NewObject();
        playerClass.SetStaticField(JavaPlayer.CurrentActivityField, replacement);

        Assert.Same(replacement, bridge.GetCurrentActivity(fromCache: false));
        Assert.Same(sdk.Android.Activity.Object, bridge.GetCurrentActivity());

        bridge.RefreshActivityNow();
        Assert.Same(replacement, bridge.GetCurrentActivity());
    }

    [Fact]
    public void Activity_methods_are_called_on_the_cached_activity()
    {
        using var sdk = new SdkWorld();
        sdk.Android.Activity.SdkChannel = "sim_channel";

        Assert.Equal("sim_channel", QsAndroidBrigde.Singleton.CallMethod<string>("GetSDKChannel"));
        QsAndroidBrigde.Singleton.CallMethod("WaitSplash", "[SplashReciever]");

        Assert.Equal(new object?[] { "[SplashReciever]" }, sdk.Android.Calls.To("WaitSplash")[0].Arguments);
        Assert.Empty(FailureLines(sdk));
    }

    [Fact]
    public void A_method_that_returns_null_gives_null_without_an_error()
    {
        using var sdk = new SdkWorld();
        sdk.Android.Activity.SdkChannel = null;

        Assert.Null(QsAndroidBrigde.Singleton.CallMethod<string>("GetSDKChannel"));
        Assert.Empty(FailureLines(sdk));
    }

    [Fact]
    public void Static_methods_go_to_the_activity_class()
    {
        using var sdk = new SdkWorld();
        sdk.Android.Java.FindDefined(JavaPlayer.ClassName)!
            .DefineStatic("Version", JavaSignature.Returning<int>(), _ => 7)
            .DefineStatic("Ping", JavaSignature.Void(), _ => null);

        Assert.Equal(7, QsAndroidBrigde.Singleton.CallStaticMethod<int>("Version"));
        QsAndroidBrigde.Singleton.CallStaticMethod("Ping");

        Assert.Equal(Engine.Native.NativeCallKind.StaticMethod, sdk.Android.Calls.To("Ping")[0].Kind);
    }

    [Fact]
    public void Java_failures_are_logged_as_one_error_and_give_the_default()
    {
        using var sdk = new SdkWorld();
        sdk.Android.Java.Throw(JavaPlayer.ClassName, "GetSDKChannel", "java.lang.IllegalStateException", "not ready");

        Assert.Null(QsAndroidBrigde.Singleton.CallMethod<string>("GetSDKChannel"));
        QsAndroidBrigde.Singleton.CallMethod("NoSuchMethod");

        var errors = FailureLines(sdk);
        Assert.Equal(2, errors.Count);
        Assert.Contains("not ready", errors[0]);
        Assert.Contains("NoSuchMethodError", errors[1]);
    }

    [Theory]
    [InlineData(RuntimePlatform.IPhone)]
    [InlineData(RuntimePlatform.Desktop)]
    public void Outside_Android_every_call_logs_one_error_and_returns_the_default(RuntimePlatform platform)
    {
        using var sdk = new SdkWorld(platform);

        var bridge = QsAndroidBrigde.Singleton;
        Assert.Single(sdk.LinesWith("QsAndroidBrigde RefreshActivityNow failed"));

        Assert.Null(bridge.GetCurrentActivity());
        Assert.Null(bridge.GetCurrentActivity(fromCache: false));
        Assert.Null(bridge.CallMethod<string>("GetSDKChannel"));
        Assert.Equal(0, bridge.CallStaticMethod<int>("Version"));
        bridge.CallMethod("WaitSplash", "x");
        bridge.CallStaticMethod("Ping");

        Assert.Equal(6, FailureLines(sdk).Count);
    }
}
