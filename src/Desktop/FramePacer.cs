using System.Diagnostics;
using Engine.Core;

namespace Desktop;

/// <summary>
/// Keeps the app's frame loop to its target frame rate (60 while it sets none), with frame n starting at n / rate
/// seconds after the pacer's start (counted afresh when the rate changes). Nothing else paces a loop without a
/// window, and a loop that ran flat out would age the real clock by slivers and spin the CPU the transfers need; the
/// window's loop is paced the same way, so both hosts step game time alike.
/// </summary>
/// <remarks>
/// A frame must never start before its slot: a wait of game time that spans six slots would otherwise end a
/// frame late whenever its last frame came in early. Sleeps of the system are whole milliseconds and may wake late,
/// so the pacer sleeps to about a millisecond short of the deadline and then yields the thread until it has passed.
/// </remarks>
public sealed class FramePacer
{
    private const int DefaultFrameRate = 60;

    private static readonly TimeSpan Millisecond = TimeSpan.FromMilliseconds(1);
    private static readonly TimeSpan FinishMargin = Millisecond;

    private readonly IPacingClock clock;
    private int rate;
    private TimeSpan gridStart;
    private long frames;

    public FramePacer()
        : this(new SystemPacingClock())
    {
    }

    public FramePacer(IPacingClock clock)
    {
        this.clock = clock;
        gridStart = clock.Elapsed;
    }

    /// <summary>Returns when the next frame of <paramref name="world"/> is due.</summary>
    public void WaitForNextFrame(World world) =>
        WaitForNextFrame(world.Environment.TargetFrameRate > 0 ? world.Environment.TargetFrameRate : DefaultFrameRate);

    /// <summary>Returns when the next frame at <paramref name="framesPerSecond"/> is due.</summary>
    public void WaitForNextFrame(int framesPerSecond)
    {
        if (framesPerSecond != rate)
        {
            // A new rate starts its grid at the slot the old one had reached, so the change neither skips nor
            // repeats time.
            gridStart = rate == 0 ? gridStart : SlotStart(frames);
            rate = framesPerSecond;
            frames = 0;
        }

        frames++;
        var deadline = SlotStart(frames);
        for (var left = deadline - clock.Elapsed; left > TimeSpan.Zero; left = deadline - clock.Elapsed)
        {
            // Less than a whole millisecond would be a sleep of none, a spin in a costlier form.
            if (left - FinishMargin >= Millisecond)
            {
                clock.Sleep(left - FinishMargin);
            }
            else
            {
                clock.Yield();
            }
        }
    }

    private TimeSpan SlotStart(long frame) => gridStart + TimeSpan.FromTicks(frame * TimeSpan.TicksPerSecond / rate);
}

/// <summary>The time and the waits a <see cref="FramePacer"/> paces with.</summary>
public interface IPacingClock
{
    /// <summary>Monotonic time since an arbitrary origin.</summary>
    TimeSpan Elapsed { get; }

    /// <summary>Blocks for about <paramref name="duration"/>: whole milliseconds at most, and possibly longer.</summary>
    void Sleep(TimeSpan duration);

    /// <summary>Gives the processor to another thread for a moment.</summary>
    void Yield();
}

/// <summary>The real clock and the system's sleeps.</summary>
public sealed class SystemPacingClock : IPacingClock
{
    private readonly Stopwatch stopwatch = Stopwatch.StartNew();

    public TimeSpan Elapsed => stopwatch.Elapsed;

    public void Sleep(TimeSpan duration) => Thread.Sleep(duration);

    public void Yield() => Thread.Yield();
}
