using System.Collections.Concurrent;
using System.Text.Json.Nodes;

namespace ContentServer.Services;

/// <summary>
/// The review-mark service: answers whether the asking device runs under the review mark, and the address it
/// saw the request come from. Devices are marked by the operator (or a test) while the server runs.
/// </summary>
public sealed class ReviewMarkService
{
    public const string Path = "/review/mark";

    /// <summary>The URL format the version configuration names as "markUrl", after the server's base address.</summary>
    public const string UrlForm = "review/mark?channel={0}&device={1}";

    private readonly ConcurrentDictionary<string, byte> markedDevices = new(StringComparer.Ordinal);

    public void MarkDevice(string deviceId) => markedDevices[deviceId] = 0;

    internal ContentReply Answer(RequestRecord request)
    {
        var marked = markedDevices.ContainsKey(QueryArguments.Of(request)["device"]);
        return ContentReply.Json(new JsonObject { ["ip"] = request.RemoteAddress, ["mark"] = marked }.ToJsonString());
    }
}
