using Client.Tests.Support;
using Orvane;

namespace Client.Tests.Foundation.Http;

/// <summary>Queue order, stalls and broken transports, against a scripted web service that moves only when told.</summary>
public sealed class QsWWWLoaderQueueTests : IDisposable
{
    private readonly ScriptedWebService web = new();
    private readonly LoaderRig rig;
    private readonly List<(string Path, bool Ok)> completions = new();

    public QsWWWLoaderQueueTests() => rig = new LoaderRig(web);

    public void Dispose() => rig.Dispose();

    private QsWWWLoader Loader => rig.Loader;

    private void Download(string path, bool priority = false) =>
        Loader.Download(path, (p, ok, _) => completions.Add((p, ok)), null, null, false, priority);

    [Fact]
    public void Priority_requests_queued_while_every_worker_is_busy_go_first_the_latest_in_front()
    {
        Loader.corMaxNum = 2;
        Download("http://h/a");
        Download("http://h/b");
        Download("http://h/plain");
        Download("http://h/p1", priority: true);
        Download("http://h/p2", priority: true);
        Assert.Equal(2, Loader.RunningWorkers);

        web.Downloads[0].Succeed([1]);
        rig.StepSeconds(0.3);

        Assert.Equal(["http://h/a", "http://h/b", "http://h/p2"], web.StartedUrls);
        web.Downloads[1].Succeed([1]);
        rig.StepSeconds(0.3);
        Assert.Equal("http://h/p1", web.Last.Url);
    }

    [Fact]
    public void A_transfer_whose_bytes_keep_coming_is_not_timed_out_however_long_it_takes()
    {
        Loader.TimeOut = 5;
        Download("http://h/big");
        var transfer = web.Last;

        for (var received = 1; received <= 5; received++)
        {
            transfer.Report(received * 10, 1_000_000);
            rig.StepSeconds(4);
        }

        Assert.Empty(completions);
        transfer.Succeed([1, 2]);
        rig.StepSeconds(0.3);
        Assert.Equal(("http://h/big", true), Assert.Single(completions));
    }

    [Fact]
    public void A_timed_out_transfer_is_abandoned_and_its_late_result_ignored()
    {
        Loader.TimeOut = 5;
        Download("http://h/slow");
        var transfer = web.Last;
        rig.StepSeconds(6);

        Assert.True(transfer.Cancelled);
        transfer.Succeed([9]);
        rig.StepSeconds(0.5);

        Assert.Equal(("http://h/slow", false), Assert.Single(completions));
    }

    [Fact]
    public void A_transport_that_throws_on_start_fails_the_request_without_leaving_it_pending()
    {
        web.StartThrows = true;

        Download("http://h/a");
        rig.StepSeconds(0.3);

        Assert.Equal(("http://h/a", false), Assert.Single(completions));
        Assert.False(Loader.IsPending("http://h/a"));
        Assert.Contains(rig.Lines(), line => line.Contains("transport broken", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_task_scheduler_queued_requests_fail_at_once()
    {
        using var bare = new LoaderRig(web, withScheduler: false);
        var failed = new List<string>();

        bare.Loader.Download("http://h/a", (p, ok, _) => failed.Add(p + ":" + ok), null);

        Assert.Equal(["http://h/a:False"], failed);
        Assert.False(bare.Loader.IsPending("http://h/a"));
    }
}
