/*
 * Checks how the coroutine scheduler hands out ids, waits, nests, survives exceptions and cleans
 * up. Each test starts routines or delayed calls through the singleton, moves the simulated world
 * on by whole frames, then reads the shared log, the console lines or CoroutinesDic. Nothing waits
 * on a real clock: time passes only when a test steps the world, and the frame counts below fit a
 * default step of 1/60 s. xUnit builds a new instance for each test, so the world and the log
 * start fresh and ids begin at 1 again.
 */
using System.Collections;
using Client.Tests.Support;
using Engine.Core;
using Engine.Routines;
using Orvane;

namespace Client.Tests.Foundation.Tasks;

public sealed class QsCoroutineManagerTests : IDisposable
{
    private readonly ClientWorld world = new();
    private readonly List<string> log = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Looked up on every use, not cached, because destroying the component sets Singleton to null.
    /// Tests that destroy the scheduler must not go through this property afterwards.
    /// </summary>
    private QsCoroutineManager Scheduler => QsCoroutineManager.Singleton!;

    /// <summary>
    /// Plain routines and delayed calls draw from one id counter. The refused start returns -1
    /// without using up a number, which is why the next accepted one gets 3 and not 4.
    /// </summary>
    [Fact]
    public void Ids_start_at_1_and_grow_and_an_inactive_object_gets_minus_1()
    {
        Assert.Equal(1, Scheduler.startCoroutine(Empty()));
        Assert.Equal(2, Scheduler.delayedCall(1f, () => { }));

        world.StartupObject.SetActive(false);
        Assert.Equal(-1, Scheduler.startCoroutine(Empty()));
        world.StartupObject.SetActive(true);
        Assert.Equal(3, Scheduler.startCoroutine(Empty()));
    }

    [Fact]
    public void Negative_delay_calls_before_returning_and_zero_delay_calls_later()
    {
        Scheduler.delayedCall(-1f, () => log.Add("negative"));
        Assert.Equal(new[] { "negative" }, log);

        Scheduler.delayedCall(0f, () => log.Add("zero"));
        Assert.Equal(new[] { "negative" }, log);
        world.World.Step();
        Assert.Equal(new[] { "negative", "zero" }, log);
    }

    /// <summary>
    /// With the time scale at 0 the scaled wait never advances, while 70 frames are about 1.17 s of
    /// real time, enough for the 1 s real-time call alone.
    /// </summary>
    [Fact]
    public void Delayed_calls_wait_scaled_or_real_time()
    {
        world.World.Time.TimeScale = 0f;
        Scheduler.delayedCall(1f, o => log.Add("scaled:" + o), "p");
        Scheduler.realTimeDelayCall(1f, o => log.Add("real:" + o), "q");

        world.World.StepFrames(70);

        Assert.Equal(new[] { "real:q" }, log);
    }

    /// <summary>
    /// The first step still counts as frame 0. When the innermost routine ends in it, its two
    /// callers continue at once; a scheduler that needed a frame per level would log b@1 and a@2.
    /// </summary>
    [Fact]
    public void Nested_routines_run_innermost_first_and_outer_ones_go_on_in_the_same_frame()
    {
        IEnumerator Innermost() { log.Add("c@" + world.World.Time.FrameCount); yield return null; log.Add("c-end@" + world.World.Time.FrameCount); }
        IEnumerator Middle() { yield return Innermost(); log.Add("b@" + world.World.Time.FrameCount); }
        IEnumerator Outer() { yield return Middle(); log.Add("a@" + world.World.Time.FrameCount); }

        Scheduler.startCoroutine(Outer());
        world.World.Step();

        Assert.Equal(new[] { "c@0", "c-end@0", "b@0", "a@0" }, log);
    }

    /// <summary>
    /// The throw comes in frame 0 and ends only the inner routine, so its caller continues in frame
    /// 1. The neighbouring routine logs four times in three steps, once up to its first yield and
    /// once per step, which shows that the exception did not cost it a frame.
    /// </summary>
    [Fact]
    public void A_throwing_step_logs_message_and_stack_and_the_outer_routine_goes_on_a_step_later()
    {
        IEnumerator Thrower() { yield return null; throw new InvalidOperationException("second step"); }
        IEnumerator Outer() { yield return Thrower(); log.Add("outer@" + world.World.Time.FrameCount); }
        IEnumerator Other() { while (true) { log.Add("other"); yield return null; } }

        var id = Scheduler.startCoroutine(Outer());
        Scheduler.startCoroutine(Other());
        world.World.StepFrames(3);

        var errors = world.ConsoleLines().Where(l => l.Contains("second step")).ToList();
        Assert.Single(errors);
        // The line break shows that the stack trace is logged along with the message.
        Assert.Contains("\n", errors[0]);
        Assert.Contains("outer@1", log);
        Assert.Equal(4, log.Count(l => l == "other"));
        Assert.False(QsCoroutineManager.CoroutinesDic.ContainsKey(id));
    }

    /// <summary>
    /// The inner routine throws after about 1 s, but its last yielded value is still the 1 s wait,
    /// which is waited out a second time. Hence 61 frames bring the error with the id still
    /// registered, and only 61 more let the outer routine finish.
    /// </summary>
    [Fact]
    public void A_routine_that_throws_after_a_time_wait_hands_that_wait_back_once_before_its_outer_goes_on()
    {
        IEnumerator Thrower()
        {
            yield return new WaitSeconds(1f);
            throw new InvalidOperationException("after the wait");
        }

        IEnumerator Outer() { yield return Thrower(); log.Add("outer"); }

        var id = Scheduler.startCoroutine(Outer());
        world.World.StepFrames(61);
        Assert.Single(world.ConsoleLines(), l => l.Contains("after the wait"));
        Assert.Empty(log);
        Assert.True(QsCoroutineManager.CoroutinesDic.ContainsKey(id));

        world.World.StepFrames(61);
        Assert.Equal(new[] { "outer" }, log);
        Assert.False(QsCoroutineManager.CoroutinesDic.ContainsKey(id));
    }

    [Fact]
    public void Pause_and_resume_of_unknown_ids_log_and_stop_of_one_is_ignored()
    {
        Scheduler.pauseCoroutine(42);
        Scheduler.resumeCoroutine(42);
        Scheduler.stopCoroutine(42);

        Assert.Equal(new[] { "coroutine: 42 is not exist!" }, world.ConsoleLines().Distinct());
        // The three calls together leave exactly one console line, so a change that makes them
        // write a further one fails here.
        Assert.Single(world.ConsoleLines());
    }

    [Fact]
    public void A_stopped_delayed_call_never_runs_and_a_paused_one_runs_after_resume()
    {
        var stopped = Scheduler.delayedCall(1f, () => log.Add("stopped"));
        var paused = Scheduler.delayedCall(1f, () => log.Add("paused"));
        Scheduler.stopCoroutine(stopped);
        Assert.False(QsCoroutineManager.CoroutinesDic.ContainsKey(stopped));
        Scheduler.pauseCoroutine(paused);

        world.World.StepFrames(120);
        Assert.Empty(log);

        // The 120 paused frames are 2 s, longer than the 1 s delay. One step after resuming is
        // enough, so the wait is not started afresh.
        Scheduler.resumeCoroutine(paused);
        world.World.Step();
        Assert.Equal(new[] { "paused" }, log);
    }

    [Fact]
    public void A_reusable_delayed_call_is_scheduled_again_once_it_has_run_each_time_under_a_new_id()
    {
        var call = new ReusableDelayCall(() => log.Add("called@" + world.World.Time.FrameCount));
        world.World.Time.TimeScale = 0f;

        var first = Scheduler.realTimeDelayCall(0.51f, call);
        Assert.True(call.IsPending);
        // A call object can be pending only once. The refused attempt uses no id either, as the
        // next accepted one is first + 1.
        Assert.Throws<InvalidOperationException>(() => Scheduler.realTimeDelayCall(0.51f, call));
        world.World.StepFrames(40);
        Assert.False(call.IsPending);
        Assert.False(QsCoroutineManager.CoroutinesDic.ContainsKey(first));

        var second = Scheduler.realTimeDelayCall(0.26f, call);
        Assert.Equal(first + 1, second);
        world.World.StepFrames(40);
        var third = Scheduler.realTimeDelayCall(-1f, call);

        // Real time, 0.51 s then 0.26 s after each scheduling; a negative delay calls before its id comes back.
        Assert.Equal(new[] { "called@30", "called@55", "called@80" }, log);
        Assert.Equal(second + 1, third);
        Assert.False(call.IsPending);
    }

    /// <summary>
    /// Stopping removes the id at once but does not free the call object: it is still pending after
    /// 0.5 s and free after about 1.17 s, once the 1 s wait has passed. Only then can it be
    /// scheduled again.
    /// </summary>
    [Fact]
    public void A_stopped_reusable_call_never_runs_and_stays_pending_until_its_wait_is_over()
    {
        var call = new ReusableDelayCall(() => log.Add("called"));
        var stopped = Scheduler.realTimeDelayCall(1f, call);
        Scheduler.stopCoroutine(stopped);
        Assert.False(QsCoroutineManager.CoroutinesDic.ContainsKey(stopped));

        world.World.StepFrames(30);
        Assert.True(call.IsPending);
        world.World.StepFrames(40);
        Assert.False(call.IsPending);
        Assert.Empty(log);

        Scheduler.realTimeDelayCall(0f, call);
        world.World.Step();
        Assert.Equal(new[] { "called" }, log);
    }

    [Fact]
    public void A_reusable_call_whose_scheduler_went_is_scheduled_on_the_next_one()
    {
        var call = new ReusableDelayCall(() => log.Add("called"));
        Scheduler.realTimeDelayCall(1f, call);
        EngineObject.Destroy(Scheduler);
        // Destroying the scheduler frees the call object although its 1 s wait was not over. The
        // single log entry at the end comes from the second scheduler.
        Assert.False(call.IsPending);

        var next = new SceneObject("next").AddComponent<QsCoroutineManager>();
        next.realTimeDelayCall(0f, call);
        world.World.StepFrames(120);

        Assert.Equal(new[] { "called" }, log);
    }

    [Fact]
    public void Custom_waits_are_stepped_as_nested_routines()
    {
        var open = false;
        IEnumerator Routine() { yield return new WaitUntil(() => open); log.Add("through"); }

        Scheduler.startCoroutine(Routine());
        world.World.StepFrames(3);
        Assert.Empty(log);

        open = true;
        world.World.Step();
        Assert.Equal(new[] { "through" }, log);
    }

    [Fact]
    public void Destroying_the_component_ends_every_task()
    {
        var id = Scheduler.delayedCall(1f, () => log.Add("never"));
        EngineObject.Destroy(Scheduler);

        world.World.StepFrames(120);

        Assert.Empty(log);
        Assert.Empty(QsCoroutineManager.CoroutinesDic);
        Assert.Null(QsCoroutineManager.Singleton);
        Assert.True(id > 0);
    }

    /// <summary>
    /// The yield break makes this an iterator that ends on its first step, enough for tests that
    /// look only at the id.
    /// </summary>
    private static IEnumerator Empty()
    {
        yield break;
    }
}
