/*
 * Checks when the maintenance notice shows its text, which language it picks, how long a document
 * counts as fresh, and what broken or unreachable documents do. Fetch serves a document, starts a
 * check and runs frames until the continuation has been called, which happens after success and
 * failure alike. Tests then move the world's clock and ask GetNotice, which returns an empty
 * string when there is nothing to show.
 */
using Client.Tests.Support;
using Orvane;
using Orvane.Basic;

namespace Client.Tests.Launcher.Services;

public sealed class QsMaintainNoticeTests : IDisposable
{
    private readonly LauncherWorld launcher = new LauncherWorld().LocalConfig().Prepared();
    private int continued;

    public void Dispose() => launcher.Dispose();

    private static QsMaintainNotice Maintain => QsMaintainNotice.Singleton;

    /// <summary>
    /// As the end of a window that starts at 0, this keeps the notice open at any clock time before
    /// 2100.
    /// </summary>
    private static readonly long Far = new DateTime(2100, 1, 1).Ticks;

    private void Fetch(string json)
    {
        launcher.Serve("maintain/7/tagA/maintain.json", json);
        Maintain.SetupUrl(new List<string> { launcher.ServerBase + "maintain/{0}/{1}/maintain.json" });
        // Read before the check starts, because the continuation can run inside CheckDownload
        // itself when the document is still fresh.
        var before = continued;
        Maintain.CheckDownload(() => continued++, false);
        launcher.RunUntil(() => continued > before);
    }

    /// <summary>
    /// Start is written as a JSON number and end as a string, so both spellings of a tick count are
    /// exercised. The texts are pasted in as ready JSON members.
    /// </summary>
    private string Window(long start, long end, string texts = "\"english\":\"Back at noon\",\"default\":\"Maintenance\"") =>
        $$"""{"notice":1,"start":{{start}},"end":"{{end}}","open":{{end}},{{texts}}}""";

    [Fact]
    public void The_text_shows_only_inside_the_window_and_both_ends_count()
    {
        // Transfers take real time while the frames run on, so the calendar is set where the test needs it.
        var start = new DateTime(2024, 3, 6, 12, 0, 0);
        Fetch(Window(start.Ticks, start.AddMinutes(2).Ticks));
        var clock = launcher.World.Clock;

        // The window is 12:00:00 to 12:02:00. At 11:59:59 nothing shows, at both exact ends the
        // text does, and one millisecond past the end it is gone.
        clock.SetLocalNow(start.AddSeconds(-1));
        Assert.Equal(string.Empty, Maintain.GetNotice("english"));
        clock.Advance(1);
        Assert.Equal("Back at noon", Maintain.GetNotice("english"));
        clock.Advance(120);
        Assert.Equal("Back at noon", Maintain.GetNotice("english"));
        clock.Advance(0.001);
        Assert.Equal(string.Empty, Maintain.GetNotice("english"));
    }

    /// <summary>
    /// With neither the asked language nor a default in the document, the third case gives an empty
    /// string, not null.
    /// </summary>
    [Theory]
    [InlineData("\"english\":\"E\",\"default\":\"D\"", "english", "E")]
    [InlineData("\"english\":\"E\",\"default\":\"D\"", "japanese", "D")]
    [InlineData("\"english\":\"E\"", "japanese", "")]
    public void Inside_the_window_the_language_text_is_shown_else_the_default(string texts, string language, string expected)
    {
        Fetch(Window(0, Far, texts));

        Assert.Equal(expected, Maintain.GetNotice(language));
    }

    /// <summary>
    /// The first document lacks the notice key, and its end is also larger than a 64-bit integer
    /// can hold (9223372036854775807). The second has no end, and the third has words in place of
    /// tick counts.
    /// </summary>
    [Theory]
    [InlineData("""{"start":0,"end":"9999999999999999999","english":"E"}""")]
    [InlineData("""{"notice":true,"start":0,"english":"E"}""")]
    [InlineData("""{"notice":true,"start":"soon","end":"later","english":"E"}""")]
    public void Without_notice_key_or_a_readable_end_nothing_is_shown(string json)
    {
        Fetch(json);

        Assert.Equal(string.Empty, Maintain.GetNotice("english"));
    }

    [Fact]
    public void A_document_read_less_than_ten_seconds_ago_is_not_fetched_again()
    {
        Fetch(Window(0, 0));
        launcher.World.Clock.Advance(5);

        Maintain.CheckDownload(() => continued++, false);
        // No frames ran since the call, so the continuation came from within CheckDownload, and
        // the request count stays at one.
        Assert.Equal(2, continued);
        Assert.Single(launcher.Site.Server.Requests);

        // Now at least 5 + 6 = 11 seconds have passed, so the next check goes to the server again,
        // with a different query string.
        launcher.World.Clock.Advance(6);
        Fetch(Window(0, 0));
        Assert.Equal(2, launcher.Site.Server.Requests.Count);
        Assert.NotEqual(launcher.Site.Server.Requests[0].Query, launcher.Site.Server.Requests[1].Query);
    }

    [Fact]
    public void The_opening_time_is_told_in_the_device_zone()
    {
        launcher.World.Clock.SetUtcOffset(TimeSpan.FromHours(8));
        var open = new DateTime(2030, 1, 1, 4, 0, 0, DateTimeKind.Utc);

        Fetch($$"""{"notice":1,"start":0,"end":0,"open":"{{open.Ticks}}"}""");

        // 04:00 UTC plus the offset of 8 hours is 12:00 local time.
        Assert.Equal(new DateTime(2030, 1, 1, 12, 0, 0), Maintain.OpenTime);
    }

    [Fact]
    public void An_opening_time_off_the_calendar_keeps_the_window_but_not_the_freshness()
    {
        // The minus sign makes the opening time a negative tick count, which DateTime cannot
        // represent. The window and texts survive the failure, but the document does not count as
        // freshly read: the next Fetch sends a second request without a ten-second wait.
        Fetch(Window(0, Far).Replace("\"open\":", "\"open\":-", StringComparison.Ordinal));

        Assert.Equal("Back at noon", Maintain.GetNotice("english"));
        Assert.Contains(launcher.World.ConsoleLines(), l => l.Contains("MaintainNotice json 解析失败", StringComparison.Ordinal));

        Fetch(Window(0, 0));
        Assert.Equal(2, launcher.Site.Server.Requests.Count);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1]")]
    public void A_document_that_is_no_object_is_logged_and_the_launch_goes_on(string text)
    {
        Fetch(text);

        // A document that cannot be parsed still lets the launch continue, and exactly once.
        Assert.Equal(1, continued);
        Assert.Equal(string.Empty, Maintain.GetNotice("english"));
        Assert.Contains(launcher.World.ConsoleLines(), l => l.Contains("MaintainNotice json 解析失败", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unreachable_notice_is_logged_and_the_launch_goes_on()
    {
        launcher.Site.Server.SetOffline(true);

        Fetch(Window(0, 0));

        Assert.Equal(1, continued);
        Assert.Contains(launcher.World.ConsoleLines(), l => l.Contains("MaintainNotice 下载失败", StringComparison.Ordinal));
    }
}
