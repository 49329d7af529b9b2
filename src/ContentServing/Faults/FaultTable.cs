namespace ContentServer;

/// <summary>
/// The faults in force, by exact path and by folder, changed by tests while requests are being
/// served on other threads. An exact path wins over a folder, and a deeper folder over a
/// shallower one. A fault with a count serves that many requests and then goes away.
/// </summary>
internal sealed class FaultTable
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, Entry> byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entry> byFolder = new(StringComparer.Ordinal);
    private volatile bool offline;

    /// <summary>Every request is dropped, as if nothing listened on the port.</summary>
    public bool Offline
    {
        get => offline;
        set => offline = value;
    }

    public void Set(string path, Fault fault, int? times) => Put(byPath, RoutePath.Normalize(path), fault, times);

    public void SetUnder(string folder, Fault fault, int? times) => Put(byFolder, RoutePath.NormalizeFolder(folder), fault, times);

    /// <summary>The fault for this request, if any, counting the request against it.</summary>
    public Fault? Take(string path)
    {
        lock (gate)
        {
            var (table, key) = Match(path);
            if (table is null || key is null)
            {
                return null;
            }

            var entry = table[key];
            if (entry.Remaining is { } remaining)
            {
                if (remaining <= 1)
                {
                    table.Remove(key);
                }
                else
                {
                    table[key] = entry with { Remaining = remaining - 1 };
                }
            }

            return entry.Fault;
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            byPath.Clear();
            byFolder.Clear();
            offline = false;
        }
    }

    private void Put(Dictionary<string, Entry> table, string key, Fault fault, int? times)
    {
        ArgumentNullException.ThrowIfNull(fault);
        if (times is { } count)
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count, nameof(times));
        }

        lock (gate)
        {
            table[key] = new Entry(fault, times);
        }
    }

    private (Dictionary<string, Entry>? Table, string? Key) Match(string path)
    {
        if (byPath.ContainsKey(path))
        {
            return (byPath, path);
        }

        var folder = byFolder.Keys
            .Where(candidate => path.StartsWith(candidate, StringComparison.Ordinal))
            .MaxBy(candidate => candidate.Length);
        return folder is null ? (null, null) : (byFolder, folder);
    }

    private sealed record Entry(Fault Fault, int? Remaining);
}
