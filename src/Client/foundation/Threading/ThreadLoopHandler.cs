namespace Orvane
{
    /// <summary>
    /// A thread that calls one action again and again with a settable parameter, sleeping between calls, for the
    /// game-logic module's background loops.
    /// </summary>
    public class ThreadLoopHandler
    {
        /// <summary>Every handler created or restarted. Guarded by itself.</summary>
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
            List(this);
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
                List(this);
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
            ThreadLoopHandler[] listed;
            lock (threadList)
            {
                listed = threadList.ToArray();
                threadList.Clear();
            }

            foreach (var handler in listed.Distinct())
            {
                handler.Stop();
            }
        }

        private Thread NewThread() => new(Loop) { IsBackground = true, Name = "ThreadLoopHandler" };

        private static void List(ThreadLoopHandler handler)
        {
            lock (threadList)
            {
                threadList.Add(handler);
            }
        }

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

                Thread.Sleep(sleepTime);
            }
        }
    }
}
