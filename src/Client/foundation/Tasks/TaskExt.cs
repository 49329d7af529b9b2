using System.Runtime.CompilerServices;

namespace Orvane
{
    /// <summary>
    /// The main thread and its synchronization context, recorded at start-up, with two ways back to it from
    /// other threads: run an action there, or await a switch to it.
    /// </summary>
    public static class TaskExt
    {
        public static int mainThreadId { get; private set; }

        public static SynchronizationContext? MainSynchronizationContext { get; private set; }

        public static void Init()
        {
            mainThreadId = Environment.CurrentManagedThreadId;
            MainSynchronizationContext = SynchronizationContext.Current;
        }

        public static bool IsMainThread() => Environment.CurrentManagedThreadId == mainThreadId;

        public static void RunOnMainScheduler(Action action)
        {
            ArgumentNullException.ThrowIfNull(action);
            if (IsMainThread())
            {
                action();
                return;
            }

            MainContext().Post(static state => ((Action)state!)(), action);
        }

        public static SwitchToMainThreadAwaitable SwitchToMainThread(CancellationToken cancellationToken = default) =>
            new(cancellationToken);

        internal static SynchronizationContext MainContext() =>
            MainSynchronizationContext ?? throw new InvalidOperationException("TaskExt.Init has not run on the main thread");

        public readonly struct SwitchToMainThreadAwaitable
        {
            private readonly CancellationToken cancellationToken;

            public SwitchToMainThreadAwaitable(CancellationToken cancellationToken) => this.cancellationToken = cancellationToken;

            public Awaiter GetAwaiter() => new(cancellationToken);
        }

        public readonly struct Awaiter : ICriticalNotifyCompletion
        {
            private readonly CancellationToken cancellationToken;

            public Awaiter(CancellationToken cancellationToken) => this.cancellationToken = cancellationToken;

            public bool IsCompleted => IsMainThread();

            public void GetResult() => cancellationToken.ThrowIfCancellationRequested();

            public void OnCompleted(Action continuation) => Schedule(continuation);

            public void UnsafeOnCompleted(Action continuation) => Schedule(continuation);

            private void Schedule(Action continuation)
            {
                if (IsMainThread() && !cancellationToken.IsCancellationRequested)
                {
                    continuation();
                    return;
                }

                // The awaiting code is always resumed on the main thread, cancelled or not: left suspended it would
                // never finish, and whoever awaits it would wait for ever. A requested cancellation reaches it
                // through GetResult, which throws.
                MainContext().Post(static state => ((Action)state!)(), continuation);
            }
        }
    }
}
