using System.Collections;
using Engine.Core;
using Engine.Logging;
using Engine.Routines;

namespace Orvane
{
    /// <summary>
    /// The client's frame-stepped task scheduler. Every task gets a 64-bit id by which it can be paused, resumed
    /// and stopped; a task's routine may yield another routine, which runs to its end inside the same engine
    /// routine before the outer one goes on. An exception in a step is logged and ends only that routine.
    /// </summary>
    public class QsCoroutineManager : SceneComponent
    {
        private static readonly PerWorld<QsCoroutineManager?> singletonSlot = new();
        private static readonly PerWorld<Dictionary<long, CorTask>> tasksSlot = new(static () => new Dictionary<long, CorTask>());

        public static QsCoroutineManager? Singleton
        {
            get => singletonSlot.Value;
            private set => singletonSlot.Value = value;
        }

        public static Dictionary<long, CorTask> CoroutinesDic
        {
            get => tasksSlot.Value;
            private set => tasksSlot.Value = value;
        }

        private long nowId;

        /// <summary>
        /// One scheduled task: its id and its running and paused flags. A reusable delayed call keeps its task, and
        /// the engine routine that steps it, from one scheduling to the next.
        /// </summary>
        public sealed class CorTask
        {
            private readonly Stack<IEnumerator> outer = new();
            private readonly Stepping stepping;
            private IEnumerator? now;

            internal CorTask() => stepping = new Stepping(this);

            public long id { get; private set; }

            public bool isRunning = true;
            public bool isPause;

            /// <summary>The engine routine that steps this task, kept so that a reused task can be restarted on it.</summary>
            internal RoutineHandle? Handle { get; set; }

            /// <summary>Takes up <paramref name="routine"/> under <paramref name="taskId"/>, running and not paused.</summary>
            internal void Begin(long taskId, IEnumerator routine)
            {
                id = taskId;
                now = routine;
                outer.Clear();
                isRunning = true;
                isPause = false;
            }

            /// <summary>
            /// The stepping routine the engine runs for this task. It advances the task's routines and hands the
            /// engine only the plain waits; nested routines are entered and left within the same frame.
            /// </summary>
            internal IEnumerator innerCorLoop() => stepping;

            /// <summary>One resumption: steps until the routines ask the engine for a wait (true) or the task ends (false).</summary>
            private bool Step(out object? wait)
            {
                wait = null;
                while (true)
                {
                    if (!isRunning)
                    {
                        CoroutinesDic.Remove(id);
                        return false;
                    }

                    if (isPause)
                    {
                        return true;
                    }

                    if (now == null)
                    {
                        isRunning = false;
                        continue;
                    }

                    bool moved;
                    object? produced;
                    try
                    {
                        moved = now.MoveNext();
                        produced = moved ? now.Current : null;
                    }
                    catch (Exception failure)
                    {
                        EngineLog.Write(failure.Message + "\n" + failure.StackTrace, string.Empty, LogKind.Error);

                        // The failed routine has no further steps. The engine gets the value it last produced, so
                        // the wait it last asked for runs once more; then the routine reads as ended and its outer
                        // routine (or the end of the task) follows.
                        wait = LastValueOf(now);
                        now = EndedRoutine.Instance;
                        return true;
                    }

                    if (moved)
                    {
                        // Nested routines, custom waits included, are stepped here rather than by the engine.
                        if (produced is IEnumerator nested)
                        {
                            outer.Push(now);
                            now = nested;
                            continue;
                        }

                        wait = produced;
                        return true;
                    }

                    if (outer.Count > 0)
                    {
                        now = outer.Pop();
                        continue;
                    }

                    isRunning = false;
                }
            }

            /// <summary>
            /// What a routine that just threw still holds as its current value. A routine it nested has already run
            /// to its end here, so the engine is handed a plain next-frame wait instead of stepping it again.
            /// </summary>
            private static object? LastValueOf(IEnumerator failed)
            {
                try
                {
                    var current = failed.Current;
                    return current is IEnumerator ? null : current;
                }
                catch (Exception)
                {
                    // A hand-written routine may refuse to tell its current value after failing.
                    return null;
                }
            }

            /// <summary>The engine's view of the task: each of its steps is one resumption of the task.</summary>
            private sealed class Stepping(CorTask task) : IEnumerator
            {
                public object? Current { get; private set; }

                public bool MoveNext()
                {
                    var going = task.Step(out var wait);
                    Current = wait;
                    return going;
                }

                public void Reset() => throw new NotSupportedException("a task's stepping is started again through its task");
            }

            /// <summary>Stands in for a routine that ended by throwing: its next step reports the end.</summary>
            private sealed class EndedRoutine : IEnumerator
            {
                public static readonly EndedRoutine Instance = new();

                public object? Current => null;

                public bool MoveNext() => false;

                public void Reset() { }
            }
        }

        protected override void OnCreated()
        {
            Singleton = this;
            CoroutinesDic = new Dictionary<long, CorTask>();
        }

        protected override void OnDestroyed()
        {
            foreach (var task in CoroutinesDic.Values)
            {
                task.isRunning = false;
            }

            CoroutinesDic.Clear();
            if (Singleton == this)
            {
                Singleton = null;
            }
        }

        /// <summary>Starts a task; -1 when this component's object is inactive. The first step runs at once.</summary>
        public long startCoroutine(IEnumerator co)
        {
            CorTask? task = null;
            return Start(co, ref task);
        }

        public long delayedCall(float delayedTime, Action? callback) =>
            startCoroutine(new DelayRoutine().Arm(delayedTime, realTime: false, callback));

        public long delayedCall(float delayedTime, Action<object?>? callback, object? param) =>
            delayedCall(delayedTime, callback == null ? null : () => callback(param));

        public long realTimeDelayCall(float delayedTime, Action? callback) =>
            startCoroutine(new DelayRoutine().Arm(delayedTime, realTime: true, callback));

        public long realTimeDelayCall(float delayedTime, Action<object?>? callback, object? param) =>
            realTimeDelayCall(delayedTime, callback == null ? null : () => callback(param));

        /// <summary>
        /// As <see cref="realTimeDelayCall(float, Action?)"/> with the call of <paramref name="call"/>, on the task and
        /// routines it keeps from its last scheduling, so scheduling it again makes nothing new. It must not be
        /// pending; -1 when this component's object is inactive.
        /// </summary>
        public long realTimeDelayCall(float delayedTime, ReusableDelayCall call)
        {
            if (call.IsPending)
            {
                throw new InvalidOperationException("a delayed call still pending cannot be scheduled again");
            }

            return Start(call.Routine.Arm(delayedTime, realTime: true, call.Callback), ref call.Task);
        }

        /// <summary>Starts a task in <paramref name="kept"/>, made there when none is kept.</summary>
        private long Start(IEnumerator co, ref CorTask? kept)
        {
            if (!Owner.ActiveInHierarchy)
            {
                return -1;
            }

            var id = ++nowId;
            var task = kept ??= new CorTask();
            task.Begin(id, co);
            CoroutinesDic[id] = task;
            if (task.Handle is { IsFinished: true } finished && finished.Owner == this)
            {
                RestartRoutine(finished, task.innerCorLoop());
            }
            else
            {
                task.Handle = StartRoutine(task.innerCorLoop());
            }

            return id;
        }

        public void pauseCoroutine(long id)
        {
            if (CoroutinesDic.TryGetValue(id, out var task))
            {
                task.isPause = true;
            }
            else
            {
                EngineLog.Error("coroutine: " + id + " is not exist!");
            }
        }

        public void resumeCoroutine(long id)
        {
            if (CoroutinesDic.TryGetValue(id, out var task))
            {
                task.isPause = false;
            }
            else
            {
                EngineLog.Error("coroutine: " + id + " is not exist!");
            }
        }

        public void stopCoroutine(long id)
        {
            if (CoroutinesDic.Remove(id, out var task))
            {
                task.isRunning = false;
            }
        }

        /// <summary>A delayed call's routine: the wait (none for a negative delay), then the call; armed again for each use.</summary>
        internal sealed class DelayRoutine : IEnumerator
        {
            private WaitSeconds? gameWait;
            private WaitRealSeconds? realWait;
            private Action? callback;
            private bool waitDue;
            private bool callDue;

            public object? Current { get; private set; }

            public DelayRoutine Arm(float delayedTime, bool realTime, Action? call)
            {
                callback = call;
                Current = null;
                waitDue = delayedTime >= 0;
                callDue = true;
                if (waitDue)
                {
                    object wait = realTime
                        ? Set(realWait ??= new WaitRealSeconds(delayedTime), delayedTime)
                        : Set(gameWait ??= new WaitSeconds(delayedTime), delayedTime);
                    Current = wait;
                }

                return this;
            }

            public bool MoveNext()
            {
                if (waitDue)
                {
                    waitDue = false;
                    return true;
                }

                if (callDue)
                {
                    callDue = false;
                    callback?.Invoke();
                }

                return false;
            }

            public void Reset() => throw new NotSupportedException("a delayed call's routine is armed again instead");

            private static WaitRealSeconds Set(WaitRealSeconds wait, float seconds)
            {
                wait.Seconds = seconds;
                return wait;
            }

            private static WaitSeconds Set(WaitSeconds wait, float seconds)
            {
                wait.Seconds = seconds;
                return wait;
            }
        }
    }

    /// <summary>
    /// A delayed call that its owner schedules again and again (a clip's stop at every start) with
    /// <see cref="QsCoroutineManager.realTimeDelayCall(float, ReusableDelayCall)"/>: the task, its routines and its
    /// wait are made once and taken up by each scheduling, which gets a new id like any task. It can be scheduled
    /// again once it is no longer <see cref="IsPending"/>.
    /// </summary>
    public sealed class ReusableDelayCall
    {
        internal QsCoroutineManager.CorTask? Task;

        public ReusableDelayCall(Action callback) => Callback = callback ?? throw new ArgumentNullException(nameof(callback));

        internal Action Callback { get; }

        internal QsCoroutineManager.DelayRoutine Routine { get; } = new();

        /// <summary>
        /// Whether the last scheduling has yet to run its course: until the call has run, or, once stopped, until
        /// its wait is over (a stopped task ends at its next resumption), or until its scheduler has gone.
        /// </summary>
        public bool IsPending =>
            Task is { } task && (task.isRunning || task.Handle is { IsFinished: false, Owner.IsDestroyed: false });
    }
}
