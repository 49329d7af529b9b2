using System.Globalization;

namespace Engine.Web;

/// <summary>
/// Cancels a transfer that has received nothing for a while; every arrival restarts the wait. The wait runs on
/// the given time provider, so a test can step it instead of waiting.
/// </summary>
internal sealed class NoDataWatchdog : IDisposable
{
    private readonly TimeSpan limit;
    private readonly CancellationToken caller;
    private readonly CancellationTokenSource silence;
    private readonly CancellationTokenSource either;

    public NoDataWatchdog(TimeSpan limit, TimeProvider time, CancellationToken caller)
    {
        this.limit = limit;
        this.caller = caller;
        silence = new CancellationTokenSource(limit, time);
        either = CancellationTokenSource.CreateLinkedTokenSource(caller, silence.Token);
    }

    /// <summary>Fires on silence or when the caller cancels.</summary>
    public CancellationToken Token => either.Token;

    public bool TimedOut => silence.IsCancellationRequested && !caller.IsCancellationRequested;

    public void Restart() => silence.CancelAfter(limit);

    public TimeoutException TimeoutError() =>
        new(string.Format(CultureInfo.InvariantCulture, "no data received for {0} s", limit.TotalSeconds));

    public void Dispose()
    {
        either.Dispose();
        silence.Dispose();
    }
}
