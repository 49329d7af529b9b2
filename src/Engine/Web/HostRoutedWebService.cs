namespace Engine.Web;

/// <summary>
/// Sends every request for one host name to another server. The package names its content host by a fixed
/// name; the desktop host and the tests start their content server on a free loopback port (or are given one)
/// and route that name to it, so the package never has to change. Path and query are kept and appended to the
/// target, which may carry a path of its own. Other hosts and "file://" reads go through unchanged.
/// </summary>
public sealed class HostRoutedWebService : IWebService
{
    private readonly IWebService inner;
    private readonly string host;
    private readonly Lazy<Task<Uri>> target;

    public HostRoutedWebService(IWebService inner, string host, Uri target)
        : this(inner, host, Task.FromResult(target))
    {
    }

    /// <summary>
    /// Routes the host to a server that may still be starting: a request for the host waits for
    /// <paramref name="target"/> (a download starts once it is known), other requests do not. A target that
    /// fails fails the requests for the host.
    /// </summary>
    public HostRoutedWebService(IWebService inner, string host, Task<Uri> target)
        : this(inner, host, new Lazy<Task<Uri>>(CheckedTarget(target ?? throw new ArgumentNullException(nameof(target)))))
    {
    }

    /// <summary>
    /// Routes the host to a server that starts when it is first needed: the first request for the host, or the
    /// first download started for it, calls <paramref name="startTarget"/> (once) and then waits for its answer
    /// as for a server that is starting. Nothing is started before that.
    /// </summary>
    public HostRoutedWebService(IWebService inner, string host, Func<Task<Uri>> startTarget)
        : this(inner, host, StartedOnDemand(startTarget))
    {
    }

    private HostRoutedWebService(IWebService inner, string host, Lazy<Task<Uri>> target)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentException.ThrowIfNullOrEmpty(host);
        this.inner = inner;
        this.host = host;
        this.target = target;
    }

    public IWebDownload CreateDownload() => new RoutedDownload(inner.CreateDownload(), this);

    public byte[] GetBytes(string url) => inner.GetBytes(Route(url));

    public async Task<WebResponse> PostAsync(string url, byte[] body, string contentType, TimeSpan timeout, CancellationToken cancellationToken = default)
    {
        await WhenRouteKnown(url, cancellationToken).ConfigureAwait(false);
        return await inner.PostAsync(Route(url), body, contentType, timeout, cancellationToken).ConfigureAwait(false);
    }

    public async Task<long?> GetLengthAsync(string url, TimeSpan timeout, CancellationToken cancellationToken = default)
    {
        await WhenRouteKnown(url, cancellationToken).ConfigureAwait(false);
        return await inner.GetLengthAsync(Route(url), timeout, cancellationToken).ConfigureAwait(false);
    }

    public void AllowFileFolder(string folder) => inner.AllowFileFolder(folder);

    /// <summary>The URL as it is sent: on the target server when it names the routed host, else unchanged.</summary>
    /// <remarks>Waits for the target while the server is starting.</remarks>
    public string Route(string url)
    {
        if (!IsRouted(url))
        {
            return url;
        }

        var uri = new Uri(url);
        return target.Value.GetAwaiter().GetResult().AbsoluteUri + uri.PathAndQuery.TrimStart('/');
    }

    /// <summary>Whether the target is known (the server has started, or failed to).</summary>
    internal bool TargetKnown => target.Value.IsCompleted;

    // Waits for the server's address when the URL goes to it; a server that failed fails the request here.
    private Task WhenRouteKnown(string url, CancellationToken cancellationToken) =>
        IsRouted(url) ? target.Value.WaitAsync(cancellationToken) : Task.CompletedTask;

    private bool IsRouted(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && string.Equals(uri.Host, host, StringComparison.OrdinalIgnoreCase);

    private static Lazy<Task<Uri>> StartedOnDemand(Func<Task<Uri>> startTarget)
    {
        ArgumentNullException.ThrowIfNull(startTarget);
        return new Lazy<Task<Uri>>(() => CheckedTarget(startTarget()), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    // A target already known is checked at once, so a wrong one is said where it is given.
    private static Task<Uri> CheckedTarget(Task<Uri> target) =>
        target.IsCompletedSuccessfully
            ? Task.FromResult(CheckedTarget(target.Result))
            : target.ContinueWith(static known => CheckedTarget(known.GetAwaiter().GetResult()), TaskScheduler.Default);

    private static Uri CheckedTarget(Uri target)
    {
        if (target.Scheme != Uri.UriSchemeHttp && target.Scheme != Uri.UriSchemeHttps)
        {
            throw new ArgumentException($"a routed host goes to an http or https server, not '{target}'", nameof(target));
        }

        return target.AbsoluteUri.EndsWith('/') ? target : new Uri(target.AbsoluteUri + "/");
    }

    private sealed class RoutedDownload(IWebDownload download, HostRoutedWebService routes) : IWebDownload
    {
        public event Action<WebProgress>? ProgressChanged
        {
            add => download.ProgressChanged += value;
            remove => download.ProgressChanged -= value;
        }

        public event Action<WebDownloadResult>? Completed
        {
            add => download.Completed += value;
            remove => download.Completed -= value;
        }

        public long MaxBytes
        {
            get => download.MaxBytes;
            set => download.MaxBytes = value;
        }

        public void Start(string url)
        {
            // Started from a frame while the server is still starting: the transfer begins once it is up, rather
            // than the frame waiting for it.
            if (!routes.IsRouted(url) || routes.TargetKnown)
            {
                download.Start(routes.Route(url));
                return;
            }

            // A server that never came up leaves the host unrouted, and the transfer fails as for any unknown host.
            routes.target.Value.ContinueWith(known => download.Start(known.IsCompletedSuccessfully ? routes.Route(url) : url), TaskScheduler.Default);
        }

        public void Cancel() => download.Cancel();
    }
}
