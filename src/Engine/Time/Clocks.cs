using System.Diagnostics;

namespace Engine.Time;

/// <summary>
/// The only source of time in the engine layer. Frames read their delta from <see cref="Seconds"/>; dates for
/// log files and age tests come from <see cref="LocalNow"/> and <see cref="UtcNow"/>.
/// </summary>
public interface IClock
{
    /// <summary>Monotonic seconds since an arbitrary origin.</summary>
    double Seconds { get; }

    DateTime LocalNow { get; }

    DateTime UtcNow { get; }
}

/// <summary>The real clock of the running app.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch stopwatch = Stopwatch.StartNew();

    public double Seconds => stopwatch.Elapsed.TotalSeconds;

    public DateTime LocalNow => DateTime.Now;

    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that moves only when told, so tests can step seconds and dates without waiting.</summary>
public sealed class ManualClock : IClock
{
    private readonly object gate = new();
    private double seconds;

    // The calendar moves in whole ticks of its own, so a date set by a test and then advanced lands exactly where
    // the test expects, whatever fraction the monotonic seconds have gathered by then.
    private long calendarTicks;
    private DateTime localStart;
    private TimeSpan utcOffset;

    public ManualClock(DateTime? localStart = null, TimeSpan? utcOffset = null)
    {
        this.localStart = localStart ?? new DateTime(2024, 3, 5, 9, 0, 0, DateTimeKind.Local);
        this.utcOffset = utcOffset ?? TimeSpan.Zero;
    }

    public double Seconds
    {
        get { lock (gate) { return seconds; } }
    }

    public DateTime LocalNow
    {
        get { lock (gate) { return localStart.AddTicks(calendarTicks); } }
    }

    public DateTime UtcNow
    {
        get { lock (gate) { return DateTime.SpecifyKind(localStart.AddTicks(calendarTicks) - utcOffset, DateTimeKind.Utc); } }
    }

    public void Advance(double deltaSeconds)
    {
        if (deltaSeconds < 0 || double.IsNaN(deltaSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(deltaSeconds), "a clock only moves forward");
        }

        lock (gate)
        {
            seconds += deltaSeconds;
            calendarTicks += (long)Math.Round(deltaSeconds * TimeSpan.TicksPerSecond);
        }
    }

    /// <summary>Moves the calendar without moving the monotonic seconds (a changed device date).</summary>
    public void SetLocalNow(DateTime local)
    {
        lock (gate) { localStart = local.AddTicks(-calendarTicks); }
    }

    public void SetUtcOffset(TimeSpan offset)
    {
        lock (gate) { utcOffset = offset; }
    }
}
