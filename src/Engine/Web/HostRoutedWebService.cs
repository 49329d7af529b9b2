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
    private readonly Uri target;

    public HostRoutedWebService(IWebService inner, string host, Uri target)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentException.ThrowIfNullOrEmpty(host);
        if (target.Scheme != Uri.UriSchemeHttp && target.Scheme != Uri.UriSchemeHttps)
        {
            throw new ArgumentException($"a routed host goes to an http or https server, not '{target}'", nameof(target));
        }

        this.inner = inner;
        this.host = host;
        this.target = target.AbsoluteUri.EndsWith('/') ? target : new Uri(target.AbsoluteUri + "/");
    }

    public IWebDownload CreateDownload() => new RoutedDownload(inner.CreateDownload(), this);

    public byte[] GetBytes(string url) => inner.GetBytes(Route(url));

    public Task<WebResponse> PostAsync(string url, byte[] body, string contentType, TimeSpan timeout, CancellationToken cancellationToken = default) =>
        inner.PostAsync(Route(url), body, contentType, timeout, cancellationToken);

    public Task<long?> GetLengthAsync(string url, TimeSpan timeout, CancellationToken cancellationToken = default) =>
        inner.GetLengthAsync(Route(url), timeout, cancellationToken);

    public void AllowFileFolder(string folder) => inner.AllowFileFolder(folder);

    /// <summary>The URL as it is sent: on the target server when it names the routed host, else unchanged.</summary>
    public string Route(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !string.Equals(uri.Host, host, StringComparison.OrdinalIgnoreCase))
        {
            return url;
        }

        return target.AbsoluteUri + uri.PathAndQuery.TrimStart('/');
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

        public void Start(string url) => download.Start(routes.Route(url));

        public void Cancel() => download.Cancel();
    }
}
