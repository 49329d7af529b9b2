/*
 * Checks in which frame, and in which order, routines run their steps. A Host component starts
 * iterators, mostly Steps, which logs its name, step and frame number before and after one wait,
 * so the log shows when each resume happened. StartRoutine runs an iterator up to its first yield
 * at once; later steps run inside World.Step. The frame count still has its old value while
 * routines resume in a step, so one started before the first frame logs frame 0 twice.
 */
using System.Collections;
using Engine.Core;
using Engine.Routines;

namespace Engine.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    private readonly TestWorld test = new();
    private readonly List<string> log = new();
    private readonly Host host;

    /// <summary>
    /// Field initialisers run before this body, so the world already exists when the host is
    /// created and joins it.
    /// </summary>
    public RoutineTests() => host = new SceneObject("host").AddComponent<Host>();

    public void Dispose() => test.Dispose();

    private sealed class Host : SceneComponent
    {
    }

    /// <summary>
    /// The body of an iterator doesn't run when Steps is called, only when the routine is advanced,
    /// so the first entry marks the real start. A null wait means the next frame.
    /// </summary>
    private IEnumerator Steps(object? wait, string name)
    {
        log.Add(name + ":1@" + test.World.Time.FrameCount);
        yield return wait;
        log.Add(name + ":2@" + test.World.Time.FrameCount);
    }

    [Fact]
    public void First_step_runs_at_once_and_next_frame_means_the_next_frame()
    {
        host.StartRoutine(Steps(null, "r"));
        Assert.Equal(new[] { "r:1@0" }, log);

        test.World.Step();
        Assert.Equal(new[] { "r:1@0", "r:2@0" }, log);
    }

    [Fact]
    public void Scaled_seconds_follow_time_scale_and_real_seconds_ignore_it()
    {
        test.World.Time.TimeScale = 0.5f;
        host.StartRoutine(Steps(new WaitSeconds(1f), "scaled"));
        host.StartRoutine(Steps(new WaitRealSeconds(1f), "real"));

        // Twelve steps of 0.1 make 1.2 real seconds but only 0.6 scaled ones, so just the real
        // wait of 1 second is over.
        for (var i = 0; i < 12; i++)
        {
            test.World.Step(0.1);
        }

        Assert.Contains(log, l => l.StartsWith("real:2", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.StartsWith("scaled:2", StringComparison.Ordinal));

        // Ten more steps bring the scaled time to 2.2 × 0.5 = 1.1 seconds, past the wait with room
        // for rounding.
        for (var i = 0; i < 10; i++)
        {
            test.World.Step(0.1);
        }

        Assert.Contains(log, l => l.StartsWith("scaled:2", StringComparison.Ordinal));
    }

    [Fact]
    public void End_of_frame_wait_resumes_after_the_gui_step_of_the_same_frame()
    {
        var phases = new List<FramePhase>();
        IEnumerator Routine()
        {
            // This wait brings the routine into the running frame, so that the end-of-frame wait
            // is entered and met within the one Step.
            yield return null;
            yield return WaitEndOfFrame.Instance;
            phases.Add(test.World.Phase);
        }

        host.StartRoutine(Routine());
        test.World.Step();

        Assert.Equal(new[] { FramePhase.EndOfFrame }, phases);
    }

    [Fact]
    public void Nested_routines_run_innermost_first_and_outer_goes_on_in_the_same_frame()
    {
        IEnumerator Inner()
        {
            log.Add("inner@" + test.World.Time.FrameCount);
            yield return null;
            log.Add("inner-end@" + test.World.Time.FrameCount);
        }

        IEnumerator Outer()
        {
            // Yielding an iterator starts it at once, and Outer resumes in the same pass in which
            // Inner ends. A nested routine therefore costs no extra frame.
            yield return Inner();
            log.Add("outer@" + test.World.Time.FrameCount);
        }

        host.StartRoutine(Outer());
        test.World.Step();

        Assert.Equal(new[] { "inner@0", "inner-end@0", "outer@0" }, log);
    }

    [Fact]
    public void Operation_task_condition_and_other_routine_waits()
    {
        var operation = new AsyncOperation();
        var source = new TaskCompletionSource();
        var flag = false;
        host.StartRoutine(Steps(operation, "op"));
        host.StartRoutine(Steps(source.Task, "task"));
        host.StartRoutine(Steps(new WaitUntil(() => flag), "until"));
        var other = host.StartRoutine(Steps(new WaitSeconds(10), "other"));
        host.StartRoutine(Steps(other, "after-other"));

        test.World.StepFrames(3);
        // Five entries are the first steps of the five routines, so none has got past its wait
        // yet.
        Assert.Equal(5, log.Count);

        operation.Finish();
        source.SetResult();
        flag = true;
        // Stopping a routine counts as its end for whoever waits on its handle: after-other goes
        // on, while other itself never reaches its second step.
        other.Stop();
        test.World.StepFrames(2);

        Assert.Contains(log, l => l.StartsWith("op:2", StringComparison.Ordinal));
        Assert.Contains(log, l => l.StartsWith("task:2", StringComparison.Ordinal));
        Assert.Contains(log, l => l.StartsWith("until:2", StringComparison.Ordinal));
        Assert.Contains(log, l => l.StartsWith("after-other:2", StringComparison.Ordinal));
        // The prefix check doesn't trip over "after-other:2", because that entry starts
        // differently.
        Assert.DoesNotContain(log, l => l.StartsWith("other:2", StringComparison.Ordinal));
    }

    [Fact]
    public void Routines_end_with_their_component()
    {
        host.StartRoutine(Steps(null, "r"));
        EngineObject.Destroy(host);

        test.World.StepFrames(2);

        Assert.Equal(new[] { "r:1@0" }, log);
        // The scheduler must also let go of the routine, not merely skip it.
        Assert.Equal(0, test.World.Routines.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_finished_routines_handle_runs_a_new_routine_as_a_new_start_would(bool stoppedInThisFrame)
    {
        // The handle is finished in one of two ways: stopped in the frame it started in, or run to
        // its end by a Step.
        var handle = host.StartRoutine(Steps(null, "a"));
        if (stoppedInThisFrame)
        {
            handle.Stop();
        }
        else
        {
            test.World.Step();
        }

        host.RestartRoutine(handle, Steps(null, "b"));
        Assert.False(handle.IsFinished);
        Assert.Equal("b:1@" + test.World.Time.FrameCount, log[^1]);
        // Read before stepping, because b resumes in the next Step, while the count still has this
        // value.
        var restartedIn = test.World.Time.FrameCount;

        test.World.Step();
        test.World.Step();

        Assert.Equal("b:2@" + restartedIn, log[^1]);
        Assert.True(handle.IsFinished);
        Assert.Equal(0, test.World.Routines.Count);
    }

    [Fact]
    public void A_running_routines_handle_is_not_taken_and_its_routine_goes_on()
    {
        var handle = host.StartRoutine(Steps(null, "a"));

        // The refusal has to come before the new iterator is advanced; the exact log below would
        // otherwise hold "b:1@0".
        Assert.Throws<InvalidOperationException>(() => host.RestartRoutine(handle, Steps(null, "b")));
        test.World.Step();

        Assert.Equal(new[] { "a:1@0", "a:2@0" }, log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_routine_restarted_in_a_resume_pass_waits_for_the_next_pass_as_a_new_one_does(bool restart)
    {
        // Both routines wait for the end of the frame; the first, resumed there, stops the second and starts work
        // of its own on the second's handle (or on a new one), which also waits for the end of a frame.
        var second = default(RoutineHandle);
        // Starting First runs it only as far as its yield, when the captured second is still null.
        // By the time the end of the frame resumes it, second has been assigned.
        IEnumerator First()
        {
            yield return WaitEndOfFrame.Instance;
            second!.Stop();
            if (restart)
            {
                host.RestartRoutine(second, Steps(WaitEndOfFrame.Instance, "next"));
            }
            else
            {
                host.StartRoutine(Steps(WaitEndOfFrame.Instance, "next"));
            }
        }

        host.StartRoutine(First());
        second = host.StartRoutine(Steps(WaitEndOfFrame.Instance, "second"));
        test.World.Step();
        test.World.Step();

        // Had the new routine been resumed in the pass that started it, its second step would read
        // "next:2@0". The entry "second:2" is absent because that routine was stopped before its
        // turn came.
        Assert.Equal(new[] { "second:1@0", "next:1@0", "next:2@1" }, log);
    }
}
