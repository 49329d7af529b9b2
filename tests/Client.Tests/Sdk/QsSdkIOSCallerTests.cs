using Engine.App;
using Orvane;

namespace Client.Tests.Sdk;

public sealed class QsSdkIOSCallerTests
{
    public static TheoryData<Action, string, object?[]> Calls => new()
    {
        { () => QsSdkIOSCaller.nh_BindSceneObj("Receiver"), "nh_BindSceneObj", new object?[] { "Receiver" } },
        { () => QsSdkIOSCaller.nh_Login("login"), "nh_Login", new object?[] { "login" } },
        { () => QsSdkIOSCaller.nh_RecordUeserInfo("role"), "nh_RecordUeserInfo", new object?[] { "role" } },
        { () => QsSdkIOSCaller.nh_Logout("bye"), "nh_Logout", new object?[] { "bye" } },
        { () => QsSdkIOSCaller.nh_Pay("order"), "nh_Pay", new object?[] { "order" } },
        { () => QsSdkIOSCaller.nh_GetMetaValue("key"), "nh_GetMetaValue", new object?[] { "key" } },
        { () => QsSdkIOSCaller.nh_OtherCall("other"), "nh_OtherCall", new object?[] { "other" } },
        { () => QsSdkIOSCaller.nh_RealName(), "nh_RealName", Array.Empty<object?>() },
        { () => QsSdkIOSCaller.nh_GoodSoon(-100), "nh_GoodSoon", new object?[] { -100 } },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void On_iOS_each_entry_point_is_the_native_function_of_its_name(Action call, string function, object?[] arguments) =>
        SdkWorld.AssertOnlyIosCall(call, function, arguments);

    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.Desktop)]
    public void Elsewhere_each_entry_point_only_warns_and_texts_are_empty(RuntimePlatform platform)
    {
        using var sdk = new SdkWorld(platform);

        QsSdkIOSCaller.nh_GoodSoon(1);
        QsSdkIOSCaller.nh_Login("data");

        Assert.Equal(string.Empty, QsSdkIOSCaller.nh_GetMetaValue("key"));
        Assert.Equal(string.Empty, QsSdkIOSCaller.nh_OtherCall("x"));
        // The console folds repeated lines into one, so the warning shows once.
        Assert.Single(sdk.LinesWith(QsSdkIOSCaller.NotOnDeviceWarning));
    }

    [Fact]
    public void Milestones_reach_the_native_side_in_the_order_sent_and_texts_come_back()
    {
        using var sdk = new SdkWorld(RuntimePlatform.IPhone);
        sdk.Ios.Bridge.MetaValues["appKey"] = "k-1";
        sdk.Ios.Bridge.OtherCallAnswer = "ok";

        foreach (var milestone in new[] { 1, 2, 4, 3, 5, 6, 7, 8, 9, 10, -100 })
        {
            QsSdkIOSCaller.nh_GoodSoon(milestone);
        }

        Assert.Equal(new[] { 1, 2, 4, 3, 5, 6, 7, 8, 9, 10, -100 }, sdk.Ios.Bridge.Milestones);
        Assert.Equal("k-1", QsSdkIOSCaller.nh_GetMetaValue("appKey"));
        Assert.Equal("ok", QsSdkIOSCaller.nh_OtherCall("x"));
    }
}

/// <summary>Where the "not on a device" warning goes: always the log file, the process console only on iOS.</summary>
public sealed class QsSdkIOSCallerWarningTests
{
    [Theory]
    [InlineData(RuntimePlatform.Android, false)]
    [InlineData(RuntimePlatform.Desktop, false)]
    [InlineData(RuntimePlatform.IPhone, true)]
    public void The_warning_reaches_the_console_only_on_iOS_and_the_log_file_always(RuntimePlatform platform, bool onConsole)
    {
        using var sdk = new SdkWorld(platform);
        // An iOS build whose native side is missing: the one case where the warning means something is wrong.
        Engine.Native.NativeSide.Attach(sdk.World, Engine.Native.NativeSide.Absent());
        var echoed = new List<string>();
        void Record(string text, string stack, Engine.Logging.LogKind kind) => echoed.Add(text);
        Engine.Logging.EngineLog.MessageLogged += Record;
        try
        {
            QsSdkIOSCaller.nh_GoodSoon(1);
        }
        finally
        {
            Engine.Logging.EngineLog.MessageLogged -= Record;
        }

        Assert.Equal(onConsole, echoed.Contains(QsSdkIOSCaller.NotOnDeviceWarning));
        var logText = string.Concat(Directory.GetFiles(Path.Combine(sdk.Client.WritableFolder, "logs"), "*.log").Select(File.ReadAllText));
        Assert.Contains(": " + QsSdkIOSCaller.NotOnDeviceWarning, logText, StringComparison.Ordinal);
    }
}
