using Client.Tests.Support;
using Engine.App;
using Engine.Core;
using Orvane;

namespace Client.Tests.Sdk;

/// <summary>
/// The start-up component's native calls up to the splash, which is held so that the launch sequence and its
/// remote requests do not start.
/// </summary>
public sealed class StartupNativeRoadTests
{
    private static void StartUp(SdkWorld sdk)
    {
        HeldSplashViews.AttachTo(sdk.World);
        new SceneObject("GameStartup").AddComponent<GameStartup>();
        sdk.World.StepFrames(2);
    }

    [Fact]
    public void On_iOS_the_start_up_milestones_reach_the_native_table_and_no_Java_is_asked()
    {
        using var sdk = new SdkWorld(RuntimePlatform.IPhone);

        StartUp(sdk);

        Assert.Equal(new[] { 1, 2 }, sdk.Ios.Bridge.Milestones);
        Assert.Empty(sdk.LinesWith("there is no Java side"));
    }

    [Fact]
    public void On_Android_the_notch_mode_is_set_and_the_milestones_only_warn()
    {
        using var sdk = new SdkWorld(RuntimePlatform.Android);

        StartUp(sdk);

        Assert.True(sdk.Android.Global.DrawsIntoCutout);
        Assert.NotEmpty(sdk.LinesWith(QsSdkIOSCaller.NotOnDeviceWarning));
    }
}
