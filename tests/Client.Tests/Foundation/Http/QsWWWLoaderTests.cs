/*
 * Runs the downloader against a real local HTTP site and checks what its callers see: body,
 * progress, merged requests, failures, time-outs and log lines. A test serves a file, sets a
 * server fault if it needs one, calls Download, and steps engine frames until the expected
 * completions have been recorded. Transfers advance in real time while time-outs and idle limits
 * run on the engine clock, so tests about time step that clock by fixed amounts.
 */
using System.Text;
using Client.Tests.Support;
using ContentServer;
using Orvane;

namespace Client.Tests.Foundation.Http;

public sealed class QsWWWLoaderTests : IDisposable
{
    /// <summary>
    /// Hides System.IO.File inside this class, which is why the file API is written out in full
    /// below.
    /// </summary>
    private const string File = "docs/list.json";

    private readonly LoaderRig rig = new();
    private readonly List<(string Path, bool Ok, byte[]? Bytes, string Caller)> completions = new();

    public void Dispose() => rig.Dispose();

    private QsWWWLoader Loader => rig.Loader;

    /// <summary>
    /// Tags each completion with a caller name, so that tests can tell merged or nested requests
    /// apart and check their order.
    /// </summary>
    private Action<string, bool, byte[]?> Record(string caller) => (path, ok, bytes) => completions.Add((path, ok, bytes, caller));

    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("7", "7")]
    [InlineData("a b&c", "a%20b%26c")]
    public void A_request_ends_with_the_body_and_sends_the_version_as_its_query(string? version, string query)
    {
        var body = rig.Site.Serve(File, 5000);
        var url = rig.Site.Url(File);
        var progress = new List<float>();

        // The third progress argument is expected to be zero in every report; progress is carried
        // by the fraction alone.
        Loader.Download(url, Record("a"), (_, p, loaded) => { progress.Add(p); Assert.Equal(0UL, loaded); }, version);
        Assert.True(Loader.IsPending(url));
        rig.RunUntil(() => completions.Count > 0);

        var (path, ok, bytes, _) = Assert.Single(completions);
        Assert.Equal((url, true), (path, ok));
        Assert.Equal(body, bytes);
        Assert.Equal(1f, progress[^1]);
        Assert.False(Loader.IsPending(url));
        // The server sees the version still escaped, so "a b&c" arrives as "a%20b%26c"; null and
        // empty versions send no query.
        Assert.Equal(query, Assert.Single(rig.Site.Server.Requests).Query);
    }

    [Fact]
    public void Requests_for_one_path_share_one_transfer_and_every_caller_gets_the_body_in_call_order()
    {
        var body = rig.Site.Serve(File, 5000);
        var url = rig.Site.Url(File);

        Loader.Download(url, Record("first"), null, "7");
        Loader.Download(url, Record("second"), null, "7");
        rig.RunUntil(() => completions.Count == 2);

        Assert.Equal(["first", "second"], completions.Select(static c => c.Caller));
        // The callers receive the same array, not copies, so one that changes it changes it for
        // the others too.
        Assert.All(completions, c => Assert.Same(completions[0].Bytes, c.Bytes));
        Assert.Equal(body, completions[0].Bytes);
        Assert.Equal(1, rig.Site.Server.CountRequests(File));
    }

    [Fact]
    public void Another_version_of_a_pending_path_is_logged_and_gets_the_pending_version_body()
    {
        rig.Site.Serve(File, 100);
        var url = rig.Site.Url(File);

        Loader.Download(url, Record("first"), null, "7");
        Loader.Download(url, Record("second"), null, "8");
        rig.RunUntil(() => completions.Count == 2);

        // The log names the version already in flight, 7. The second caller still gets success
        // with that version's body, and nothing in its callback says that 8 was not fetched.
        Assert.Contains("已经有不同同版本号的www在加载了,7", rig.Lines());
        Assert.Equal("7", Assert.Single(rig.Site.Server.Requests).Query);
        Assert.All(completions, c => Assert.True(c.Ok));
    }

    /// <summary>
    /// Covers failures before any answer, error statuses, broken bodies, bodies over the size cap
    /// and endless redirects; all must look the same to the caller.
    /// </summary>
    public static TheoryData<string, Fault> ServerFaults => new()
    {
        { "refused", Fault.Refuse() },
        { "not found", Fault.Status(404, "没有") },
        { "server error", Fault.Status(500, "boom") },
        { "cut short", Fault.CutShort(100) },
        { "endless body over the document cap", Fault.EndlessBody() },
        { "a length far over the document cap", Fault.HugeLength(1L << 40) },
        { "redirect loop", Fault.RedirectLoop() },
    };

    [Theory]
    [MemberData(nameof(ServerFaults))]
    public void A_failed_transfer_reaches_the_callers_as_failure_and_the_loader_goes_on(string name, Fault fault)
    {
        rig.Site.Serve(File, 5000);
        rig.Site.Serve("docs/next.json", 10);
        rig.Site.Server.SetFault(File, fault);
        var url = rig.Site.Url(File);

        Loader.Download(url, Record(name), null, "7");
        rig.RunUntil(() => completions.Count == 1);
        // A second download after the failure shows that the worker survived and can take more
        // work.
        Loader.Download(rig.Site.Url("docs/next.json"), Record("next"), null);
        rig.RunUntil(() => completions.Count == 2);

        Assert.Equal((url, false, (byte[]?)null), (completions[0].Path, completions[0].Ok, completions[0].Bytes));
        Assert.False(Loader.IsPending(url));
        // The failure line puts the address last, after a line break, so the error text comes
        // before it.
        Assert.Contains(rig.Lines(), line => line.EndsWith("\n" + url, StringComparison.Ordinal));
        Assert.True(completions[1].Ok);
    }

    /// <summary>
    /// The cap is inclusive: a body of 5000 bytes passes a cap of 5000 and fails one of 4999.
    /// </summary>
    [Theory]
    [InlineData(5000, true)]
    [InlineData(4999, false)]
    public void A_body_is_held_to_the_cap_its_caller_gives(long cap, bool ok)
    {
        rig.Site.Serve(File, 5000);

        Loader.Download(rig.Site.Url(File), Record("capped"), null, maxBytes: cap);
        rig.RunUntil(() => completions.Count == 1);

        Assert.Equal(ok, completions[0].Ok);
    }

    [Fact]
    public void Wrong_bytes_are_handed_over_as_received_since_checking_them_is_the_callers_job()
    {
        var body = rig.Site.Serve(File, 300);
        rig.Site.Server.SetFault(File, Fault.WrongBytes());

        Loader.Download(rig.Site.Url(File), Record("a"), null);
        rig.RunUntil(() => completions.Count == 1);

        Assert.True(completions[0].Ok);
        // Same length but different content: a success means only that the transfer ended well, so
        // callers must verify the bytes themselves.
        Assert.Equal(body.Length, completions[0].Bytes!.Length);
        Assert.NotEqual(body, completions[0].Bytes);
    }

    [Fact]
    public void A_trickling_body_reports_rising_whole_percent_progress_and_arrives_whole()
    {
        var body = rig.Site.Serve(File, 4000);
        rig.Site.Server.SetFault(File, Fault.Trickle(400, TimeSpan.FromMilliseconds(10)));
        var progress = new List<float>();

        Loader.Download(rig.Site.Url(File), Record("a"), (_, p, _) => progress.Add(p));
        rig.RunUntil(() => completions.Count == 1);

        Assert.Equal(body, completions[0].Bytes);
        // Sorting changes nothing, so progress never falls; equal neighbours would still pass.
        Assert.Equal(progress.Order(), progress);
        // Each value is a whole percent: 0.25 gives 25 and passes, while 0.255 would give 25.5 and
        // fail.
        Assert.All(progress, p => Assert.Equal(Math.Round(p * 100), p * 100, 3));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stalled_transfer_times_out_on_the_engine_clock_and_leaves_nothing_pending(bool afterHeaders)
    {
        rig.Site.Serve(File, 5000);
        rig.Site.Server.SetFault(File, Fault.Stall(afterHeaders));
        var url = rig.Site.Url(File);
        Loader.TimeOut = 5;

        Loader.Download(url, Record("a"), null, "7");
        // Frames take zero seconds here, so waiting for the server to see the request uses up none
        // of the time-out.
        rig.RunUntil(() => rig.Site.Server.CountRequests(File) > 0, secondsPerFrame: 0);
        // 4.5 seconds stay below the time-out of 5, and one more second crosses it.
        rig.StepSeconds(4.5);
        Assert.Empty(completions);
        rig.StepSeconds(1);

        Assert.Equal((false, (byte[]?)null), (Assert.Single(completions).Ok, completions[0].Bytes));
        Assert.False(Loader.IsPending(url));
        Assert.Contains("自定义超时>,5," + url, rig.Lines());
        // The worker outlives the failed transfer and leaves only after about 30 idle seconds,
        // which the next step passes.
        Assert.Equal(1, Loader.RunningWorkers);
        rig.StepSeconds(31, secondsPerFrame: 0.25);
        Assert.Equal(0, Loader.RunningWorkers);
    }

    [Fact]
    public void The_next_download_after_idle_workers_left_starts_a_worker_at_once()
    {
        rig.Site.Serve(File, 10);
        Loader.Download(rig.Site.Url(File), Record("a"), null);
        rig.RunUntil(() => completions.Count == 1);
        // The two steps bracket the idle limit: the worker is still there after 29.5 seconds and
        // gone after 30.5.
        rig.StepSeconds(29.5, secondsPerFrame: 0.25);
        Assert.Equal(1, Loader.RunningWorkers);
        rig.StepSeconds(1, secondsPerFrame: 0.25);
        Assert.Equal(0, Loader.RunningWorkers);

        Loader.Download(rig.Site.Url(File), Record("b"), null);

        // Checked before any frame is stepped, so Download itself must start the worker when none
        // is left.
        Assert.Equal(1, Loader.RunningWorkers);
        rig.RunUntil(() => completions.Count == 2);
    }

    /// <summary>
    /// Covers an empty path, a bare query, schemes the loader does not fetch for callers, and text
    /// that is no address. Each must end in the callback and not as an exception out of Download.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("?7")]
    [InlineData("ftp://127.0.0.1/list.json")]
    [InlineData("file:///etc/passwd")]
    [InlineData("no address at all")]
    public void A_path_that_cannot_start_fails_and_frees_its_worker(string path)
    {
        Loader.Download(path, Record("a"), null);
        rig.RunUntil(() => completions.Count == 1);

        Assert.False(completions[0].Ok);
        Assert.False(Loader.IsPending(path));
        // Once the idle limit has passed no worker may remain; one stuck on the bad path would
        // still be counted.
        rig.StepSeconds(31, secondsPerFrame: 0.25);
        Assert.Equal(0, Loader.RunningWorkers);
    }

    [Fact]
    public void A_null_path_fails_through_the_callback()
    {
        Loader.Download(null!, Record("a"), null);
        rig.RunUntil(() => completions.Count == 1);

        // The callback gets an empty string for a null path, so callers can use the path without a
        // null check.
        Assert.Equal(("", false), (completions[0].Path, completions[0].Ok));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_rest_of_the_merged_chain_still_runs()
    {
        rig.Site.Serve(File, 10);
        var url = rig.Site.Url(File);

        Loader.Download(url, (_, _, _) => throw new InvalidOperationException("回调坏了"), (_, _, _) => throw new InvalidOperationException("进度坏了"));
        // Merged into the request above, so its callback runs after the throwing one in the same
        // chain.
        Loader.Download(url, Record("after"), null);
        rig.RunUntil(() => completions.Count == 1);

        Assert.True(completions[0].Ok);
        // The line starts with the exception's message and also names this test class, so the
        // stack trace is logged and leads to the faulty callback.
        Assert.Contains(rig.Lines(), line => line.StartsWith("回调坏了\n", StringComparison.Ordinal) && line.Contains("QsWWWLoaderTests", StringComparison.Ordinal));
        Assert.Contains(rig.Lines(), line => line.StartsWith("进度坏了\n", StringComparison.Ordinal));
        Assert.False(Loader.IsPending(url));
    }

    [Fact]
    public void A_download_from_inside_a_completion_callback_is_a_new_request()
    {
        rig.Site.Serve(File, 10);
        var url = rig.Site.Url(File);
        Loader.Download(url, (path, ok, bytes) =>
        {
            Record("first")(path, ok, bytes);
            // The path must stop being pending before callbacks run. Otherwise this call would
            // merge into the request that is just ending, and version 2 would never reach the
            // server.
            Loader.Download(url, Record("retry"), null, "2");
        }, null, "1");

        rig.RunUntil(() => completions.Count == 2);

        Assert.Equal(["1", "2"], rig.Site.Server.Requests.Select(static r => r.Query));
    }

    [Fact]
    public void The_short_forms_hand_over_bytes_or_text_and_null_on_failure()
    {
        rig.Site.Serve(File, 1);
        System.IO.File.WriteAllText(Path.Combine(rig.Site.Root, "docs/text.txt"), "公告", new UTF8Encoding(false));
        // The starting values differ from the expected results, so an empty array or "unset" left
        // at the end would mean the callback never ran.
        byte[]? bytes = [];
        string? text = null;
        string? failed = "unset";

        Loader.DownLoad(rig.Site.Url(File), b => bytes = b, "3");
        Loader.DownLoad(rig.Site.Url("docs/text.txt"), t => text = t);
        Loader.DownLoad(rig.Site.Url("docs/missing.txt"), t => failed = t);
        // The cast picks the text overload, as a bare null would fit both; a missing callback must
        // be tolerated.
        Loader.DownLoad(rig.Site.Url(File), (Action<string?>?)null);
        rig.RunUntil(() => text != null && failed == null && bytes is { Length: 1 });

        Assert.Equal("公告", text);
        // Four calls but three requests: the last joins the pending transfer of the first,
        // although it names no version.
        Assert.Equal(3, rig.Site.Server.Requests.Count);
    }

    [Fact]
    public void The_engine_download_carries_requests_when_the_switch_is_on()
    {
        var body = rig.Site.Serve(File, 3000);
        rig.EnableLogging();
        // The switch is static and so outlives this loader; it has to be turned off again or later
        // tests would use the other transport.
        QsWWWLoader.UseWWW = true;

        Loader.Download(rig.Site.Url(File), Record("a"), null, "5");
        // Turned off while the first transfer is still running. The log lines below show that each
        // request keeps the transport that was set when it started.
        QsWWWLoader.UseWWW = false;
        Loader.Download(rig.Site.Url("docs/missing.json"), Record("b"), null);
        rig.RunUntil(() => completions.Count == 2);

        Assert.Equal(body, completions.Single(c => c.Caller == "a").Bytes);
        Assert.False(completions.Single(c => c.Caller == "b").Ok);
        Assert.Contains("www下载->" + rig.Site.Url(File), rig.Lines());
        Assert.Contains("wwwnet下载->" + rig.Site.Url("docs/missing.json"), rig.Lines());
    }

    [Fact]
    public void Log_lines_show_addresses_without_their_query()
    {
        rig.Site.Serve(File, 10);
        rig.Site.Server.SetFault(File, Fault.Status(500, "x"));
        rig.EnableLogging();
        var url = rig.Site.Url(File) + "?token=secret";

        Loader.Download(url, Record("a"), null);
        rig.RunUntil(() => completions.Count == 1);

        Assert.DoesNotContain(rig.Lines(), line => line.Contains("secret", StringComparison.Ordinal));
        // The address itself is still logged, so hiding the query does not cost the line its use.
        Assert.Contains("wwwnet下载->" + rig.Site.Url(File), rig.Lines());
    }
}
