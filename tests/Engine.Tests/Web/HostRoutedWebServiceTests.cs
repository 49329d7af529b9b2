/*
 * Checks a web service wrapper that sends requests for one host name to another HTTP server and
 * passes other addresses through unchanged. The target can be given as an address, as a task that
 * completes later, or as a function run on first need, and the tests cover each form. A recording
 * inner service stands behind the wrapper, so the addresses it is asked to start can be compared
 * without any network traffic.
 */
using Engine.Web;

namespace Engine.Tests.Web;

public sealed class HostRoutedWebServiceTests
{
    /// <summary>
    /// The tests only call Route on this shared instance, so its inner service sends nothing.
    /// </summary>
    private static readonly HostRoutedWebService Routes =
        new(new HttpWebService(), "cdn.orvane.local", new Uri("http://127.0.0.1:9000/root"));

    /// <summary>
    /// For the routed host, scheme, host and port are replaced, the target's path goes in front and
    /// the query is kept: "/m1/a.json?3" becomes "/root/m1/a.json?3". The host must match as a
    /// whole, ignoring case, so a longer name that merely begins with it is left alone, as is text
    /// that is no address.
    /// </summary>
    [Theory]
    [InlineData("http://cdn.orvane.local/m1/a.json?3", "http://127.0.0.1:9000/root/m1/a.json?3")]
    [InlineData("https://CDN.orvane.local/x", "http://127.0.0.1:9000/root/x")]
    [InlineData("http://cdn.orvane.local", "http://127.0.0.1:9000/root/")]
    [InlineData("http://other.host/m1/a.json", "http://other.host/m1/a.json")]
    [InlineData("http://cdn.orvane.local.evil/a", "http://cdn.orvane.local.evil/a")]
    [InlineData("file:///tmp/cdn.orvane.local/a", "file:///tmp/cdn.orvane.local/a")]
    [InlineData("not a url", "not a url")]
    public void Only_the_routed_host_goes_to_the_target(string url, string sent) => Assert.Equal(sent, Routes.Route(url));

    [Fact]
    public void The_target_is_an_http_server() =>
        Assert.Throws<ArgumentException>(() => new HostRoutedWebService(new HttpWebService(), "a", new Uri("file:///tmp/")));

    [Theory]
    [InlineData(true, "http://127.0.0.1:9000/m1/a.json")]
    [InlineData(false, "http://cdn.orvane.local/m1/a.json")] // no server: the host stays unrouted and fails as unknown
    public async Task A_download_started_before_the_server_is_up_starts_once_it_is_known(bool serverStarts, string sent)
    {
        var inner = new RecordingWebService();
        var target = new TaskCompletionSource<Uri>();
        var routes = new HostRoutedWebService(inner, "cdn.orvane.local", target.Task);

        routes.CreateDownload().Start("http://cdn.orvane.local/m1/a.json");
        routes.CreateDownload().Start("http://other.host/b.json");
        // The first download waits for the target without blocking its caller, while the other
        // host needs no target and starts at once.
        Assert.Equal(["http://other.host/b.json"], inner.Started);

        if (serverStarts)
        {
            target.SetResult(new Uri("http://127.0.0.1:9000"));
        }
        else
        {
            // A failed target task must not strand the waiting download; it starts with its own
            // address instead.
            target.SetException(new IOException("no free port"));
        }

        // The held download is the second start the inner service sees, which is the one that
        // completes NextStart.
        Assert.Equal(sent, await inner.NextStart.Task);
    }

    [Fact]
    public void A_target_started_on_demand_starts_at_the_first_use_of_the_host_and_once()
    {
        var inner = new RecordingWebService();
        var starts = 0;
        var routes = new HostRoutedWebService(inner, "cdn.orvane.local", () =>
        {
            Interlocked.Increment(ref starts);
            return Task.FromResult(new Uri("http://127.0.0.1:9000"));
        });

        Assert.Equal("http://other.host/b.json", routes.Route("http://other.host/b.json"));
        routes.CreateDownload().Start("http://other.host/c.json");
        // Neither routing nor downloading from another host may launch the target.
        Assert.Equal(0, starts);

        routes.CreateDownload().Start("http://cdn.orvane.local/m1/a.json");
        Assert.Equal(1, starts);
        // The second use of the host takes the target already known, so the count below stays at
        // 1.
        Assert.Equal("http://127.0.0.1:9000/m1/a.json", routes.Route("http://cdn.orvane.local/m1/a.json"));
        Assert.Equal(["http://other.host/c.json", "http://127.0.0.1:9000/m1/a.json"], inner.Started);
        Assert.Equal(1, starts);
    }

    /// <summary>
    /// Notes the addresses it is asked to start and transfers nothing. Members these tests do not
    /// need throw, so an unexpected call shows up as a failure.
    /// </summary>
    private sealed class RecordingWebService : IWebService
    {
        public List<string> Started { get; } = [];

        public TaskCompletionSource<string> NextStart { get; } = new();

        public IWebDownload CreateDownload() => new RecordingDownload(this);

        public byte[] GetBytes(string url) => throw new NotSupportedException();

        public Task<WebResponse> PostAsync(string url, byte[] body, string contentType, TimeSpan timeout, CancellationToken cancellationToken = default) =>
            throw new NotSupportedException();

        public Task<long?> GetLengthAsync(string url, TimeSpan timeout, CancellationToken cancellationToken = default) =>
            throw new NotSupportedException();

        public void AllowFileFolder(string folder)
        {
        }

        private sealed class RecordingDownload(RecordingWebService service) : IWebDownload
        {
            public event Action<WebProgress>? ProgressChanged
            {
                add { }
                remove { }
            }

            public event Action<WebDownloadResult>? Completed
            {
                add { }
                remove { }
            }

            public long MaxBytes { get; set; }

            public void Start(string url)
            {
                // Only a start that follows an earlier one completes NextStart, so the test's
                // immediate download does not satisfy the wait for the held one. Later starts
                // leave the first result in place.
                if (service.Started.Count > 0)
                {
                    service.NextStart.TrySetResult(url);
                }

                service.Started.Add(url);
            }

            public void Cancel()
            {
            }
        }
    }
}
