/*
 * Drives the downloader one event at a time through a scripted web service: a test starts
 * downloads, reports progress or ends a transfer by hand, then steps the engine clock so the
 * workers can react. Completions are collected as path and outcome, which shows both the result
 * and that each caller is answered once. No real network or timing is involved.
 */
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
        // With two workers, a and b start at once and the three later requests have to wait.
        Loader.corMaxNum = 2;
        Download("http://h/a");
        Download("http://h/b");
        Download("http://h/plain");
        Download("http://h/p1", priority: true);
        Download("http://h/p2", priority: true);
        Assert.Equal(2, Loader.RunningWorkers);

        web.Downloads[0].Succeed([1]);
        rig.StepSeconds(0.3);

        // The freed worker takes p2, the latest priority request, and the next one takes p1;
        // "plain" was queued before both but still waits.
        Assert.Equal(["http://h/a", "http://h/b", "http://h/p2"], web.StartedUrls);
        web.Downloads[1].Succeed([1]);
        rig.StepSeconds(0.3);
        Assert.Equal("http://h/p1", web.Last.Url);
    }

    /// <summary>
    /// Bytes a second a transfer keeps up, on the engine clock, against the floor of 1024 over each 5-second
    /// time-out: below it, a trickle fails at the first window's end as silence does; at or above, it goes on.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(10, true)]
    [InlineData(1000, true)]
    [InlineData(1100, false)]
    [InlineData(50_000, false)]
    public void A_transfer_below_the_floor_over_the_time_out_fails_as_a_stall_does_and_one_above_it_goes_on(int bytesPerSecond, bool timesOut)
    {
        Loader.TimeOut = 5;
        Download("http://h/big");
        var transfer = web.Last;

        long received = 0;
        // Stops at 4.9 seconds, just short of the first window's end, where even silence must not
        // have failed yet.
        for (var tenth = 1; tenth <= 49; tenth++)
        {
            received += bytesPerSecond / 10;
            transfer.Report(received, 1_000_000);
            rig.StepSeconds(0.1);
        }

        Assert.Empty(completions);
        // Runs on to 40 seconds, eight windows in all. The floor for one window is 5 * 1024 = 5120
        // bytes: 1000 a second brings 5000 and fails, 1100 brings 5500 and goes on.
        for (var tenth = 50; tenth <= 400; tenth++)
        {
            received += bytesPerSecond / 10;
            transfer.Report(received, 1_000_000);
            rig.StepSeconds(0.1);
        }

        if (timesOut)
        {
            Assert.Equal(("http://h/big", false), Assert.Single(completions));
            Assert.True(transfer.Cancelled);
            Assert.Single(rig.Lines(), line => line.StartsWith("自定义超时>", StringComparison.Ordinal));
            return;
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
        // The worker has already given up on this transfer, so a late success must not add a
        // second completion or turn the failure round.
        transfer.Succeed([9]);
        rig.StepSeconds(0.5);

        Assert.Equal(("http://h/slow", false), Assert.Single(completions));
    }

    [Fact]
    public void A_transport_that_throws_on_start_fails_the_request_without_leaving_it_pending()
    {
        // The exception comes out of the start call itself; the loader has to turn it into an
        // ordinary failure, or the path would stay pending and later requests would merge into it.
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

        // No frame is stepped: without a scheduler no worker can run, so the callback must come
        // from inside Download.
        Assert.Equal(["http://h/a:False"], failed);
        Assert.False(bare.Loader.IsPending("http://h/a"));
    }
}
