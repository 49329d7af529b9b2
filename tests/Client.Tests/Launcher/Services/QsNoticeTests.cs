/*
 * Checks how the notice text is fetched from a list of mirrors, kept, cleared, or read from the
 * package. Fetch sets the mirrors, starts one pass and waits for the NoticeLoaded event, which
 * comes once at the end of a pass whether or not a mirror answered. That is why it can also be
 * used for passes that fail.
 */
using Client.Tests.Support;
using ContentServer;
using Orvane;
using Orvane.Basic;

namespace Client.Tests.Launcher.Services;

public sealed class QsNoticeTests : IDisposable
{
    private readonly LauncherWorld launcher = new LauncherWorld().LocalConfig().Prepared();
    private readonly LauncherEvents events = new();
    private int continued;

    public void Dispose()
    {
        events.Dispose();
        launcher.Dispose();
    }

    private static QsNotice Notice => QsNotice.Singleton;

    private int Announced => events[BaseEventID.NoticeLoaded];

    private void Fetch(params string[] mirrors)
    {
        // This number becomes the query string of the requests, here "8".
        Notice.SetClear(8);
        Notice.SetupUrl(mirrors.Select(m => launcher.ServerBase + m).ToList());
        var before = Announced;
        Notice.CheckDownload(() => continued++, false);
        launcher.RunUntil(() => Announced > before);
    }

    [Fact]
    public void The_second_mirror_answers_when_the_first_fails_with_one_announcement()
    {
        launcher.Serve("b/7/tagA/notice.txt", "Servers open at ten.");

        // The places {0} and {1} become 7 and tagA. Only the path under b is served, so the first
        // mirror fails and the second answers.
        Fetch("a/{0}/{1}/notice.txt", "b/{0}/{1}/notice.txt");

        Assert.Equal("Servers open at ten.", Notice.Content);
        Assert.Equal((1, 1), (continued, Announced));
        Assert.All(launcher.Site.Server.Requests, r => Assert.Equal("8", r.Query));
    }

    [Fact]
    public void When_every_mirror_fails_the_last_text_stays_and_the_pass_is_still_announced()
    {
        launcher.Serve("n.txt", "first");
        Fetch("n.txt");
        launcher.Site.Server.SetOffline(true);

        Fetch("n.txt", "m.txt");

        // Both mirrors failed in the second pass, yet the counts rise by one only: they follow
        // passes, not mirrors.
        Assert.Equal("first", Notice.Content);
        Assert.Equal((2, 2), (continued, Announced));
        Assert.Contains(launcher.World.ConsoleLines(), l => l.Contains("notice 下载失败", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_body_is_an_empty_notice()
    {
        launcher.Serve("n.txt", "");

        Fetch("n.txt");

        Assert.Equal(string.Empty, Notice.Content);
    }

    [Fact]
    public void A_clearing_request_forgets_the_text_until_the_new_one_arrives()
    {
        launcher.Serve("n.txt", "old");
        launcher.Serve("new.txt", "new");
        Fetch("n.txt");

        Notice.ReDownload(launcher.ServerBase + "new.txt", "3");

        // Checked before any frame runs, so the old text is dropped by the call itself and not by
        // the arriving answer.
        Assert.Null(Notice.Content);
        launcher.RunUntil(() => Announced == 2);
        Assert.Equal("new", Notice.Content);
        Assert.Equal("3", launcher.Site.Server.Requests[^1].Query);
    }

    [Fact]
    public void A_local_review_build_reads_its_notice_from_the_package()
    {
        launcher.BuiltIn("review_notice", "built-in notice")
            .LocalConfig(settings: new Dictionary<string, string> { ["no"] = "review_notice", ["buildId"] = "2024.03.01-10.00" })
            .Prepared();

        Fetch("n.txt");

        Assert.Equal("built-in notice", Notice.Content);
        // Fetch did set up a mirror, so the empty request list shows that the text came from the
        // package.
        Assert.Empty(launcher.Site.Server.Requests);
    }
}
