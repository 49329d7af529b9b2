using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;

namespace ContentServer;

/// <summary>
/// Handlers registered for exact paths: dynamic GET documents and POST sinks. They take
/// precedence over files of the same path. A HEAD request is answered by the GET handler.
/// </summary>
internal sealed class ContentEndpoints
{
    private readonly ConcurrentDictionary<(string Method, string Path), Func<RequestRecord, ContentReply>> handlers = new();

    public void Map(string method, string path, Func<RequestRecord, ContentReply> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handlers[(method, RoutePath.Normalize(path))] = handler;
    }

    public Func<RequestRecord, ContentReply>? Find(string method, string path)
    {
        var key = HttpMethods.IsHead(method) ? HttpMethods.Get : method;
        return handlers.GetValueOrDefault((key, path));
    }
}
