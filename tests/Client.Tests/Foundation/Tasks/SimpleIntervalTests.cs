/*
 * Checks the repeating timer and the frame-rate sampler by stepping a simulated world and counting
 * calls. The timer runs as a routine of the world's scheduler, so a killed one must also leave
 * CoroutinesDic empty. Most tests step by a quarter second, which lets them name the exact frame
 * in which a run falls due. The sampler keeps its state in statics and needs a reset before each
 * test.
 */
using Client.Tests.Support;
using Orvane;

namespace Client.Tests.Foundation.Tasks;

public sealed class SimpleIntervalTests : IDisposable
{
    /// <summary>
    /// A power of two, so sums of steps are exact and a run that is due at 2 s is not pushed a
    /// frame later by rounding.
    /// </summary>
    private const double Quarter = 0.25;
    private readonly ClientWorld world = new();
    private int runs;

    /// <summary>
    /// The sample is static and would otherwise carry a value from one test into the next.
    /// </summary>
    public SimpleIntervalTests() => QsFrameSample.Reset();

    public void Dispose() => world.Dispose();

    private void Run() => runs++;

    [Fact]
    public void An_interval_first_runs_one_interval_after_the_call_then_every_interval()
    {
        var interval = new SimpleInterval();
        interval.DoAction(2f, Run, doImmediately: false);

        // Seven quarters make 1.75 s, too short for the 2 s interval; the eighth reaches exactly 2
        // s, and reaching it is enough.
        world.World.StepFrames(7, Quarter);
        Assert.Equal(0, runs);
        world.World.Step(Quarter);
        Assert.Equal(1, runs);
        world.World.StepFrames(8, Quarter);
        Assert.Equal(2, runs);
        Assert.True(interval.IsRunning);
    }

    [Fact]
    public void Counted_runs_stop_the_interval_and_the_immediate_run_is_not_counted()
    {
        var interval = new SimpleInterval();
        interval.DoActionWithTimes(1f, Run, doImmediately: true, times: 3);
        Assert.Equal(1, runs);

        // Ten seconds would allow ten runs. The result is 4: the immediate one plus the three that
        // were counted.
        world.World.StepFrames(40, Quarter);

        Assert.Equal(4, runs);
        Assert.False(interval.IsRunning);
    }

    [Fact]
    public void Every_frame_runs_once_a_frame_from_the_frame_after_the_call()
    {
        var interval = new SimpleInterval();
        world.World.Step();
        interval.DoUpdate(Run);
        Assert.Equal(0, runs);

        world.World.StepFrames(5);

        Assert.Equal(5, runs);
    }

    [Fact]
    public void A_zero_interval_in_game_time_runs_about_once_a_frame()
    {
        new SimpleInterval().DoAction(0f, Run);

        world.World.StepFrames(10);

        // The range leaves open whether the first frame already counts as a completed wait.
        Assert.InRange(runs, 9, 10);
    }

    [Fact]
    public void Kill_stops_the_runs_and_a_second_kill_does_nothing()
    {
        var interval = new SimpleInterval();
        interval.DoAction(1f, Run);
        world.World.StepFrames(4, Quarter);
        Assert.Equal(1, runs);

        interval.Kill();
        interval.Kill();
        world.World.StepFrames(12, Quarter);

        Assert.Equal(1, runs);
        Assert.False(interval.IsRunning);
        Assert.Empty(QsCoroutineManager.CoroutinesDic);
    }

    [Fact]
    public void Killing_from_inside_the_action_ends_the_interval()
    {
        var interval = new SimpleInterval();
        interval.DoAction(0.5f, () =>
        {
            runs++;
            interval.Kill();
        });

        // Five seconds would allow ten runs at 0.5 s, so a single one shows that the loop ended
        // from within its own action.
        world.World.StepFrames(20, Quarter);

        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_changed_interval_applies_from_the_next_wait_on()
    {
        var interval = new SimpleInterval();
        interval.DoAction(1f, Run);
        world.World.Step(Quarter);
        interval.ChangeInterval(2f);

        // The wait under way keeps its old length and ends at 1 s. The new 2 s interval then needs
        // eight more quarters: seven bring nothing, the eighth the second run.
        world.World.StepFrames(3, Quarter);
        Assert.Equal(1, runs);
        world.World.StepFrames(7, Quarter);
        Assert.Equal(1, runs);
        world.World.Step(Quarter);
        Assert.Equal(2, runs);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 2)]
    public void Only_an_unscaled_interval_runs_while_game_time_stands_still(bool unscaled, int expected)
    {
        world.World.Time.TimeScale = 0f;
        new SimpleInterval(unscaled).DoAction(1f, Run);

        world.World.StepFrames(8, Quarter);

        Assert.Equal(expected, runs);
    }

    [Fact]
    public void Starting_a_running_interval_again_replaces_its_loop_so_kill_stops_everything()
    {
        var interval = new SimpleInterval();
        interval.DoAction(1f, Run);
        world.World.StepFrames(2, Quarter);
        interval.DoAction(1f, Run);

        // The restart comes at 0.5 s, so the new loop runs first at 1.5 s. A surviving old loop
        // would have added a run at 1 s and made the count 2.
        world.World.StepFrames(4, Quarter);
        Assert.Equal(1, runs);
        interval.Kill();
        world.World.StepFrames(12, Quarter);

        Assert.Equal(1, runs);
        Assert.Empty(QsCoroutineManager.CoroutinesDic);
    }

    [Fact]
    public void A_frame_sample_measures_frames_per_real_second_once_until_the_next_sample()
    {
        world.World.Step();
        QsFrameSample.BeginSample();
        Assert.Equal(-1f, QsFrameSample.FrameRate);

        world.World.StepFrames(30, 1.0 / 60.0);
        var measured = QsFrameSample.EndSample();
        // These slow frames come after the sample was ended, so the repeated EndSample must return
        // the stored 60 and not a new average.
        world.World.StepFrames(30, 1.0 / 10.0);

        Assert.Equal(60f, measured, 2);
        Assert.Equal(measured, QsFrameSample.EndSample());
        QsFrameSample.BeginSample();
        world.World.StepFrames(10, 1.0 / 10.0);
        Assert.Equal(10f, QsFrameSample.EndSample(), 2);
    }

    [Fact]
    public void A_sample_ended_in_the_instant_it_began_measures_nothing_yet()
    {
        world.World.Step();
        QsFrameSample.BeginSample();

        // No time has passed, so there is no rate to give. The sample stays open, and four frames
        // over the next second then yield 4.
        Assert.Equal(-1f, QsFrameSample.EndSample());
        world.World.StepFrames(4, Quarter);
        Assert.Equal(4f, QsFrameSample.EndSample(), 2);
    }
}
