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

        /// <summary>One scheduled task: its id and its running and paused flags.</summary>
        public sealed class CorTask
        {
            internal CorTask(long id, IEnumerator routine)
            {
                this.id = id;
                now = routine;
            }

            public readonly long id;
            public bool isRunning = true;
            public bool isPause;

            private IEnumerator? now;
            private readonly Stack<IEnumerator> outer = new();

            /// <summary>
            /// The stepping routine the engine runs for this task. It advances the task's routines and hands the
            /// engine only the plain waits; nested routines are entered and left within the same frame.
            /// </summary>
            internal IEnumerator innerCorLoop()
            {
                while (true)
                {
                    if (!isRunning)
                    {
                        CoroutinesDic.Remove(id);
                        yield break;
                    }

                    if (isPause)
                    {
                        yield return null;
                        continue;
                    }

                    if (now == null)
                    {
                        isRunning = false;
                        continue;
                    }

                    var moved = false;
                    var failed = false;
                    object? produced = null;
                    try
                    {
                        moved = now.MoveNext();
                        produced = moved ? now.Current : null;
                    }
                    catch (Exception failure)
                    {
                        EngineLog.Write(failure.Message + "\n" + failure.StackTrace, string.Empty, LogKind.Error);
                        failed = true;
                    }

                    if (failed)
                    {
                        // The failed routine has no further steps. The engine gets the value it last produced, so
                        // the wait it last asked for runs once more; then the routine reads as ended and its outer
                        // routine (or the end of the task) follows.
                        var last = LastValueOf(now!);
                        now = new EndedRoutine();
                        yield return last;
                        continue;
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

                        yield return produced;
                        continue;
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

            /// <summary>Stands in for a routine that ended by throwing: its next step reports the end.</summary>
            private sealed class EndedRoutine : IEnumerator
            {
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
            if (!Owner.ActiveInHierarchy)
            {
                return -1;
            }

            nowId++;
            var task = new CorTask(nowId, co);
            CoroutinesDic[nowId] = task;
            StartRoutine(task.innerCorLoop());
            return task.id;
        }

        public long delayedCall(float delayedTime, Action? callback) =>
            startCoroutine(DelayRoutine(delayedTime, realTime: false, callback));

        public long delayedCall(float delayedTime, Action<object?>? callback, object? param) =>
            startCoroutine(DelayRoutine(delayedTime, realTime: false, callback == null ? null : () => callback(param)));

        public long realTimeDelayCall(float delayedTime, Action? callback) =>
            startCoroutine(DelayRoutine(delayedTime, realTime: true, callback));

        public long realTimeDelayCall(float delayedTime, Action<object?>? callback, object? param) =>
            startCoroutine(DelayRoutine(delayedTime, realTime: true, callback == null ? null : () => callback(param)));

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

        private static IEnumerator DelayRoutine(float delayedTime, bool realTime, Action? callback)
        {
            if (delayedTime >= 0)
            {
                yield return realTime ? new WaitRealSeconds(delayedTime) : new WaitSeconds(delayedTime);
            }

            callback?.Invoke();
        }
    }
}
