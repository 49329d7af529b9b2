using System.Runtime.CompilerServices;
using Engine.Core;

namespace Orvane
{
    /// <summary>
    /// The main thread and its synchronization context, which are the running world's (its main-thread context
    /// knows both), with two ways back to it from other threads: run an action there, or await a switch to it.
    /// </summary>
    public static class TaskExt
    {
        public static int mainThreadId => World.Current.MainContext.MainThreadId;

        public static SynchronizationContext? MainSynchronizationContext => World.HasCurrent ? World.Current.MainContext : null;

        /// <summary>Called by the start-up on the main thread; the world made there already knows its main thread.</summary>
        public static void Init()
        {
        }

        public static bool IsMainThread() => World.HasCurrent && World.Current.MainContext.IsMainThread;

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
            MainSynchronizationContext ?? throw new InvalidOperationException("no world is running, so there is no main thread to return to");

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
