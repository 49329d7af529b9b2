namespace Orvane
{
    /// <summary>
    /// The bundle manager's save thread: the version-list saves run on a worker thread of their own.
    /// </summary>
    public sealed partial class QsABManager
    {
        /// <summary>Pause of the save thread between passes, in milliseconds.</summary>
        private const int SaveThreadSleep = 100;

        /// <summary>The idle time-out handed to the save thread when it starts; the handler only keeps it.</summary>
        private const long SaveThreadIdleTimeout = 600000;

        private QsThreadHandler? threadHandler;

        /// <summary>Runs the save thread's queued work and ends it, before the manager is dropped.</summary>
        internal static void StopSaveThread() => perWorld.Made?.threadHandler?.Stop();

        /// <summary>Starts the save thread when it is not running and queues the work with its records.</summary>
        private void saveJson(Action<object?> work, object? records)
        {
            threadHandler ??= new QsThreadHandler(SaveThreadSleep);
            if (!threadHandler.IsRunning())
            {
                threadHandler.Start(SaveThreadIdleTimeout);
            }

            threadHandler.PushHandler(work, records);
        }
    }
}
