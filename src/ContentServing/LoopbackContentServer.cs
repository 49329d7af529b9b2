using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace ContentServer;

/// <summary>
/// An HTTP server on 127.0.0.1 that serves a folder of content the way the client's CDN and
/// mirrors do, records every request, takes handlers for dynamic documents and uploads, and
/// can be told to misbehave per path. It prints nothing.
/// </summary>
/// <remarks>
/// Awaits here use ConfigureAwait(false): the desktop app starts and stops the server from its
/// main thread, whose synchronization context is only pumped once per frame.
/// </remarks>
public sealed class LoopbackContentServer : IAsyncDisposable, IDisposable
{
    private static readonly TimeSpan ShutdownTimeout = TimeSpan.FromSeconds(5);

    private readonly WebApplication app;
    private readonly CancellationTokenSource stopping;
    private readonly RequestLog log;
    private readonly ContentEndpoints endpoints;
    private readonly FaultTable faults;
    private readonly MirrorFolders mirrors;
    private readonly Lock lifecycleGate = new();
    private Task? stopTask;
    private Task? disposeTask;

    private LoopbackContentServer(
        WebApplication app, CancellationTokenSource stopping, RequestLog log, ContentEndpoints endpoints,
        FaultTable faults, MirrorFolders mirrors, string rootFolder, Uri baseUri)
    {
        this.mirrors = mirrors;
        this.app = app;
        this.stopping = stopping;
        this.log = log;
        this.endpoints = endpoints;
        this.faults = faults;
        RootFolder = rootFolder;
        BaseUri = baseUri;
    }

    /// <summary>Full path of the served folder.</summary>
    public string RootFolder { get; }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public Uri BaseUri { get; }

    /// <summary>The base URI as text, ending in "/".</summary>
    public string BaseUrl => BaseUri.AbsoluteUri;

    public int Port => BaseUri.Port;

    /// <summary>Every request received so far, in arrival order (a snapshot).</summary>
    public IReadOnlyList<RequestRecord> Requests => log.Snapshot();

    /// <summary>
    /// Starts serving <paramref name="rootFolder"/> on 127.0.0.1:<paramref name="port"/>; port 0 takes a free one.
    /// The pauses of paced faults run on <paramref name="time"/> (the system's by default), so a test can step them.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    /// <exception cref="IOException">The port cannot be bound.</exception>
    public static async Task<LoopbackContentServer> StartAsync(string rootFolder, int port = 0, TimeProvider? time = null, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        var folder = new ContentFolder(rootFolder);
        var stopping = new CancellationTokenSource();
        var log = new RequestLog();
        var endpoints = new ContentEndpoints();
        var faults = new FaultTable();
        var mirrors = new MirrorFolders();
        var handler = new ContentRequestHandler(new FileResponder(folder), endpoints, faults, mirrors, log, time ?? TimeProvider.System, stopping.Token);

        var app = BuildHost(port, handler);
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            stopping.Dispose();
            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.Single();
        var baseUri = new UriBuilder(Uri.UriSchemeHttp, IPAddress.Loopback.ToString(), new Uri(address).Port).Uri;
        return new LoopbackContentServer(app, stopping, log, endpoints, faults, mirrors, folder.RootPath, baseUri);
    }

    /// <summary>Also serves the folder (files and mapped handlers) under "<paramref name="name"/>/".</summary>
    public void AddMirror(string name) => mirrors.Add(name);

    /// <summary>Forgets the requests recorded so far.</summary>
    public void ClearRequests() => log.Clear();

    /// <summary>Requests of any method for <paramref name="path"/> ("a/b.json" or "/a/b.json"), whatever their query.</summary>
    public int CountRequests(string path) => log.Count(path);

    /// <summary>Answers GET (and HEAD) of <paramref name="path"/> with <paramref name="handler"/> instead of a file.</summary>
    public void MapGet(string path, Func<RequestRecord, ContentReply> handler) => endpoints.Map(HttpMethods.Get, path, handler);

    /// <summary>Answers POST to <paramref name="path"/> with <paramref name="handler"/>; the body is also in <see cref="Requests"/>.</summary>
    public void MapPost(string path, Func<RequestRecord, ContentReply> handler) => endpoints.Map(HttpMethods.Post, path, handler);

    /// <summary>Applies <paramref name="fault"/> to requests for exactly <paramref name="path"/>: the next <paramref name="times"/>, or all until cleared.</summary>
    public void SetFault(string path, Fault fault, int? times = null) => faults.Set(path, fault, times);

    /// <summary>Applies <paramref name="fault"/> to requests for every path under <paramref name="folder"/> ("/" for all).</summary>
    public void SetFaultUnder(string folder, Fault fault, int? times = null) => faults.SetUnder(folder, fault, times);

    /// <summary>Drops every request without an answer, like a mirror that is down, until switched back or cleared.</summary>
    public void SetOffline(bool offline) => faults.Offline = offline;

    /// <summary>Removes every fault and ends offline mode. Requests already stalled stay stalled until their client gives up.</summary>
    public void ClearFaults() => faults.Clear();

    /// <summary>Ends stalls and trickles, then stops listening. Safe to call more than once.</summary>
    public Task StopAsync()
    {
        lock (lifecycleGate)
        {
            return stopTask ??= StopCoreAsync();
        }
    }

    public ValueTask DisposeAsync()
    {
        lock (lifecycleGate)
        {
            return new ValueTask(disposeTask ??= DisposeCoreAsync());
        }
    }

    /// <summary>Blocking form for callers without async disposal; runs off the caller's context so it cannot deadlock on it.</summary>
    public void Dispose() => Task.Run(() => DisposeAsync().AsTask()).GetAwaiter().GetResult();

    private static WebApplication BuildHost(int port, ContentRequestHandler handler)
    {
        // The empty builder reads no configuration files, environment variables or command
        // line, and adds no log providers: nothing outside this call can move the server
        // off loopback or make it print.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(options =>
        {
            options.AddServerHeader = false;
            options.Listen(IPAddress.Loopback, port, listen => listen.Protocols = HttpProtocols.Http1);
        });
        builder.Services.AddSingleton<IHostLifetime, EmbeddedHostLifetime>();
        builder.Services.Configure<HostOptions>(options => options.ShutdownTimeout = ShutdownTimeout);

        var app = builder.Build();
        app.Run(handler.HandleAsync);
        return app;
    }

    private async Task StopCoreAsync()
    {
        await stopping.CancelAsync().ConfigureAwait(false);
        await app.StopAsync().ConfigureAwait(false);
    }

    private async Task DisposeCoreAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        stopping.Dispose();
    }
}
