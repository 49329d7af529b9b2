using Engine.Bundles;

namespace Orvane
{
    /// <summary>The request road: one loading task per name, joins, priorities and the completion step.</summary>
    public sealed partial class QsResManager
    {
        /// <summary>Loads the resource (when it is not loaded) and calls <paramref name="callback"/> with its name.</summary>
        public void Request(string? resName, Action<string>? callback, ResPriority priority = ResPriority.Async, bool isLogicReq = true) =>
            requst(resName, callback, (int)priority, isLogicReq);

        /// <summary>The request road without a callback; the task finishes when the load ends.</summary>
        public Task Request(string? resName, ResPriority priority = ResPriority.Async, bool isLogicReq = true) =>
            requst(resName, null, (int)priority, isLogicReq);

        /// <summary>Sets every new or joining request's priority to <paramref name="priority"/> while united.</summary>
        public void UnitePriority(bool unite, ResPriority priority = ResPriority.Async)
        {
            if (!IsLegalPriority((int)priority))
            {
                QsDebuger.Wrn(IllegalPriorityMessage);
                return;
            }

            unitePriority = (int)priority;
            isPriorityUnited = unite;
        }

        public bool IsResLoaded(string? resName) => !string.IsNullOrEmpty(resName) && loadedAssetsMap.ContainsKey(resName);

        /// <summary>True when the resource and, recursively, all its dependencies are loaded with a bundle.</summary>
        public bool IsResCompleteLoaded(string? resName)
        {
            if (string.IsNullOrEmpty(resName) || !loadedAssetsMap.TryGetValue(resName, out var entry) || entry.IsEmpty)
            {
                return false;
            }

            var dependences = BundleSource.GetDependence(resName);
            return dependences == null || dependences.All(IsResCompleteLoaded);
        }

        internal Task requst(string? resName, Action<string>? callback, int priority, bool isLogicReq)
        {
            if (string.IsNullOrEmpty(resName))
            {
                QsDebuger.Err("ResManager.Request 资源名字为空");
                GuardedCall.Invoke(callback, resName ?? string.Empty);
                return Task.CompletedTask;
            }

            if (loadedAssetsMap.ContainsKey(resName))
            {
                GuardedCall.Invoke(callback, resName);
                return Task.CompletedTask;
            }

            priority = validPriority(priority);
            if (isLogicReq)
            {
                logicMap[resName] = true;
            }

            if (isPriorityUnited)
            {
                priority = unitePriority;
            }

            if (loadingTaskMap.TryGetValue(resName, out var open))
            {
                open.AddCallback(priority, callback);
                return open.GetLoadingTask();
            }

            runGCTrigger();
            var dependences = BundleSource.GetDependence(resName);
            if (!IsFreeOfCycles(resName, dependences))
            {
                // A cycle would leave its tasks waiting for each other for ever; the load ends with nothing.
                GuardedCall.Invoke(callback, resName);
                return Task.CompletedTask;
            }

            return startLoadingTask(resName, callback, dependences, priority);
        }

        // Kept apart from the request road: its completion closure would otherwise be allocated on every request,
        // a request for a loaded resource included.
        private Task startLoadingTask(string resName, Action<string>? callback, string[]? dependences, int priority)
        {
            var task = new QsABLoadingTask();
            loadingTaskMap[resName] = task;
            task.Setup(resName, (name, bundle) => onABLoaded(task, name, bundle), callback, dependences, priority);
            return task.GetLoadingTask();
        }

        private static bool IsFreeOfCycles(string resName, string[]? dependences)
        {
            try
            {
                QsABLoadingTask.checkIfAllDepLoaded(resName, dependences);
                return true;
            }
            catch (InvalidOperationException cycle)
            {
                QsDebuger.Err(cycle.Message);
                return false;
            }
        }

        private void runGCTrigger()
        {
            try
            {
                if (gcRuleFunc != null)
                {
                    gcRuleFunc();
                }
                else
                {
                    simpleRuleGC();
                }
            }
            catch (Exception failure)
            {
                GuardedCall.Report(failure);
            }
        }

        /// <summary>
        /// The loading task's completion step. A bundle becomes the name's entry. A load that found nothing leaves
        /// no entry (the next request tries again) and gives back the task's holds on the dependencies, which no
        /// entry will return. Either way the waiting callbacks run.
        /// </summary>
        /// <param name="delivering">The task that delivers; one that asked more than once delivers more than once.</param>
        /// <param name="resName">The resource the task loaded.</param>
        /// <param name="bundle">Its bundle, none when the load found nothing.</param>
        private void onABLoaded(QsABLoadingTask delivering, string resName, Bundle? bundle)
        {
            if (loadedAssetsMap.TryGetValue(resName, out var existing))
            {
                QsDebuger.Log("==========资源加载重复了？？？" + resName);

                // A second copy of a loaded bundle would be kept by nothing, and stored references would
                // resolve against it as the newest bundle of that name.
                if (bundle != null && !ReferenceEquals(bundle, existing.assetBundle))
                {
                    bundle.Unload(unloadLoadedAssets: true);
                }

                return;
            }

            loadingTaskMap.TryGetValue(resName, out var task);
            if (task != null && !ReferenceEquals(task, delivering))
            {
                // A task that already ended with nothing delivers again, and a callback of its first delivery has
                // started a new load of the name meanwhile. That load answers its own callbacks when its bundle
                // arrives; taking its callbacks and holds here would answer them before anything is loaded.
                QsDebuger.Log("==========资源加载重复了？？？" + resName);
                return;
            }

            if (bundle != null)
            {
                var entry = new QsGameAsset();
                entry.Init(resName, bundle, BundleSource.GetDependence(resName), task?.HeldDependences);
                loadedAssetsMap[resName] = entry;
            }
            else if (task != null)
            {
                foreach (var dependency in task.HeldDependences)
                {
                    ReturnObj(dependency);
                }
            }

            if (task != null)
            {
                var callback = task.GetOutCallBack();
                loadingTaskMap.Remove(resName);
                GuardedCall.Invoke(callback, resName);
            }
        }
    }
}
