/*
 * Runs the HTTP web service against a real loopback server that can be told to misbehave per path.
 * Client and server share one stepped clock, so time-outs of many seconds pass only when a test
 * advances it. A timed test first waits until the request or the timers have reached the needed
 * state, then steps the clock, then awaits the result. The Transfer helper wraps one download,
 * collecting its progress and turning its completion event into a task.
 */
using System.Collections.Concurrent;
using ContentServer;
using Engine.Web;
using TestSupport;
using TestSupport.Web;

namespace Engine.Tests.Web;

public sealed class HttpWebDownloadTests : IDisposable
{
    /// <summary>
    /// Hides System.IO.File inside this class, which is why that type is written out in full below.
    /// </summary>
    private const string File = "bundles/ui.9";
    /// <summary>
    /// Real time, unlike the stepped clock: it only limits how long a broken test can hang.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly SteppedTimeProvider time = new();
    private readonly HttpWebService service;
    private readonly LoopbackSite site;

    public HttpWebDownloadTests()
    {
        // The first argument is the no-data wait, and it runs on the stepped clock.
        service = new HttpWebService(TimeSpan.FromSeconds(30), time);
        site = LoopbackSite.Start(time);
    }

    public void Dispose()
    {
        // The client goes first, so the server is not taken away from under a live service.
        service.Dispose();
        site.Dispose();
    }

    [Fact]
    public async Task A_whole_body_arrives_with_whole_percent_progress_up_to_100()
    {
        var body = site.Serve(File, 300_000);
        var transfer = new Transfer(service);

        var result = await transfer.RunAsync(site.Url(File));

        Assert.Null(result.Error);
        Assert.False(result.Cancelled);
        Assert.Equal(body, result.Bytes);
        var reports = transfer.Progress.ToArray();
        Assert.NotEmpty(reports);
        Assert.Equal(100, reports[^1].Percent);
        Assert.Equal(body.Length, reports[^1].BytesReceived);
        Assert.All(reports, r => Assert.InRange(r.Percent, 0, 100));
        // Comparing the counts with their sorted copy shows that received bytes never go
        // backwards.
        Assert.Equal(reports.Select(static r => r.BytesReceived).Order(), reports.Select(static r => r.BytesReceived));
    }

    /// <summary>
    /// Each row gives a label for the failure message, the fault the server plays, and text that
    /// the error message must contain.
    /// </summary>
    public static TheoryData<string, Fault, string> Failures => new()
    {
        { "refused", Fault.Refuse(), "" },
        { "not found", Fault.Status(404, "没有这个文件"), "404" },
        { "server error", Fault.Status(500, "boom"), "500" },
        { "cut short", Fault.CutShort(1000), "" },
        { "redirect loop", Fault.RedirectLoop(), "302" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_transfer_ends_with_an_error_and_no_body(string name, Fault fault, string errorMentions)
    {
        site.Serve(File, 100_000);
        site.Server.SetFault(File, fault);

        var result = await new Transfer(service).RunAsync(site.Url(File));

        Assert.True(result.Error != null, name);
        Assert.Contains(errorMentions, result.Error.Message, StringComparison.Ordinal);
        // Even when part of the body arrived, as in the cut short case, no bytes are handed out.
        Assert.Null(result.Bytes);
        Assert.False(result.Cancelled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_transfer_that_receives_nothing_fails_with_a_time_out(bool afterHeaders)
    {
        site.Serve(File, 100_000);
        site.Server.SetFault(File, Fault.Stall(afterHeaders));
        var transfer = new Transfer(service);
        transfer.Start(site.Url(File));
        // The clock may move only after the request has arrived and a timer is armed; a timer
        // armed after the step would start counting from the later time and the 30 s would not be
        // reached.
        await WaitUntilAsync(() => site.Server.CountRequests(File) > 0 && time.ArmedTimers > 0);

        time.Advance(TimeSpan.FromSeconds(29));
        // At 29 s the transfer must still be waiting; the next second completes the 30 s.
        Assert.False(transfer.Done.Task.IsCompleted);
        time.Advance(TimeSpan.FromSeconds(1));
        var result = await transfer.Done.Task.WaitAsync(Patience);

        var timeout = Assert.IsType<TimeoutException>(result.Error);
        Assert.Equal("no data received for 30 s", timeout.Message);
        Assert.Null(result.Bytes);
    }

    [Fact]
    public async Task Every_arrival_restarts_the_no_data_wait()
    {
        var body = site.Serve(File, 12);
        // Four pieces of 3 bytes with 20 s of silence after each but the last, on the same stepped time as the
        // client's 30 s no-data wait: 60 s in all, never 30 s without data. Without the rate floor, which a body
        // this slow would meet first.
        site.Server.SetFault(File, Fault.Trickle(3, TimeSpan.FromSeconds(20)));
        using var noFloor = new HttpWebService(TimeSpan.FromSeconds(30), time, minBytesPerSecond: 0);
        var transfer = new Transfer(noFloor);
        transfer.Start(site.Url(File));

        var silences = 0;
        while (true)
        {
            // Step only once the transfer has the piece (its wait restarted) and the server has armed its pause.
            var sent = 3 * (silences + 1);
            await WaitUntilAsync(() => transfer.Done.Task.IsCompleted
                || (transfer.Progress.LastOrDefault().BytesReceived >= sent && time.ArmedTimers >= 2));
            if (transfer.Done.Task.IsCompleted)
            {
                break;
            }

            time.Advance(TimeSpan.FromSeconds(20));
            silences++;
        }

        var result = await transfer.Done.Task.WaitAsync(Patience);
        Assert.Null(result.Error);
        Assert.Equal(body, result.Bytes);
        // The 12 bytes come as 3, 6, 9 and 12 in total. The clock steps after each of the first
        // three, and the last piece ends the transfer without a pause.
        Assert.Equal(3, silences);
    }

    /// <summary>
    /// A null fault means the server sends the body normally. The limit is 100000 bytes, so the
    /// last row exceeds it by a single byte, while the other two check that neither a missing end
    /// nor a huge declared length gets around it.
    /// </summary>
    public static TheoryData<string, Fault?, int> OverTheCap => new()
    {
        { "endless body", Fault.EndlessBody(), 100_000 },
        { "declared length far over the cap", Fault.HugeLength(1L << 40), 100_000 },
        { "one byte over the cap", null, 100_001 },
    };

    [Theory]
    [MemberData(nameof(OverTheCap))]
    public async Task A_body_over_its_cap_fails_the_transfer(string name, Fault? fault, int bodyLength)
    {
        site.Serve(File, bodyLength);
        if (fault != null)
        {
            site.Server.SetFault(File, fault);
        }

        var transfer = new Transfer(service);
        // The cap belongs to the single download and is set before it starts.
        transfer.Download.MaxBytes = 100_000;
        var result = await transfer.RunAsync(site.Url(File));

        var error = Assert.IsType<InvalidDataException>(result.Error);
        Assert.Contains("exceeds the limit of 100000 bytes", error.Message, StringComparison.Ordinal);
        Assert.True(result.Bytes == null, name);
    }

    [Fact]
    public async Task A_body_of_exactly_its_cap_arrives_and_the_default_cap_is_the_document_limit()
    {
        var body = site.Serve(File, 100_000);
        var transfer = new Transfer(service);
        transfer.Download.MaxBytes = 100_000;

        var result = await transfer.RunAsync(site.Url(File));

        // The cap is inclusive: 100000 bytes pass where 100001 fail.
        Assert.Equal(body, result.Bytes);
        Assert.Equal(TransferLimits.DocumentMaxBytes, service.CreateDownload().MaxBytes);
    }

    [Fact]
    public async Task A_trickle_below_the_minimum_rate_fails_once_a_window_has_passed()
    {
        site.Serve(File, 600);
        site.Server.SetFault(File, Fault.Trickle(1, TimeSpan.FromSeconds(4)));
        var transfer = new Transfer(service);
        transfer.Start(site.Url(File));

        // One byte every 4 s of stepped time: data keeps coming, so the no-data wait never ends the transfer; the
        // rate floor does, at the first arrival after 30 s. Each step waits until the transfer has the byte and
        // the server has armed its pause.
        var steps = 0;
        // The bound of 20 steps ends the loop if the rate floor never acts; the range check on the
        // steps then fails the test.
        while (steps < 20)
        {
            var sent = steps + 1;
            await WaitUntilAsync(() => transfer.Done.Task.IsCompleted
                || (transfer.Progress.LastOrDefault().BytesReceived >= sent && time.ArmedTimers >= 2));
            if (transfer.Done.Task.IsCompleted)
            {
                break;
            }

            time.Advance(TimeSpan.FromSeconds(4));
            steps++;
        }

        var result = await transfer.Done.Task.WaitAsync(Patience);
        var stall = Assert.IsType<TimeoutException>(result.Error);
        Assert.Equal("fewer than 1024 bytes a second over 30 s", stall.Message);
        // Eight steps of 4 s make 32 s, the first arrival past the 30 s window. The range leaves
        // room for two later arrivals.
        Assert.InRange(steps, 8, 10);
    }

    [Fact]
    public async Task Cancelling_a_running_transfer_ends_it_as_cancelled()
    {
        site.Serve(File, 100);
        site.Server.SetFault(File, Fault.Stall(afterHeaders: false));
        var transfer = new Transfer(service);
        transfer.Start(site.Url(File));
        // The stalled server has the request by now, so the cancellation meets a running transfer
        // and not one still to be started.
        await WaitUntilAsync(() => site.Server.CountRequests(File) > 0);

        transfer.Download.Cancel();
        var result = await transfer.Done.Task.WaitAsync(Patience);

        Assert.True(result.Cancelled);
        // Cancellation is reported by its own flag and not as an error.
        Assert.Null(result.Error);
    }

    [Fact]
    public async Task Cancelling_before_the_start_completes_at_once_and_a_second_start_is_refused()
    {
        var transfer = new Transfer(service);

        transfer.Download.Cancel();

        // Checked without awaiting, because Cancel itself must raise the completion when no
        // transfer was started.
        Assert.True(transfer.Done.Task.IsCompletedSuccessfully);
        Assert.True((await transfer.Done.Task).Cancelled);

        var started = new Transfer(service);
        started.Start("http://127.0.0.1:1/x");
        // A download object serves one start only. The second call throws to its caller instead of
        // reporting through the completion event.
        Assert.Throws<InvalidOperationException>(() => started.Download.Start("http://127.0.0.1:1/x"));
        started.Download.Cancel();
    }

    [Theory]
    [InlineData("")]
    [InlineData("?7")]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("relative/path.json")]
    public async Task An_address_that_cannot_be_fetched_fails_during_the_start_without_throwing(string url)
    {
        var transfer = new Transfer(service);

        transfer.Start(url);

        // Checked before any await, so a failure that arrived later from another thread would not
        // pass.
        Assert.True(transfer.Done.Task.IsCompletedSuccessfully, "the failure must be known when the start returns");
        var result = await transfer.Done.Task;
        Assert.NotNull(result.Error);
        Assert.Null(result.Bytes);
    }

    [Fact]
    public async Task A_file_address_inside_an_allowed_folder_is_read_and_a_missing_one_fails()
    {
        var folder = Path.Combine(site.Root, "cache");
        Directory.CreateDirectory(folder);
        var body = "缓存"u8.ToArray();
        System.IO.File.WriteAllBytes(Path.Combine(folder, "a.json"), body);
        // File addresses are readable only below a folder allowed beforehand.
        service.AllowFileFolder(folder);

        var present = await new Transfer(service).RunAsync(new Uri(Path.Combine(folder, "a.json")).AbsoluteUri);
        var missing = await new Transfer(service).RunAsync(new Uri(Path.Combine(folder, "b.json")).AbsoluteUri);
        // The two parent steps leave the cache folder and the site root, and the path then enters
        // the root again. It ends inside the site but outside the allowed folder, so it must be
        // refused, and with a different error than a missing file gives.
        var escaped = await new Transfer(service).RunAsync("file://" + folder + "/../../" + Path.GetFileName(site.Root) + "/x");

        Assert.Equal(body, present.Bytes);
        Assert.IsType<FileNotFoundException>(missing.Error);
        Assert.IsType<UnauthorizedAccessException>(escaped.Error);
        // File addresses are read from disk without a request to the server.
        Assert.Empty(site.Server.Requests);
    }

    [Fact]
    public async Task The_blocking_form_returns_the_body_or_throws()
    {
        var body = site.Serve(File, 5000);

        // GetBytes blocks its thread until the body is there, so it runs on a pool thread while
        // the test awaits it.
        var fetched = await Task.Run(() => service.GetBytes(site.Url(File)));
        site.Server.SetFault(File, Fault.Status(404, "gone"));

        Assert.Equal(body, fetched);
        await Assert.ThrowsAsync<HttpRequestException>(() => Task.Run(() => service.GetBytes(site.Url(File))));
        // An unsupported scheme is a wrong argument and throws that way, unlike the 404 above,
        // which surfaces as a request failure.
        Assert.Throws<ArgumentException>(() => service.GetBytes("ftp://127.0.0.1/x"));
    }

    [Fact]
    public async Task A_post_returns_the_answer_whatever_its_status()
    {
        // Echoes the body, so the test also sees that the UTF-8 text survives both directions, and
        // picks the status from the query.
        site.Server.MapPost("/report", record => ContentReply.Text("got " + record.BodyText, record.Query == "bad" ? 400 : 200));

        var ok = await service.PostAsync(site.Url("report"), "事件"u8.ToArray(), "application/json", TimeSpan.FromSeconds(30));
        var refused = await service.PostAsync(site.Url("report?bad"), [], "text/plain; charset=utf-8", TimeSpan.FromSeconds(30));

        Assert.Equal((200, "got 事件"), (ok.StatusCode, ok.Text));
        // A 400 is an answer like any other and is returned; only an address that cannot be posted
        // to throws.
        Assert.Equal(400, refused.StatusCode);
        await Assert.ThrowsAsync<ArgumentException>(() => service.PostAsync("file:///tmp/x", [], "text/plain", TimeSpan.FromSeconds(1)));
    }

    [Fact]
    public async Task A_post_without_an_answer_fails_with_a_time_out_on_the_service_clock()
    {
        site.Serve("sink", 10);
        site.Server.SetFault("sink", Fault.Stall(afterHeaders: false));

        var post = service.PostAsync(site.Url("sink"), [1, 2], "application/octet-stream", TimeSpan.FromSeconds(8));
        await WaitUntilAsync(() => site.Server.CountRequests("sink") > 0);
        // The limit is the 8 s passed to this call and not the service's 30 s no-data wait, yet it
        // runs on the same stepped clock.
        time.Advance(TimeSpan.FromSeconds(8));

        var failure = await Assert.ThrowsAsync<TimeoutException>(() => post.WaitAsync(Patience));
        Assert.Equal("no answer within 8 s", failure.Message);
    }

    [Fact]
    public void Percent_is_whole_capped_and_zero_while_the_length_is_unknown()
    {
        Assert.Equal(0, HttpWebService.PercentOf(500, null));
        Assert.Equal(0, HttpWebService.PercentOf(500, 0));
        Assert.Equal(33, HttpWebService.PercentOf(1, 3));
        // Fractions are cut and not rounded: 99.9 gives 99, so 100 never shows before the last
        // byte. More bytes than declared still give 100.
        Assert.Equal(99, HttpWebService.PercentOf(999, 1000));
        Assert.Equal(100, HttpWebService.PercentOf(2000, 1000));
    }

    /// <summary>Waits for the transfer's or the server's threads to reach a state; the patience only bounds a failure.</summary>
    private static Task WaitUntilAsync(Func<bool> condition)
    {
        // Polls on the calling thread and fails the test when the patience runs out, so the
        // returned task is already complete and an await on it continues at once.
        Assert.True(SpinWait.SpinUntil(condition, Patience), "the awaited state never came");
        return Task.CompletedTask;
    }

    /// <summary>One download with its notices collected.</summary>
    private sealed class Transfer
    {
        public Transfer(IWebService service)
        {
            Download = service.CreateDownload();
            // Both handlers are attached before any start or cancel, because a bad address or an
            // early cancel completes inside that very call and would be missed otherwise.
            Download.ProgressChanged += Progress.Enqueue;
            Download.Completed += result => Done.TrySetResult(result);
        }

        public IWebDownload Download { get; }

        /// <summary>
        /// A concurrent queue, since the transfer's thread adds reports while the test polls the
        /// last one.
        /// </summary>
        public ConcurrentQueue<WebProgress> Progress { get; } = new();

        /// <summary>
        /// Continuations run asynchronously, so a waiting test does not carry on inside the
        /// download's completion event.
        /// </summary>
        public TaskCompletionSource<WebDownloadResult> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Start(string url) => Download.Start(url);

        public Task<WebDownloadResult> RunAsync(string url)
        {
            Start(url);
            return Done.Task.WaitAsync(Patience);
        }
    }
}
