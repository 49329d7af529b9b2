/*
 * Tests a single transfer object on its own, without the downloader's queue, over a local site and
 * a real HTTP service. One transfer can be started as a task, as an engine routine or as a
 * blocking call, and its outcome is then read from the object's properties. The task and routine
 * forms share one transfer and report failures through the error property, whereas the blocking
 * form throws them.
 */
using ContentServer;
using Engine.Web;
using Orvane;
using TestSupport.Web;

namespace Client.Tests.Foundation.Http;

public sealed class QsWWWNetTests : IDisposable
{
    private const string File = "docs/a.json";
    /// <summary>
    /// A limit in real time, so that a transfer that hangs fails its test and does not block the
    /// run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly LoopbackSite site = LoopbackSite.Start();
    private readonly HttpWebService service = new();

    public void Dispose()
    {
        // The client goes first, so that no transfer is left running against a server that has
        // already shut down.
        service.Dispose();
        site.Dispose();
    }

    [Fact]
    public async Task StartAsync_twice_makes_one_transfer_and_after_the_end_gives_a_completed_task()
    {
        var body = site.Serve(File, 2000);
        var net = new QsWWWNet(site.Url(File), service);

        var first = net.StartAsync();
        var second = net.StartAsync();
        Assert.True(await first.WaitAsync(Patience));
        // Started again after the end: the object hands back a finished task and sends no second
        // request, as the count below shows.
        var after = net.StartAsync();

        Assert.Same(first, second);
        Assert.True(after.IsCompletedSuccessfully);
        Assert.True(await after);
        Assert.True(net.isDone);
        Assert.Null(net.error);
        Assert.Equal(body, net.bytes);
        Assert.Equal(1f, net.progress);
        Assert.Equal(1, site.Server.CountRequests(File));
    }

    [Fact]
    public async Task An_error_status_ends_with_the_clients_exception_text_and_no_bytes()
    {
        site.Serve(File, 10);
        site.Server.SetFault(File, Fault.Status(404, "没有"));
        var net = new QsWWWNet(site.Url(File), service);

        // The task gives true even for a 404, so it tells only that the transfer is over; callers
        // must look at the error property.
        Assert.True(await net.StartAsync().WaitAsync(Patience));

        Assert.True(net.isDone);
        Assert.StartsWith("System.Net.Http.HttpRequestException:", net.error, StringComparison.Ordinal);
        Assert.Contains("404", net.error, StringComparison.Ordinal);
        Assert.Null(net.bytes);
    }

    [Fact]
    public async Task A_file_address_of_the_allowed_cache_reads_the_file_or_fails_when_missing()
    {
        var cache = Path.Combine(site.Root, "98");
        Directory.CreateDirectory(cache);
        System.IO.File.WriteAllBytes(Path.Combine(cache, "a.json"), [1, 2, 3]);
        // The folder is allowed before either file address is started; both files lie directly
        // inside it.
        service.AllowFileFolder(cache);
        var present = new QsWWWNet("file://" + cache + "/a.json", service);
        var missing = new QsWWWNet("file://" + cache + "/b.json", service);

        await present.StartAsync().WaitAsync(Patience);
        await missing.StartAsync().WaitAsync(Patience);

        Assert.Equal([1, 2, 3], present.bytes);
        Assert.Null(present.error);
        Assert.NotNull(missing.error);
        Assert.Null(missing.bytes);
    }

    [Fact]
    public void The_routine_form_runs_until_the_transfer_ends_and_shares_it_with_the_task_form()
    {
        site.Serve(File, 100);
        var net = new QsWWWNet(site.Url(File), service);

        var routine = net.Start();
        var task = net.StartAsync();

        Assert.Same(routine, net.Start());
        // The test plays the engine's part and calls MoveNext until it returns false, which must
        // happen only once the transfer is over.
        Assert.True(SpinWait.SpinUntil(() => !routine.MoveNext(), Patience));
        Assert.Null(routine.Current);
        Assert.True(task.IsCompleted);
        // After the end a new Start gives a routine that finishes at its first step, so waiting on
        // it costs nothing.
        Assert.False(net.Start().MoveNext());
        Assert.Equal(1, site.Server.CountRequests(File));
    }

    [Fact]
    public void The_blocking_form_fetches_on_the_calling_thread_and_throws_its_failures()
    {
        var body = site.Serve(File, 100);
        var net = new QsWWWNet(site.Url(File), service);
        var failing = new QsWWWNet(site.Url("docs/missing.json"), service);

        net.StartWaitComplete();

        Assert.True(net.isDone);
        Assert.Equal(body, net.bytes);
        // A missing file answers with an error status, which this form raises to its caller as an
        // exception.
        Assert.Throws<HttpRequestException>(failing.StartWaitComplete);
    }

    [Fact]
    public async Task Text_decodes_the_body_as_utf8_with_replacement_characters_for_bad_bytes()
    {
        // 0x41 and 0x42 are "A" and "B", while 0xFF can never occur in UTF-8, so it decodes to
        // U+FFFD and the text keeps three characters.
        await System.IO.File.WriteAllBytesAsync(Path.Combine(site.Root, "bad.txt"), [0x41, 0xFF, 0x42]);
        var net = new QsWWWNet(site.Url("bad.txt"), service);

        await net.StartAsync().WaitAsync(Patience);

        Assert.Equal("A\uFFFDB", net.text);
    }

    [Fact]
    public void An_abort_ends_the_transfer_as_cancelled()
    {
        site.Serve(File, 100);
        // The server holds back its answer, so the transfer is still open when Abort is called.
        site.Server.SetFault(File, Fault.Stall(afterHeaders: false));
        var net = new QsWWWNet(site.Url(File), service);
        var task = net.StartAsync();

        net.Abort();

        Assert.True(SpinWait.SpinUntil(() => task.IsCompleted, Patience));
        // The text is compared exactly, so code that looks for a cancelled transfer must use this
        // spelling.
        Assert.Equal("canceld", net.error);
    }

    [Theory]
    [InlineData("10.0.0.1", "80")]
    [InlineData("cdn.example.invalid", "")]
    public void GetIPv6_marks_the_host_as_ipv4_whatever_the_port(string host, string port)
    {
        // The host comes back unchanged with "&&ipv4" behind it, and the port leaves no trace,
        // even when it is empty.
        Assert.Equal(host + "&&ipv4", NetHelper.GetIPv6(host, port));
    }
}
