/*
 * Exercises the faults that can be planted on a loopback content server, judged by what a real
 * HTTP client sees. A typical test starts its own TestSite, writes a file whose bytes it knows,
 * sets a fault through site.Server and then sends a request; the file and the fault must be in
 * place before the request goes out. Tests that look inside a held or broken transfer ask for the
 * headers first and then read the body stream themselves. Disposing the site at the end of a test
 * stops its server and deletes its folder, so no fault or log entry carries over to another test.
 */
using System.Net;
using System.Text;
using ContentServer;

namespace Tools.Tests.ContentServer;

public sealed class FaultTests
{
    /// <summary>
    /// Inside this class the name File means this path, not System.IO.File. It has no leading
    /// slash, so the client resolves it against its base address.
    /// </summary>
    private const string File = "bundles/ui.9";

    [Fact]
    public async Task Refuse_drops_the_connection_without_a_response()
    {
        await using var site = await TestSite.StartAsync();
        site.WritePattern(File, 100);
        site.Server.SetFault(File, Fault.Refuse());

        await Assert.ThrowsAsync<HttpRequestException>(() => site.Client.GetAsync(File));

        // A refused request is still logged. The bound is a minimum because the HTTP handler can
        // resend a request when a pooled connection drops before any response arrives.
        Assert.True(site.Server.CountRequests(File) >= 1);
    }

    /// <summary>
    /// The Chinese text checks that a body outside ASCII survives the server's encoding and the
    /// client's decoding.
    /// </summary>
    [Theory]
    [InlineData(404, "没有这个文件")]
    [InlineData(500, "server error")]
    [InlineData(503, "")]
    public async Task Status_answers_with_the_given_code_and_body(int status, string body)
    {
        await using var site = await TestSite.StartAsync();
        site.WritePattern(File, 100);
        site.Server.SetFault(File, Fault.Status(status, body));

        using var response = await site.Client.GetAsync(File);

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(body, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_stall_before_headers_lasts_until_the_client_gives_up()
    {
        await using var site = await TestSite.StartAsync();
        site.WritePattern(File, 100);
        site.Server.SetFault(File, Fault.Stall(afterHeaders: false));
        using var giveUp = new CancellationTokenSource();

        var request = site.Client.GetAsync(File, giveUp.Token);
        // Once the request is in the log it has reached the server, so an unfinished task below
        // means a stall and not a request still on its way.
        site.WaitForRequests(File);
        Assert.False(request.IsCompleted);
        giveUp.Cancel();

        // HttpClient reports cancellation as TaskCanceledException, a subclass, so the assertion
        // has to accept derived types.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => request);
    }

    [Fact]
    public async Task A_stall_after_headers_sends_the_real_headers_and_no_body()
    {
        await using var site = await TestSite.StartAsync();
        site.WritePattern(File, 100);
        site.Server.SetFault(File, Fault.Stall(afterHeaders: true));

        // With ResponseHeadersRead, GetAsync returns once the headers are in. The default mode
        // would buffer the body first and wait here until the client's 30-second timeout.
        using var response = await site.Client.GetAsync(File, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(100, response.Content.Headers.ContentLength);

        await using var body = await response.Content.ReadAsStreamAsync();
        using var giveUp = new CancellationTokenSource();
        // AsTask turns the ValueTask into a Task that can be polled now and awaited by the
        // assertion later.
        var read = body.ReadAsync(new byte[100], giveUp.Token).AsTask();
        Assert.False(read.IsCompleted);
        giveUp.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => read);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Stopping_the_server_ends_a_stall(bool afterHeaders)
    {
        await using var site = await TestSite.StartAsync();
        site.WritePattern(File, 100);
        site.Server.SetFault(File, Fault.Stall(afterHeaders));
        // This client has no timeout of its own, so the server's stop is what must end the
        // transfer; site.Client would give up by itself after 30 seconds. GetByteArrayAsync needs
        // both headers and body, so it hangs for either kind of stall.
        using var patientClient = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        var transfer = patientClient.GetByteArrayAsync(new Uri(site.Server.BaseUri, File));
        // The stop has to meet a request in progress. Stopping earlier could leave the client with
        // a refused connection, which would pass without testing a stall.
        site.WaitForRequests(File);

        await site.Server.StopAsync().WaitAsync(TimeSpan.FromSeconds(10));

        // If the client were still hanging, WaitAsync would throw TimeoutException, which the
        // helper does not accept, so the test fails instead of blocking the run.
        await AssertTransferFailsAsync(transfer.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public async Task Cut_short_declares_the_full_length_sends_part_and_aborts()
    {
        await using var site = await TestSite.StartAsync();
        var bytes = site.WritePattern(File, 1000);
        site.Server.SetFault(File, Fault.CutShort(300));

        using var response = await site.Client.GetAsync(File, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(1000, response.Content.Headers.ContentLength);
        await using var body = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();

        // CopyToAsync writes each chunk to the target before it reads the next, so after the
        // exception the stream still holds what arrived: exactly the first 300 of the 1000
        // declared bytes.
        await Assert.ThrowsAnyAsync<IOException>(() => body.CopyToAsync(received));
        Assert.Equal(bytes[..300], received.ToArray());
    }

    /// <summary>
    /// The cut at 1000 lies beyond the end of the 10-byte file, yet the transfer must still fail,
    /// so that a client cannot take a cut response for a complete one.
    /// </summary>
    [Fact]
    public async Task Cut_short_never_sends_the_whole_body()
    {
        await using var site = await TestSite.StartAsync();
        site.WritePattern(File, 10);
        site.Server.SetFault(File, Fault.CutShort(1000));

        await AssertTransferFailsAsync(site.Client.GetByteArrayAsync(File));
    }

    /// <summary>
    /// A count of 1 spoils the first response and leaves the next two right; null sets no limit, so
    /// all three are wrong.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { false, true, true })]
    [InlineData(null, new[] { false, false, false })]
    public async Task Wrong_bytes_have_the_right_length_and_no_right_byte(int? times, bool[] expectedRight)
    {
        await using var site = await TestSite.StartAsync();
        var bytes = site.WritePattern(File, 200);
        site.Server.SetFault(File, Fault.WrongBytes(), times);

        foreach (var right in expectedRight)
        {
            var received = await site.Client.GetByteArrayAsync(File);
            Assert.Equal(bytes.Length, received.Length);
            if (right)
            {
                Assert.Equal(bytes, received);
            }
            else
            {
                // Zip pairs the bytes by position, so one byte that happens to match the file is
                // enough to fail. Comparing whole arrays would miss that.
                Assert.All(bytes.Zip(received), pair => Assert.NotEqual(pair.First, pair.Second));
            }
        }
    }

    [Fact]
    public async Task A_trickle_delivers_every_byte_correctly()
    {
        await using var site = await TestSite.StartAsync();
        var bytes = site.WritePattern(File, 1000);
        // Steps of 64 do not divide 1000: fifteen full steps carry 960 bytes and a last one
        // carries 40, so the short final step is covered too.
        site.Server.SetFault(File, Fault.Trickle(64, TimeSpan.FromMilliseconds(1)));

        Assert.Equal(bytes, await site.Client.GetByteArrayAsync(File));
    }

    [Fact]
    public async Task A_trickle_sends_one_step_and_then_waits_before_the_next()
    {
        // The server takes its pauses from this clock, so the one-hour pause ends when the test
        // advances the time and not by waiting.
        var time = new SteppedTimeProvider();
        await using var site = await TestSite.StartAsync(time);
        var bytes = site.WritePattern(File, 1000);
        site.Server.SetFault(File, Fault.Trickle(10, TimeSpan.FromHours(1)));

        using var response = await site.Client.GetAsync(File, HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        var buffer = new byte[1000];

        var first = await body.ReadAtLeastAsync(buffer, 10);
        // The pause must be armed before the clock moves; time advanced earlier might not count
        // towards it, and the second read would then hang.
        Assert.True(SpinWait.SpinUntil(() => time.ArmedTimers == 1, TimeSpan.FromSeconds(10)), "the server never paused");
        // ReadAtLeastAsync may return more than the 10 bytes asked for. Slicing by the count
        // really read makes the comparison fail if the server sent more than one step.
        Assert.Equal(bytes[..10], buffer[..first]);

        // The second read lands behind the first in the same buffer, so the last assertion checks
        // both steps and their order at once.
        var next = body.ReadAtLeastAsync(buffer.AsMemory(10), 10).AsTask();
        Assert.False(next.IsCompleted);
        time.Advance(TimeSpan.FromHours(1));
        Assert.Equal(10, await next);
        Assert.Equal(bytes[..20], buffer[..20]);
    }

    [Fact]
    public async Task A_counted_fault_serves_that_many_requests_then_the_file_comes_back()
    {
        await using var site = await TestSite.StartAsync();
        site.WritePattern(File, 10);
        site.Server.SetFault(File, Fault.Status(500, "busy"), times: 2);

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
        {
            // The changing query shows that the fault is matched by path alone: ?0 and ?1 use up
            // the count of two and get 500, and ?2 gets the file.
            using var response = await site.Client.GetAsync(File + "?" + i);
            statuses.Add(response.StatusCode);
        }

        Assert.Equal([HttpStatusCode.InternalServerError, HttpStatusCode.InternalServerError, HttpStatusCode.OK], statuses);
    }

    /// <summary>
    /// A fault on the file itself beats its folder's (418 over 502), and the nearer folder beats
    /// the outer one (503 over 502), at any depth below it. The name bundles-old shares leading
    /// characters with bundles but is another folder, so it stays at 200.
    /// </summary>
    [Theory]
    [InlineData("bundles/ui.9", 418)]
    [InlineData("bundles/deep/scene.9", 503)]
    [InlineData("bundles/deep/more/x.9", 503)]
    [InlineData("bundles/other.9", 502)]
    [InlineData("bundles-old/ui.9", 200)]
    [InlineData("server.json", 200)]
    public async Task Folder_faults_cover_the_paths_under_them_and_the_most_specific_fault_wins(string path, int status)
    {
        await using var site = await TestSite.StartAsync();
        site.WriteFile(path, "x");
        // The paths are given with and without outer slashes on purpose; either spelling must
        // match the same requests.
        site.Server.SetFaultUnder("bundles", Fault.Status(502, ""));
        site.Server.SetFaultUnder("/bundles/deep/", Fault.Status(503, ""));
        site.Server.SetFault("/bundles/ui.9", Fault.Status(418, ""));

        using var response = await site.Client.GetAsync(path);

        Assert.Equal(status, (int)response.StatusCode);
    }

    [Fact]
    public async Task Offline_drops_every_request_until_switched_back()
    {
        await using var site = await TestSite.StartAsync();
        site.WriteFile("a.json", "{}");
        site.Server.MapPost("report", _ => ContentReply.Text("ok"));
        site.Server.SetOffline(true);

        await Assert.ThrowsAsync<HttpRequestException>(() => site.Client.GetAsync("a.json"));
        // The handler is mapped, so this failure shows that offline mode covers handlers as well
        // as files.
        await Assert.ThrowsAsync<HttpRequestException>(() => site.Client.PostAsync("report", new StringContent("e")));
        Assert.True(site.Server.CountRequests("a.json") >= 1);

        site.Server.SetOffline(false);

        Assert.Equal("{}", await site.Client.GetStringAsync("a.json"));
    }

    [Fact]
    public async Task Clearing_faults_restores_normal_answers_and_ends_offline_mode()
    {
        await using var site = await TestSite.StartAsync();
        var bytes = site.WritePattern(File, 50);
        site.Server.SetFault(File, Fault.WrongBytes());
        site.Server.SetFaultUnder("/", Fault.Refuse());
        site.Server.SetOffline(true);

        // Three separate obstacles are set at this point, and any one left behind would break the
        // final comparison: wrong bytes would differ, and a refusal or offline mode would throw.
        site.Server.ClearFaults();

        Assert.Equal(bytes, await site.Client.GetByteArrayAsync(File));
    }

    [Fact]
    public async Task A_refused_post_never_reaches_its_handler_but_is_logged()
    {
        await using var site = await TestSite.StartAsync();
        var handled = 0;
        site.Server.MapPost("report", _ =>
        {
            // The handler runs on a server thread, hence the interlocked increment.
            Interlocked.Increment(ref handled);
            return ContentReply.Text("ok");
        });
        site.Server.SetFault("report", Fault.Refuse());

        await Assert.ThrowsAsync<HttpRequestException>(() => site.Client.PostAsync("report", new StringContent("event 1", Encoding.UTF8)));

        Assert.Equal(0, handled);
        // The logged text shows that the server read the body before it dropped the connection.
        // Index 0 is the first arrival, so a resend would not disturb the check.
        Assert.Equal("event 1", site.Server.Requests[0].BodyText);
    }

    /// <summary>
    /// The factories throw as soon as a fault is built, so no server is needed. A success code, a
    /// step of no bytes, a negative pause and a negative cut are each refused.
    /// </summary>
    [Fact]
    public void Fault_arguments_are_checked()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Fault.Status(200, "fine"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Fault.Trickle(0, TimeSpan.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => Fault.Trickle(1, TimeSpan.FromSeconds(-1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => Fault.CutShort(-1));
    }

    /// <summary>
    /// An unlimited fault is spelled null, so zero is an error and not another way to say "no
    /// limit". SetFault itself throws, before any request is made.
    /// </summary>
    [Fact]
    public async Task A_fault_count_must_be_positive()
    {
        await using var site = await TestSite.StartAsync();

        Assert.Throws<ArgumentOutOfRangeException>(() => site.Server.SetFault(File, Fault.Refuse(), times: 0));
    }

    /// <summary>A transfer that ends without its whole body: the client reports it as a request or I/O failure.</summary>
    private static async Task AssertTransferFailsAsync(Task transfer)
    {
        // A transfer that succeeds gives null here, which matches neither type, so the assertion
        // fails and reports "success". A client timeout fails it as well, being a cancellation.
        var error = await Record.ExceptionAsync(() => transfer);
        Assert.True(error is HttpRequestException or IOException, $"expected a transfer failure, got {error?.GetType().Name ?? "success"}");
    }
}
