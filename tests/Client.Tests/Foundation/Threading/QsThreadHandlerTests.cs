/*
 * Checks two background workers: one that runs queued items and one that calls a single action
 * over and over. Tests that depend on what happens between passes hold the worker with PassGate,
 * which replaces its pause and lets one pass through at a time. The others wait on an event with a
 * generous limit. Both kinds of worker are listed in static lists, so each test begins and ends
 * with StopAll.
 */
using System.Collections.Concurrent;
using Client.Tests.Support;
using Orvane;

namespace Client.Tests.Foundation.Threading;

public sealed class QsThreadHandlerTests : IDisposable
{
    /// <summary>
    /// An upper limit and not a delay: the waits return as soon as their condition is met, and only
    /// a failing test uses up the whole time.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly ClientWorld world = new(withScheduler: false);

    public QsThreadHandlerTests() => QsThreadHandler.StopAll();

    public void Dispose()
    {
        QsThreadHandler.StopAll();
        world.Dispose();
    }

    [Fact]
    public void Items_run_one_per_loop_pass_in_push_order()
    {
        var handler = new QsThreadHandler(100);
        using var passes = PassGate.On(handler);
        var ran = new ConcurrentQueue<int>();
        for (var i = 1; i <= 3; i++)
        {
            // The number travels as the item's argument because a lambda capturing i would share
            // one variable, which is 4 by the time the worker runs.
            handler.PushHandler(n => ran.Enqueue((int)n!), i);
        }

        handler.Start(0);

        // All three items were queued before the start, so the first pass takes 1 and pauses with
        // two left, which keeps the handler busy.
        passes.AwaitPause();
        Assert.Equal([1], ran);
        Assert.False(handler.IsFree());
        passes.LetOneThrough();
        Assert.Equal([1, 2], ran);
        passes.LetOneThrough();
        Assert.Equal([1, 2, 3], ran);
        Assert.True(handler.IsFree());
    }

    [Fact]
    public void A_pushed_item_does_not_make_an_idle_handler_busy_until_the_worker_moves_it()
    {
        var handler = new QsThreadHandler(100);
        using var passes = PassGate.On(handler);
        handler.Start(0);
        passes.AwaitPause();
        var ran = new ManualResetEventSlim();

        handler.PushHandler(_ => ran.Set(), null);

        // The worker is held in its pause, so it cannot have picked up the new item yet. IsFree
        // does not count items that are pushed but not yet moved.
        Assert.True(handler.IsFree());
        passes.LetOneThrough();
        Assert.True(ran.IsSet);
    }

    [Fact]
    public void Stop_runs_what_is_left_on_the_calling_thread_before_it_returns()
    {
        var handler = new QsThreadHandler(100);
        using var passes = PassGate.On(handler);
        handler.Start(0);
        passes.AwaitPause();
        var threads = new ConcurrentQueue<(string Name, int Thread)>();
        handler.PushHandler(_ => threads.Enqueue(("a", Environment.CurrentManagedThreadId)), null);
        handler.PushHandler(_ => threads.Enqueue(("b", Environment.CurrentManagedThreadId)), null);

        // Stopping also ends the gate's wait, which watches IsRunning. Both items then carry the
        // id of the test's thread, in push order.
        handler.Stop();

        Assert.Equal(["a", "b"], threads.Select(static t => t.Name));
        Assert.All(threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t.Thread));
        Assert.False(handler.IsRunning());
        Assert.True(handler.IsFree());
    }

    [Fact]
    public void A_throwing_item_is_logged_and_the_worker_goes_on()
    {
        var handler = new QsThreadHandler(0);
        var next = new ManualResetEventSlim();
        handler.PushHandler(_ => throw new InvalidOperationException("坏的工作"), null);
        handler.PushHandler(_ => next.Set(), null);

        handler.Start(0);

        // The second item doubles as a signal: once it has run, the pass that threw is over and
        // its log line can be looked for.
        Assert.True(next.Wait(Patience), "the item after the throwing one never ran");
        Assert.True(handler.IsRunning());
        Assert.Contains(world.ConsoleLines(), line => line.Contains("坏的工作", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_action_is_ignored()
    {
        var handler = new QsThreadHandler(0);
        // The item after it shows that the worker gets past an entry without an action.
        handler.PushHandler(null, "nothing");
        var ran = new ManualResetEventSlim();
        handler.PushHandler(_ => ran.Set(), null);

        handler.Start(0);

        Assert.True(ran.Wait(Patience));
    }

    [Fact]
    public void Items_pushed_while_stopped_run_after_the_next_start()
    {
        var handler = new QsThreadHandler(0);
        handler.Start(0);
        handler.Stop();
        var ran = new ManualResetEventSlim();
        handler.PushHandler(_ => ran.Set(), null);
        Assert.False(ran.IsSet);

        handler.Start(0);

        Assert.True(ran.Wait(Patience));
    }

    [Fact]
    public void Start_twice_starts_one_thread_and_a_restart_makes_a_new_listed_one()
    {
        var handler = new QsThreadHandler(0);
        handler.Start(0);
        var first = handler.WorkerThread;
        handler.Start(5);
        Assert.Same(first, handler.WorkerThread);

        handler.Stop();
        Assert.Null(handler.WorkerThread);
        // The thread is already dead here, so Stop does not return before its worker has ended.
        Assert.False(first!.IsAlive);
        handler.Start(0);

        Assert.NotSame(first, handler.WorkerThread);
        Assert.True(handler.WorkerThread!.IsBackground);
        // Stop leaves the old entry in place and each real start adds one, which makes two for
        // this handler after the restart. The ignored second start added none. The list is shared
        // between threads and is read under its own lock.
        lock (QsThreadHandler.threadList)
        {
            Assert.Equal(2, QsThreadHandler.threadList.Count(h => h == handler));
        }

        QsThreadHandler.StopAll();

        Assert.False(handler.IsRunning());
        lock (QsThreadHandler.threadList)
        {
            Assert.Empty(QsThreadHandler.threadList);
        }
    }

    [Fact]
    public void StopAll_also_stops_the_loop_handlers()
    {
        var calls = 0;
        var loop = new ThreadLoopHandler(_ => Interlocked.Increment(ref calls), 0);
        loop.Start();

        QsThreadHandler.StopAll();

        Assert.False(loop.IsRunning());
        lock (ThreadLoopHandler.threadList)
        {
            Assert.Empty(ThreadLoopHandler.threadList);
        }
    }

    [Fact]
    public void A_loop_handler_calls_its_action_with_the_latest_parameter_and_survives_a_throw()
    {
        var seen = new BlockingCollection<object?>();
        var loop = new ThreadLoopHandler(p =>
        {
            seen.Add(p);
            if (p is "boom")
            {
                throw new InvalidOperationException("loop pass failed");
            }
        }, 0);
        loop.SetParam("boom");
        loop.Start();
        Assert.True(seen.TryTake(out var first, Patience));
        Assert.Equal("boom", first);

        loop.SetParam("after");

        // The loop may have queued many "boom" entries before the parameter changed, so entries
        // are taken off until "after" turns up. Its arrival also proves that the loop outlived the
        // exceptions.
        Assert.True(SpinWait.SpinUntil(() => seen.TryTake(out var p, 0) && p is "after", Patience));
        loop.Stop();
        Assert.False(loop.IsRunning());
        Assert.Contains(world.ConsoleLines(), line => line.Contains("loop pass failed", StringComparison.Ordinal));
    }

    /// <summary>Holds the worker in its pause after each pass until the test lets it through; a stop opens it.</summary>
    private sealed class PassGate : IDisposable
    {
        /// <summary>
        /// Released once per finished pass, so a test can wait for a pass without sleeping.
        /// </summary>
        private readonly SemaphoreSlim arrived = new(0);
        private int allowed;

        private PassGate(QsThreadHandler handler)
        {
            handler.pauseBetweenPasses = _ =>
            {
                // The count must be read before the arrival is signalled. Otherwise the test could
                // raise it in between, the worker would take the raised value as its starting
                // point, and the permit would be lost.
                var mine = Volatile.Read(ref allowed);
                arrived.Release();
                SpinWait.SpinUntil(() => Volatile.Read(ref allowed) > mine || !handler.IsRunning());
            };
        }

        public static PassGate On(QsThreadHandler handler) => new(handler);

        public void AwaitPause() => Assert.True(arrived.Wait(Patience), "the worker never finished its pass");

        public void LetOneThrough()
        {
            Interlocked.Increment(ref allowed);
            // Waits for the next arrival, so the pass that was let through has finished when the
            // method returns.
            AwaitPause();
        }

        public void Dispose() => arrived.Dispose();
    }
}
