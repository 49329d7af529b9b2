namespace Orvane
{
    /// <summary>
    /// A thread that calls one action again and again with a settable parameter, sleeping between calls, for the
    /// game-logic module's background loops.
    /// </summary>
    public class ThreadLoopHandler
    {
        /// <summary>Every handler created or restarted. Guarded by itself. Process-wide: threads belong to the process, and a stop-all must reach every one, whichever world made it.</summary>
        internal static readonly List<ThreadLoopHandler> threadList = new();

        private volatile object? param;
        private readonly Action<object?>? action;
        private readonly int sleepTime;
        private volatile bool running;
        private Thread? thread;

        public ThreadLoopHandler(Action<object?>? handler, int sleepSpace)
        {
            action = handler;
            sleepTime = Math.Max(0, sleepSpace);
            ListedThreads.Add(threadList, this);
            thread = NewThread();
        }

        public void Start()
        {
            if (running)
            {
                return;
            }

            running = true;
            if (thread == null)
            {
                thread = NewThread();
                ListedThreads.Add(threadList, this);
            }

            thread.Start();
        }

        /// <summary>Ends the loop after its current call and sleep; a handler that never started has nothing to stop.</summary>
        public void Stop()
        {
            if (!running)
            {
                return;
            }

            running = false;
            thread?.Join();
            thread = null;
        }

        /// <summary>The parameter of the next calls.</summary>
        public void SetParam(object? value) => param = value;

        public bool IsRunning() => running;

        public static void StopAll()
        {
            foreach (var handler in ListedThreads.TakeAll(threadList))
            {
                handler.Stop();
            }
        }

#pragma warning disable RS0030 // This is one of the client's worker threads, the one place its threads are made and pause.
        private Thread NewThread() => new(Loop) { IsBackground = true, Name = "ThreadLoopHandler" };
#pragma warning restore RS0030

        private void Loop()
        {
            while (running)
            {
                if (action != null)
                {
                    try
                    {
                        action(param);
                    }
                    catch (Exception failure)
                    {
                        // The loop is the thread's only job: a failing pass is reported and the next one runs.
                        QsDebuger.Err("ThreadLoopHandler", failure.Message + "\n" + failure.StackTrace);
                    }
                }

#pragma warning disable RS0030 // The loop's own pause between passes, off the frame.
                Thread.Sleep(sleepTime);
#pragma warning restore RS0030
            }
        }
    }
}
