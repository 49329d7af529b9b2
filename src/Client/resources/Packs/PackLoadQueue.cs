using System.Collections;
using Engine.Bundles;

namespace Orvane
{
    /// <summary>
    /// Background bundle loads out of one source (the update folders, the built-in pack, the review pack, the
    /// expansion file): a request for a bundle already pending joins it, and at most 13 frame-stepped routines
    /// work through the queue, each until it is empty. A synchronous load takes a pending request over, so its
    /// routine later calls nobody. Main thread only.
    /// </summary>
    internal sealed class PackLoadQueue
    {
        public const int MaxRoutines = 13;
        public const int SyncPriority = 4;

        private readonly Queue<string> toLoadList = new();
        private readonly Dictionary<string, QsABRequest> loadingMap = new(StringComparer.Ordinal);
        private readonly Func<string, string> keyOf;
        private readonly Func<string, BundleLoadRequest?> startAsync;
        private readonly string noCallbackMessage;
        private readonly Action<string>? onNoBundle;
        private int running;
        private bool inline;

        /// <param name="keyOf">The source's key of a resource name.</param>
        /// <param name="startAsync">Starts the engine's load of a key; none when the source lacks it.</param>
        /// <param name="noCallbackMessage">Logged with the key when a finished request has no callback.</param>
        /// <param name="onNoBundle">Told the key of every load that gave none, before the callbacks run.</param>
        public PackLoadQueue(Func<string, string> keyOf, Func<string, BundleLoadRequest?> startAsync, string noCallbackMessage, Action<string>? onNoBundle = null)
        {
            this.keyOf = keyOf;
            this.startAsync = startAsync;
            this.noCallbackMessage = noCallbackMessage;
            this.onNoBundle = onNoBundle;
        }

        public int RunningRoutines => running;

        public int Queued => toLoadList.Count;

        public bool IsPending(string key) => loadingMap.ContainsKey(key);

        /// <summary>The priority recorded for a pending request, or none.</summary>
        public int? PendingPriority(string key) => loadingMap.TryGetValue(key, out var pending) ? pending.priority : null;

        /// <summary>Joins the pending request of the name, or queues a new one and starts a routine when one is free.</summary>
        public void Enqueue(string resName, Action<string, Bundle?>? onCmp, int priority)
        {
            var key = keyOf(resName);
            if (loadingMap.TryGetValue(key, out var pending))
            {
                pending.AddCallback(onCmp);
                pending.priority = Math.Max(pending.priority, priority);
                return;
            }

            toLoadList.Enqueue(resName);
            var request = new QsABRequest { priority = priority };
            request.AddCallback(onCmp);
            loadingMap[key] = request;
            if (running < MaxRoutines && running < toLoadList.Count)
            {
                StartRoutine();
            }
        }

        /// <summary>
        /// Loads now: a pending request of the name is taken over (its callbacks join, the bundle of its started
        /// load is taken), else <paramref name="load"/> loads the key; the callbacks are called once.
        /// </summary>
        public Bundle? LoadNow(string resName, Action<string, Bundle?>? onCmp, Func<string, Bundle?> load)
        {
            var key = keyOf(resName);
            var callbacks = onCmp;
            Bundle? bundle = null;
            if (loadingMap.Remove(key, out var pending))
            {
                pending.AddCallback(onCmp);
                callbacks = pending.callBack;
                bundle = pending.request?.Bundle;
                pending.isCompleted = true;
            }

            bundle ??= Guarded(() => load(key), key);
            if (bundle == null)
            {
                onNoBundle?.Invoke(key);
            }

            GuardedCall.Invoke(callbacks, resName, bundle);
            return bundle;
        }

        /// <summary>Runs a load; a missing or damaged file is logged and gives none.</summary>
        public static T? Guarded<T>(Func<T?> load, string what) where T : class
        {
            try
            {
                return load();
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                QsDebuger.Err("bundle load failed:", what, failure.Message);
                return null;
            }
        }

        private void StartRoutine()
        {
            var scheduler = QsCoroutineManager.Singleton;
            if (scheduler == null)
            {
                // Without the scheduler there are no frames to spread over; the queue is worked through now.
                inline = true;
                try
                {
                    var routine = LoadingRoutine();
                    while (routine.MoveNext())
                    {
                        if (routine.Current is IEnumerator nested)
                        {
                            while (nested.MoveNext())
                            {
                            }
                        }
                    }
                }
                finally
                {
                    inline = false;
                }

                return;
            }

            scheduler.startCoroutine(LoadingRoutine());
        }

        // A routine counts itself in when it is started and takes its first name a frame later, so requests made
        // in one frame spread over as many routines as the limit allows.
        private IEnumerator LoadingRoutine()
        {
            running++;
            try
            {
                yield return null;
                while (toLoadList.Count > 0)
                {
                    yield return LoadOne(toLoadList.Dequeue());
                }
            }
            finally
            {
                running--;
            }
        }

        private IEnumerator LoadOne(string resName)
        {
            var key = keyOf(resName);
            if (!loadingMap.TryGetValue(key, out var request))
            {
                yield break;
            }

            var operation = Guarded(() => startAsync(key), key);
            if (operation != null)
            {
                operation.Priority = request.priority;
                request.request = operation;
                while (!operation.IsDone)
                {
                    if (inline)
                    {
                        operation.Complete();
                    }
                    else
                    {
                        yield return null;
                    }
                }
            }

            // Only this request leaves the map: a synchronous load may have taken it and a new one been queued
            // since. It leaves before its callbacks run, so a callback that asks for the bundle again queues a new
            // load instead of joining this finished one, which would never call it.
            if (loadingMap.TryGetValue(key, out var now) && now == request)
            {
                loadingMap.Remove(key);
            }

            if (!request.isCompleted)
            {
                request.isCompleted = true;
                if (operation?.Bundle == null)
                {
                    onNoBundle?.Invoke(key);
                }

                if (request.callBack == null)
                {
                    QsDebuger.Err(noCallbackMessage + key);
                }
                else
                {
                    GuardedCall.Invoke(request.callBack, resName, operation?.Bundle);
                }
            }
        }
    }
}
