using System.Collections;
using Engine.Core;
using Engine.Routines;

namespace Orvane
{
    /// <summary>
    /// Runs an action again and again on the task scheduler: every frame, or every <c>gapTime</c> seconds of game time
    /// or real time, optionally a fixed number of times. The first run comes one wait after the start (or at once as
    /// well, when asked), and the interval can be re-timed or stopped.
    /// </summary>
    public class SimpleInterval
    {
        private float gapTime;
        private int totalExcNum = -1;
        private int didExcNum;
        private readonly bool isUnscaledTime;
        private bool isDoUpdate;
        private Action? callback;
        private long coroutineId;

        // Tells the newest loop from older ones: only the loop of the current generation may run or count.
        private int generation;

        public SimpleInterval(bool unscaled = false)
        {
            isUnscaledTime = unscaled;
        }

        public bool IsRunning { get; private set; }

        /// <summary>Runs <paramref name="runAction"/> every <paramref name="intervalTime"/> seconds from one interval on.</summary>
        public void DoAction(float intervalTime, Action runAction, bool doImmediately = false)
        {
            callback = runAction;
            gapTime = intervalTime;
            if (doImmediately)
            {
                runAction?.Invoke();
            }

            // A restart replaces the loop in progress; a second loop over the same fields could never be stopped.
            if (IsRunning)
            {
                QsCoroutineManager.Singleton?.stopCoroutine(coroutineId);
            }

            IsRunning = true;
            var scheduler = QsCoroutineManager.Singleton;
            if (scheduler == null)
            {
                QsDebuger.Err("SimpleInterval: no task scheduler");
                IsRunning = false;
                return;
            }

            coroutineId = scheduler.startCoroutine(Loop(++generation));
        }

        /// <summary>Runs <paramref name="runAction"/> once in every frame from the next one on.</summary>
        public void DoUpdate(Action runAction, bool doImmediately = false)
        {
            isDoUpdate = true;
            DoAction(World.Current.Time.DeltaTime, runAction, doImmediately);
        }

        /// <summary>As <see cref="DoAction"/>, stopping after <paramref name="times"/> counted runs (the immediate run is not counted).</summary>
        public void DoActionWithTimes(float intervalTime, Action runAction, bool doImmediately, int times)
        {
            totalExcNum = times;
            DoAction(intervalTime, runAction, doImmediately);
        }

        /// <summary>The wait in progress keeps its length; the next one uses the new interval.</summary>
        public void ChangeInterval(float intervalTime) => gapTime = intervalTime;

        public void Kill()
        {
            if (!IsRunning)
            {
                return;
            }

            callback = null;
            IsRunning = false;
            isDoUpdate = false;
            gapTime = 0f;
            totalExcNum = -1;
            didExcNum = 0;
            generation++;
            QsCoroutineManager.Singleton?.stopCoroutine(coroutineId);
        }

        private IEnumerator Loop(int mine)
        {
            yield return NextWait();
            while (mine == generation)
            {
                callback?.Invoke();
                if (mine != generation)
                {
                    // The action killed or restarted this interval.
                    yield break;
                }

                if (totalExcNum > 0)
                {
                    didExcNum++;
                    if (didExcNum >= totalExcNum && IsRunning)
                    {
                        Kill();
                        yield break;
                    }
                }

                yield return NextWait();
            }
        }

        private object? NextWait()
        {
            if (isDoUpdate)
            {
                return null;
            }

            return isUnscaledTime ? new WaitRealSeconds(gapTime) : new WaitSeconds(gapTime);
        }
    }
}
