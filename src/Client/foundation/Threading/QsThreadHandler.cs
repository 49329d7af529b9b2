namespace Orvane
{
    /// <summary>
    /// A worker thread with a queue: any thread pushes work items, and the worker runs them one at a time in push
    /// order, sleeping a fixed time after each loop pass. Results never come back through it; items leave them in
    /// files or in state that their owners poll.
    /// </summary>
    public class QsThreadHandler
    {
        /// <summary>One queued piece of work: an action and the object it is called with.</summary>
        public sealed class FuncHandler
        {
            public FuncHandler(object? param, Action<object?> action)
            {
                this.param = param;
                this.action = action;
            }

            public readonly object? param;
            public readonly Action<object?> action;
        }

        /// <summary>Every handler created or restarted; a restarted handler is listed again. Guarded by itself. Process-wide: threads belong to the process, and a stop-all must reach every one, whichever world made it.</summary>
        internal static readonly List<QsThreadHandler> threadList = new();

        private readonly Queue<FuncHandler> addQueue = new();
        private readonly Queue<FuncHandler> threadQueue = new();
        private Thread? thread;
        private volatile bool running;
        private volatile bool isDoing;
        private readonly int sleepTime;
        private long freeAutoStopTime;

        /// <summary>The pause after each loop pass; tests replace it to let passes through one at a time.</summary>
#pragma warning disable RS0030 // The worker's own pause between passes, off the frame.
        internal Action<int> pauseBetweenPasses = Thread.Sleep;
#pragma warning restore RS0030

        public QsThreadHandler(int sleepSpace)
        {
            sleepTime = Math.Max(0, sleepSpace);
            thread = NewWorker();
            ListedThreads.Add(threadList, this);
        }

        /// <summary>The worker thread, or null after a stop (tests).</summary>
        internal Thread? WorkerThread => thread;

        /// <summary>Starts the worker; <paramref name="freeAutoStopTimeout"/> is only kept.</summary>
        public void Start(long freeAutoStopTimeout)
        {
            if (running)
            {
                return;
            }

            freeAutoStopTime = freeAutoStopTimeout;
            running = true;
            if (thread == null)
            {
                thread = NewWorker();
                ListedThreads.Add(threadList, this);
            }

            thread.Start();
        }

        /// <summary>Queues a work item; a missing action is ignored. Items pushed to a stopped handler wait for it.</summary>
        public void PushHandler(Action<object?>? action, object? param)
        {
            if (action == null)
            {
                return;
            }

            lock (addQueue)
            {
                addQueue.Enqueue(new FuncHandler(param, action));
            }
        }

        /// <summary>
        /// Ends the worker after its current item and sleep, then runs every item still queued on the calling
        /// thread, run queue first, so that nothing pushed is lost.
        /// </summary>
        public void Stop()
        {
            if (!running)
            {
                return;
            }

            running = false;
            thread?.Join();
            isDoing = true;
            while (threadQueue.Count > 0)
            {
                RunItem(threadQueue.Dequeue());
            }

            while (TakePushed() is { } item)
            {
                RunItem(item);
            }

            thread = null;
            isDoing = false;
        }

        /// <summary>A momentary answer: nothing in the run queue and no item running. Pushed items not yet taken do not count.</summary>
        public bool IsFree() => threadQueue.Count == 0 && !isDoing;

        public bool IsRunning() => running;

        /// <summary>Stops every listed running handler, empties the list, then stops the loop handlers.</summary>
        public static void StopAll()
        {
            foreach (var handler in ListedThreads.TakeAll(threadList))
            {
                handler.Stop();
            }

            ThreadLoopHandler.StopAll();
        }

#pragma warning disable RS0030 // This is one of the client's worker threads, the one place its threads are made and pause.
        private Thread NewWorker() => new(WorkLoop) { IsBackground = true, Name = "QsThreadHandler" };
#pragma warning restore RS0030

        private void WorkLoop()
        {
            while (running)
            {
                lock (addQueue)
                {
                    while (addQueue.Count > 0)
                    {
                        threadQueue.Enqueue(addQueue.Dequeue());
                    }
                }

                if (threadQueue.Count > 0)
                {
                    isDoing = true;
                    RunItem(threadQueue.Dequeue());
                    isDoing = false;
                }

                pauseBetweenPasses(sleepTime);
            }
        }

        private FuncHandler? TakePushed()
        {
            lock (addQueue)
            {
                return addQueue.Count > 0 ? addQueue.Dequeue() : null;
            }
        }

        /// <summary>A failing item is logged and the worker goes on with the next one; one bad item must not end the thread.</summary>
        private static void RunItem(FuncHandler item)
        {
            try
            {
                item.action(item.param);
            }
            catch (Exception failure)
            {
                QsDebuger.Err("QsThreadHandler", failure.Message + "\n" + failure.StackTrace);
            }
        }
    }
}
