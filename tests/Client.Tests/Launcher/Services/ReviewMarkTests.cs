using Client.Tests.Support;
using ContentServer;
using ContentServer.Services;
using Orvane;
using Orvane.Basic;

namespace Client.Tests.Launcher.Services;

/// <summary>The device review-mark query and the event reports that go out only under the review mark.</summary>
public sealed class ReviewMarkTests : IDisposable
{
    private const string AwkwardDevice = "dev/7?id=1&x=#ÿ";

    private readonly LauncherWorld launcher;
    private readonly LauncherServiceEndpoints services;
    private int continued;

    public ReviewMarkTests()
    {
        launcher = new LauncherWorld().LocalConfig().Prepared();
        services = LauncherServiceEndpoints.MapOnto(launcher.Site.Server);
        launcher.World.Environment.Device.UniqueId = AwkwardDevice;
        launcher.World.Environment.Device.Model = "Pixel 9 & co";
        QsSpecialMarker.Singleton.SetClear(-1);
        QsSpecialMarker.Singleton.SetupUrl(new List<string> { launcher.ServerBase + ReviewMarkService.UrlForm });
        QsEventMarker.Singleton.SetUrl(launcher.ServerBase + EventReportSink.UrlForm);
    }

    public void Dispose() => launcher.Dispose();

    private static QsSpecialMarker Marker => QsSpecialMarker.Singleton;

    private void Ask()
    {
        var before = continued;
        Marker.CheckDownload(() => continued++, false);
        launcher.RunUntil(() => continued > before);
    }

    private void Report(string evt, string remark)
    {
        var before = services.EventReports.Received.Count;
        QsEventMarker.Singleton.Mark(evt, remark);
        launcher.RunUntil(() => services.EventReports.Received.Count > before);
    }

    private List<string> Console() => launcher.World.ConsoleLines();

    [Fact]
    public void A_marked_device_turns_the_mark_on_and_reports_then_go_out_with_every_argument_whole()
    {
        services.ReviewMark.MarkDevice(AwkwardDevice);
        QsEventMarker.Singleton.Mark("before the mark", "");
        Assert.False(QsVersionConfig.IsUnderMark);

        Ask();
        Assert.True(Marker.IsMark);
        Assert.True(QsVersionConfig.IsUnderMark);
        Assert.Equal("127.0.0.1", Marker.ip);
        Assert.Equal(1, continued);

        QsEventMarker.Singleton.SetRoleId(9_000_000_001L);
        launcher.World.Clock.SetLocalNow(new DateTime(2024, 3, 5, 21, 4, 5));
        Report("启动游戏 & more=1", "a/b?c#d%e+f");

        var report = Assert.Single(services.EventReports.Received);
        Assert.Equal(new EventReport("启动游戏 & more=1", "a/b?c#d%e+f", "Pixel 9 & co", "2024-03-05 21:04:05", "9000000001"), report);
        Assert.DoesNotContain(Console(), l => l.Contains("dev/7", StringComparison.Ordinal) || l.Contains("dev%2F7", StringComparison.Ordinal));
        launcher.RunUntil(() => Console().Any(l => l.Contains("打点结果:ok", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_unmarked_answer_leaves_an_earlier_mark_on()
    {
        Ask();
        Assert.False(Marker.IsMark);
        Assert.False(QsVersionConfig.IsUnderMark);

        QsVersionConfig.IsUnderMark = true;
        Ask();
        Assert.True(QsVersionConfig.IsUnderMark);
        Assert.Equal(2, continued);
    }

    [Theory]
    [InlineData("[true]")]
    [InlineData("not json")]
    public void An_answer_that_is_no_object_changes_nothing(string answer)
    {
        launcher.Serve("mark.json", answer);
        Marker.SetClear(-1);
        Marker.SetupUrl(new List<string> { launcher.ServerBase + "mark.json" });

        Ask();

        Assert.False(QsVersionConfig.IsUnderMark);
        Assert.Null(Marker.ip);
        Assert.Equal(answer, Marker.Content);
    }

    [Fact]
    public void An_unreachable_service_logs_one_error_and_the_launch_goes_on()
    {
        launcher.Site.Server.SetFault("/" + ReviewMarkService.Path.TrimStart('/'), Fault.Refuse());

        Ask();

        Assert.Single(Console(), l => l.StartsWith("SpecialMarker 失败>", StringComparison.Ordinal));
        Assert.False(QsVersionConfig.IsUnderMark);
    }

    [Fact]
    public void Without_the_mark_a_report_sends_and_logs_nothing_even_without_a_format()
    {
        QsEventMarker.Singleton.SetUrl(null);
        var linesBefore = Console().Count;

        QsEventMarker.Singleton.Mark("热更结束", "");
        launcher.World.World.StepFrames(10);

        Assert.Empty(launcher.Site.Server.Requests);
        Assert.Equal(linesBefore, Console().Count);
    }

    [Fact]
    public void Under_the_mark_a_missing_format_is_reported_once()
    {
        QsVersionConfig.IsUnderMark = true;
        QsEventMarker.Singleton.SetUrl("");

        QsEventMarker.Singleton.Mark("选择语言", "");
        QsEventMarker.Singleton.Mark("热更结束", "");

        Assert.Single(Console(), l => l.StartsWith("打点地址未初始化:选择语言", StringComparison.Ordinal));
        Assert.DoesNotContain(Console(), l => l.Contains("打点地址未初始化:热更结束", StringComparison.Ordinal));
    }

    [Fact]
    public void A_format_with_fewer_placeholders_uses_those_it_names()
    {
        QsVersionConfig.IsUnderMark = true;
        QsEventMarker.Singleton.SetUrl(launcher.ServerBase + "events/report?evt={0}&role={4}");

        Report("launch", "ignored");

        Assert.Equal(new EventReport("launch", "", "", "", "0"), Assert.Single(services.EventReports.Received));
    }
}
