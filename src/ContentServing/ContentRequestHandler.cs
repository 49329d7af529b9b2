using Microsoft.AspNetCore.Http;

namespace ContentServer;

/// <summary>
/// The server's one request delegate: records the request, lets an active fault take it over,
/// and otherwise answers from a mapped handler or the content folder.
/// </summary>
internal sealed class ContentRequestHandler(
    FileResponder files,
    ContentEndpoints endpoints,
    FaultTable faults,
    MirrorFolders mirrors,
    RequestLog log,
    TimeProvider time,
    CancellationToken serverStopping)
{
    public async Task HandleAsync(HttpContext http)
    {
        using var ended = CancellationTokenSource.CreateLinkedTokenSource(serverStopping, http.RequestAborted);
        try
        {
            var request = await ReadRequestAsync(http.Request, ended.Token);
            log.Add(request);
            if (faults.Offline)
            {
                http.Abort();
                return;
            }

            var exchange = new Exchange(http, () => Resolve(request, http.Request.Headers), time, ended.Token);
            var fault = faults.Take(request.Path);
            await (fault is null ? exchange.AnswerAsync(Delivery.Normal) : fault.ApplyAsync(exchange));
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client went away or the server is stopping; nobody is left to answer.
            http.Abort();
        }
    }

    private static async Task<RequestRecord> ReadRequestAsync(HttpRequest request, CancellationToken cancellation)
    {
        var path = request.Path.HasValue ? request.Path.Value : "/";
        var query = request.QueryString.HasValue ? request.QueryString.Value![1..] : "";
        var remote = request.HttpContext.Connection.RemoteIpAddress?.ToString() ?? "";
        if (HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method))
        {
            return new RequestRecord(request.Method, path, query, [], RemoteAddress: remote);
        }

        using var body = new MemoryStream();
        await request.Body.CopyToAsync(body, cancellation);
        return new RequestRecord(request.Method, path, query, body.ToArray(), request.ContentType ?? "", remote);
    }

    private ServedContent Resolve(RequestRecord request, IHeaderDictionary headers)
    {
        var isRead = HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method);
        if (!isRead && !HttpMethods.IsPost(request.Method))
        {
            return ServedContent.Text(405, "Method not allowed");
        }

        var path = mirrors.Strip(request.Path);
        if (endpoints.Find(request.Method, path) is { } handler)
        {
            return Run(handler, request with { Path = path });
        }

        return (isRead ? files.TryServe(path, headers.Range) : null) ?? ServedContent.NotFound();
    }

    private static ServedContent Run(Func<RequestRecord, ContentReply> handler, RequestRecord request)
    {
        try
        {
            return ServedContent.FromReply(handler(request));
        }
        catch (Exception e)
        {
            // Logging is silenced, so the failure travels in the answer where the test sees it.
            return ServedContent.Text(500, $"Handler for {request.Path} failed: {e.GetType().Name}: {e.Message}");
        }
    }
}
