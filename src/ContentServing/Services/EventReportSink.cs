namespace ContentServer.Services;

/// <summary>One event report as the tracking service received it, every argument decoded.</summary>
public sealed record EventReport(string Event, string Remark, string Device, string Time, string RoleId);

/// <summary>The tracking service: keeps every event report it receives, in arrival order, and answers "ok".</summary>
public sealed class EventReportSink
{
    public const string Path = "/events/report";

    /// <summary>The URL format the version configuration names as "evtUrl", after the server's base address.</summary>
    public const string UrlForm = "events/report?evt={0}&remark={1}&device={2}&time={3}&role={4}";

    private readonly Lock gate = new();
    private readonly List<EventReport> received = [];

    /// <summary>The reports received so far (a snapshot).</summary>
    public IReadOnlyList<EventReport> Received
    {
        get
        {
            lock (gate)
            {
                return received.ToArray();
            }
        }
    }

    internal ContentReply Record(RequestRecord request)
    {
        var query = QueryArguments.Of(request);
        var report = new EventReport(query["evt"], query["remark"], query["device"], query["time"], query["role"]);
        lock (gate)
        {
            received.Add(report);
        }

        return ContentReply.Text("ok");
    }
}
