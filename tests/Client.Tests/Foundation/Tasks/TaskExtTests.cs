/*
 * Checks how code gets onto the main thread, either by handing over an action or by awaiting a
 * switch. The test's own thread plays the main thread: Init records it together with the world's
 * synchronization context. Work that comes from another thread is queued there and runs only when
 * the test steps the world by a frame.
 */
using Client.Tests.Support;
using Orvane;

namespace Client.Tests.Foundation.Tasks;

public sealed class TaskExtTests : IDisposable
{
    private readonly ClientWorld world = new(withScheduler: false);

    /// <summary>
    /// The field initializer has already built the world when this body runs, so Init finds the
    /// world's context on the current thread.
    /// </summary>
    public TaskExtTests() => TaskExt.Init();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Init_records_the_calling_thread_and_its_context()
    {
        Assert.Equal(Environment.CurrentManagedThreadId, TaskExt.mainThreadId);
        Assert.Same(world.World.MainContext, TaskExt.MainSynchronizationContext);
        Assert.True(TaskExt.IsMainThread());
        var onWorker = true;
        OnWorker(() => onWorker = TaskExt.IsMainThread());
        Assert.False(onWorker);
    }

    [Fact]
    public void On_the_main_thread_the_action_runs_before_the_call_returns()
    {
        var ran = false;

        TaskExt.RunOnMainScheduler(() => ran = true);

        Assert.True(ran);
    }

    [Fact]
    public void From_a_worker_the_action_runs_later_on_the_main_thread()
    {
        bool? onMain = null;

        // The worker has ended by the time OnWorker returns, so a null here means that the action
        // is queued and has not run.
        OnWorker(() => TaskExt.RunOnMainScheduler(() => onMain = TaskExt.IsMainThread()));
        Assert.Null(onMain);
        world.World.StepFrames(1);

        Assert.True(onMain);
    }

    [Fact]
    public void Awaiting_the_switch_on_the_main_thread_does_not_yield()
    {
        var awaiter = TaskExt.SwitchToMainThread().GetAwaiter();
        Assert.True(awaiter.IsCompleted);

        var resumed = SwitchAndRecord(CancellationToken.None);

        Assert.True(resumed.IsCompletedSuccessfully);
        Assert.True(resumedOnMain);
    }

    [Fact]
    public void Awaiting_the_switch_on_a_worker_resumes_on_the_main_thread_in_a_frame()
    {
        Task? resumed = null;
        OnWorker(() => resumed = SwitchAndRecord(CancellationToken.None));
        Assert.False(resumed!.IsCompleted);

        world.World.StepFrames(1);

        Assert.True(resumed.IsCompletedSuccessfully);
        Assert.True(resumedOnMain);
    }

    [Fact]
    public void A_cancellation_requested_while_suspended_resumes_the_awaiting_code_with_the_cancellation()
    {
        using var cancel = new CancellationTokenSource();
        Task? resumed = null;
        OnWorker(() => resumed = SwitchAndRecord(cancel.Token));

        cancel.Cancel();
        world.World.StepFrames(1);

        // The exception leaves the await before the flag is written, so the task ends as cancelled
        // and resumedOnMain stays null.
        Assert.True(resumed!.IsCanceled);
        Assert.Null(resumedOnMain);
    }

    [Fact]
    public void A_cancelled_token_throws_from_the_result()
    {
        using var cancel = new CancellationTokenSource();
        cancel.Cancel();

        var awaiter = TaskExt.SwitchToMainThread(cancel.Token).GetAwaiter();

        Assert.Throws<OperationCanceledException>(() => awaiter.GetResult());
    }

    /// <summary>
    /// Null means that the code after the await was never reached; otherwise it tells whether that
    /// code ran on the main thread.
    /// </summary>
    private bool? resumedOnMain;

    private async Task SwitchAndRecord(CancellationToken token)
    {
        await TaskExt.SwitchToMainThread(token);
        resumedOnMain = TaskExt.IsMainThread();
    }

    /// <summary>Runs <paramref name="work"/> on a thread of its own and returns once it has ended.</summary>
    private static void OnWorker(Action work)
    {
        // A new thread has no synchronization context, so a return to the main thread must come
        // from the tested code. Keep assertions out of the work, since an exception that escapes a
        // thread's start method is not reported as a test failure.
        var thread = new Thread(() => work());
        thread.Start();
        thread.Join();
    }
}
