using System.Buffers;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;

namespace ContentServer;

/// <summary>
/// One request being answered, as the normal path and the faults see it. The content is
/// resolved only when an answer needs it, so a refused or stalled POST never reaches its
/// handler. <see cref="Ended"/> fires when the client goes away or the server stops, and every
/// wait here observes it, so no exchange outlives the server.
/// </summary>
internal sealed class Exchange(HttpContext http, Func<ServedContent> resolveContent, TimeProvider time, CancellationToken ended)
{
    public CancellationToken Ended => ended;

    /// <summary>Drops the connection without (the rest of) a response.</summary>
    public void Abort() => http.Abort();

    /// <summary>
    /// Ends the server's direction of the connection: the client reads what was sent, then its end. The
    /// connection's own output is completed rather than the socket shut down, so the transport sends every byte
    /// still queued before it closes; a shutdown of the socket could overtake bytes the transport had not sent.
    /// </summary>
    private async Task EndSendingAsync()
    {
        if (http.Features.Get<IConnectionTransportFeature>()?.Transport is { } transport)
        {
            await transport.Output.CompleteAsync();
            return;
        }

        Abort();
    }

    public Task AnswerAsync(Delivery delivery) => SendAsync(resolveContent(), delivery);

    public Task AnswerWithStatusAsync(int statusCode, string body) =>
        SendAsync(ServedContent.Text(statusCode, body), Delivery.Normal);

    /// <summary>Sends the status line and headers of the real answer, then no byte more.</summary>
    public async Task SendHeadersAndHoldAsync()
    {
        await using (var content = resolveContent())
        {
            WriteHeaders(content);
            await http.Response.StartAsync(ended);
            await http.Response.Body.FlushAsync(ended);
        }

        await HoldAsync();
    }

    /// <summary>Sends a body without a declared length that never ends, until the client gives up or the server stops.</summary>
    public async Task SendEndlessAsync()
    {
        http.Response.StatusCode = StatusCodes.Status200OK;
        http.Response.ContentType = "application/octet-stream";
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)'x');
        try
        {
            while (!ended.IsCancellationRequested)
            {
                await http.Response.Body.WriteAsync(chunk, ended);
            }
        }
        catch (OperationCanceledException)
        {
            // The client left or the server stopped: the only way out.
        }
        catch (IOException)
        {
            // The client closed the connection under the write.
        }

        Abort();
    }

    /// <summary>Declares <paramref name="declaredLength"/> bytes in the headers, sends the real body, then holds the connection.</summary>
    public async Task SendWithDeclaredLengthAsync(long declaredLength)
    {
        await using (var content = resolveContent())
        {
            WriteHeaders(content);
            http.Response.ContentLength = declaredLength;
            await SendBodyAsync(content, Delivery.Normal);
            await http.Response.Body.FlushAsync(ended);
        }

        await HoldAsync();
    }

    /// <summary>Answers 302 to the same address with a counter added, so that the client never reaches a body.</summary>
    public Task RedirectToItselfAsync()
    {
        var hop = int.TryParse(http.Request.Query["hop"], out var previous) ? previous + 1 : 1;
        http.Response.StatusCode = StatusCodes.Status302Found;
        http.Response.Headers.Location = http.Request.Path + "?hop=" + hop.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Task.CompletedTask;
    }

    /// <summary>Keeps the connection open and silent until the client gives up or the server stops.</summary>
    public async Task HoldAsync()
    {
        try
        {
            await Task.Delay(Timeout.Infinite, ended);
        }
        catch (OperationCanceledException)
        {
            // The only way out of a stall.
        }

        Abort();
    }

    private async Task SendAsync(ServedContent content, Delivery delivery)
    {
        await using (content)
        {
            WriteHeaders(content);
            if (HttpMethods.IsHead(http.Request.Method))
            {
                return;
            }

            var sent = await SendBodyAsync(content, delivery);
            if (sent < content.Length)
            {
                // Content-Length promised more: make the shortfall visible to the client
                // instead of letting it wait for bytes that never come. The connection is
                // half-closed first and dropped only once the client has left, because a reset
                // arriving while the sent bytes are still unread would discard them.
                await http.Response.Body.FlushAsync(ended);
                await EndSendingAsync();
                await HoldAsync();
            }
        }
    }

    private void WriteHeaders(ServedContent content)
    {
        var response = http.Response;
        response.StatusCode = content.StatusCode;
        response.ContentType = content.ContentType;
        response.ContentLength = content.Length;
        if (content.AcceptsRanges)
        {
            response.Headers.AcceptRanges = "bytes";
        }

        if (content.ContentRange is { } contentRange)
        {
            response.Headers.ContentRange = contentRange;
        }
    }

    private async Task<long> SendBodyAsync(ServedContent content, Delivery delivery)
    {
        var limit = delivery.CutAfter is { } cut ? Math.Min(cut, Math.Max(content.Length - 1, 0)) : content.Length;
        var buffer = ArrayPool<byte>.Shared.Rent(delivery.StepBytes);
        try
        {
            long sent = 0;
            while (sent < limit)
            {
                var wanted = (int)Math.Min(delivery.StepBytes, limit - sent);
                var read = await content.Body.ReadAsync(buffer.AsMemory(0, wanted), ended);
                if (read == 0)
                {
                    break; // the file shrank under us
                }

                if (delivery.Corrupt)
                {
                    Invert(buffer.AsSpan(0, read));
                }

                await http.Response.Body.WriteAsync(buffer.AsMemory(0, read), ended);
                sent += read;
                if (delivery.Pause > TimeSpan.Zero && sent < limit)
                {
                    await http.Response.Body.FlushAsync(ended);
                    await Task.Delay(delivery.Pause, time, ended);
                }
            }

            return sent;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static void Invert(Span<byte> bytes)
    {
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] = (byte)~bytes[i];
        }
    }
}
