using Desktop;

namespace Launch.Tests;

public class FramePacerTests
{
    private static readonly TimeSpan YieldStep = TimeSpan.FromTicks(200); // 20 µs

    [Theory]
    [InlineData(0.0, 2.0)]   // sleeps end on the millisecond they were cut to
    [InlineData(0.08, 5.0)]  // sleeps wake a little late, as the system's do
    [InlineData(0.9, 15.5)]  // a late wake and frames that take nearly their whole slot
    public void Frames_start_on_the_grid_and_never_before_their_slot(double oversleepMs, double workMs)
    {
        var clock = new SteppedPacingClock(TimeSpan.FromMilliseconds(oversleepMs), YieldStep);
        var pacer = new FramePacer(clock);

        for (var frame = 1; frame <= 600; frame++)
        {
            clock.Work(TimeSpan.FromMilliseconds(workMs));
            pacer.WaitForNextFrame(60);

            var slot = TimeSpan.FromTicks(frame * TimeSpan.TicksPerSecond / 60);
            Assert.InRange(clock.Elapsed, slot, slot + YieldStep);
        }
    }

    [Fact]
    public void A_frame_that_overruns_its_slot_leaves_the_later_slots_where_they_were()
    {
        var clock = new SteppedPacingClock(TimeSpan.Zero, YieldStep);
        var pacer = new FramePacer(clock);
        pacer.WaitForNextFrame(60);

        clock.Work(TimeSpan.FromMilliseconds(40)); // the frame of slot 1 ends in slot 3
        var overrun = clock.Elapsed;
        pacer.WaitForNextFrame(60);
        pacer.WaitForNextFrame(60);
        Assert.Equal(overrun, clock.Elapsed); // slots 2 and 3 are past: their frames start at once

        pacer.WaitForNextFrame(60);
        var slot4 = TimeSpan.FromTicks(4 * TimeSpan.TicksPerSecond / 60);
        Assert.InRange(clock.Elapsed, slot4, slot4 + YieldStep);
    }

    [Fact]
    public void A_new_rate_starts_its_grid_at_the_slot_the_old_rate_reached()
    {
        var clock = new SteppedPacingClock(TimeSpan.FromMilliseconds(0.3), YieldStep);
        var pacer = new FramePacer(clock);
        for (var frame = 0; frame < 6; frame++)
        {
            pacer.WaitForNextFrame(60);
        }

        var change = TimeSpan.FromSeconds(0.1);
        for (var frame = 1; frame <= 3; frame++)
        {
            pacer.WaitForNextFrame(30);
            var slot = change + TimeSpan.FromTicks(frame * TimeSpan.TicksPerSecond / 30);
            Assert.InRange(clock.Elapsed, slot, slot + YieldStep);
        }
    }

    /// <summary>
    /// Time that moves only by the pacer's waits and the frames' work: sleeps are cut to whole milliseconds, as the
    /// system's are, and then wake late by a set amount.
    /// </summary>
    private sealed class SteppedPacingClock(TimeSpan oversleep, TimeSpan yieldStep) : IPacingClock
    {
        public TimeSpan Elapsed { get; private set; }

        public void Work(TimeSpan duration) => Elapsed += duration;

        public void Sleep(TimeSpan duration) => Elapsed += TimeSpan.FromMilliseconds(Math.Floor(duration.TotalMilliseconds)) + oversleep;

        public void Yield() => Elapsed += yieldStep;
    }
}
