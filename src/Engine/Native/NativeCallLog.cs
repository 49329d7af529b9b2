namespace Engine.Native;

/// <summary>
/// Every call a simulated native side received, in order. Calls arrive on the main thread, but the log is read
/// by tests while download threads of the simulators run, so it is locked.
/// </summary>
public sealed class NativeCallLog
{
    private readonly Lock gate = new();
    private readonly List<NativeCall> calls = new();

    /// <summary>A snapshot of every call so far.</summary>
    public IReadOnlyList<NativeCall> All
    {
        get { lock (gate) { return calls.ToArray(); } }
    }

    /// <summary>The calls to <paramref name="member"/> of <paramref name="owner"/>, in order.</summary>
    public IReadOnlyList<NativeCall> To(string owner, string member)
    {
        lock (gate)
        {
            return calls.Where(c => c.Owner == owner && c.Member == member).ToArray();
        }
    }

    /// <summary>The calls to <paramref name="member"/> of any owner, in order.</summary>
    public IReadOnlyList<NativeCall> To(string member)
    {
        lock (gate)
        {
            return calls.Where(c => c.Member == member).ToArray();
        }
    }

    public void Clear()
    {
        lock (gate) { calls.Clear(); }
    }

    public void Add(NativeCall call)
    {
        lock (gate) { calls.Add(call); }
    }
}
