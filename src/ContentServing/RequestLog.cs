namespace ContentServer;

/// <summary>
/// Every request the server received, in order. Kestrel serves requests on pool threads,
/// so the list is guarded and readers get a snapshot that later requests do not change.
/// </summary>
internal sealed class RequestLog
{
    private readonly Lock gate = new();
    private readonly List<RequestRecord> records = [];

    public void Add(RequestRecord record)
    {
        lock (gate)
        {
            records.Add(record);
        }
    }

    public IReadOnlyList<RequestRecord> Snapshot()
    {
        lock (gate)
        {
            return records.ToArray();
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            records.Clear();
        }
    }

    public int Count(string path)
    {
        var key = RoutePath.Normalize(path);
        lock (gate)
        {
            return records.Count(record => record.Path == key);
        }
    }
}
