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

    /// <summary>The zone <see cref="LocalNow"/> is in.</summary>
    TimeZoneInfo LocalZone { get; }
}

/// <summary>The real clock of the running app.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch stopwatch = Stopwatch.StartNew();

    public double Seconds => stopwatch.Elapsed.TotalSeconds;

    public DateTime LocalNow => DateTime.Now;

    public DateTime UtcNow => DateTime.UtcNow;

    public TimeZoneInfo LocalZone => TimeZoneInfo.Local;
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
    private TimeZoneInfo zone;

    public ManualClock(DateTime? localStart = null, TimeSpan? utcOffset = null)
    {
        this.localStart = localStart ?? new DateTime(2024, 3, 5, 9, 0, 0, DateTimeKind.Local);
        this.utcOffset = utcOffset ?? TimeSpan.Zero;
        zone = FixedZone(this.utcOffset);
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

    /// <summary>A zone of this clock's offset all year and in every year.</summary>
    public TimeZoneInfo LocalZone
    {
        get { lock (gate) { return zone; } }
    }

    public void SetUtcOffset(TimeSpan offset)
    {
        var fixedZone = FixedZone(offset);
        lock (gate)
        {
            utcOffset = offset;
            zone = fixedZone;
        }
    }

    private static TimeZoneInfo FixedZone(TimeSpan offset)
    {
        var name = offset == TimeSpan.Zero ? "UTC" : "UTC" + offset.ToString(offset < TimeSpan.Zero ? "\\-hh\\:mm" : "\\+hh\\:mm", System.Globalization.CultureInfo.InvariantCulture);
        return TimeZoneInfo.CreateCustomTimeZone(name, offset, name, name);
    }
}
