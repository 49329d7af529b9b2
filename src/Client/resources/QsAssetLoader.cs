using System.Collections;
using Engine.Bundles;
using Engine.Core;

namespace Orvane
{
    /// <summary>
    /// Loads single assets out of loaded bundles in the background for the cache entries, on at most
    /// <see cref="maxCoroutineNum"/> routines of the task scheduler at once; each routine works through the whole
    /// queue. The callback carries no asset: the entry looks the asset up afterwards, and the bundle has it
    /// decoded by then. Main thread only.
    /// </summary>
    public sealed class QsAssetLoader
    {
        public const int maxCoroutineNum = 13;

        private static readonly PerWorldSingleton<QsAssetLoader> perWorld = new(static () => new QsAssetLoader());

        private int nowCoroutineNum;
        private readonly Queue<AssetInfo> toLoadList = new();

        private QsAssetLoader()
        {
        }

        public static QsAssetLoader Singleton => perWorld.Instance;

        /// <summary>Loading routines running now.</summary>
        public int RunningCount => nowCoroutineNum;

        /// <summary>A background load, or a synchronous one for <see cref="ResPriority.Sync"/>.</summary>
        public void LoadAssetAsync(Bundle? bundle, string depName, Type? type, Action<string, Type?>? onCmp, int priority)
        {
            if (priority == (int)ResPriority.Sync)
            {
                LoadAsset(bundle, depName, type, onCmp);
                return;
            }

            var scheduler = QsCoroutineManager.Singleton;
            if (scheduler == null || !scheduler.Owner.ActiveInHierarchy)
            {
                // Without a running scheduler a queued load would never end, and its entry would stay
                // referenced for ever.
                QsDebuger.Err("QsAssetLoader: no task scheduler is running; loading at once", depName);
                LoadAsset(bundle, depName, type, onCmp);
                return;
            }

            toLoadList.Enqueue(new AssetInfo(depName, bundle, type, priority, onCmp));
            if (nowCoroutineNum < maxCoroutineNum && nowCoroutineNum < toLoadList.Count)
            {
                scheduler.startCoroutine(loadingRoutine());
            }
        }

        /// <summary>A synchronous load, then the callback.</summary>
        public void LoadAsset(Bundle? bundle, string depName, Type? type, Action<string, Type?>? onCmp)
        {
            if (onCmp == null)
            {
                return;
            }

            if (bundle != null)
            {
                QsGameAsset.Find(bundle, depName, type);
            }

            GuardedCall.Invoke(onCmp, depName, type);
        }

        private IEnumerator loadingRoutine()
        {
            // The first step only counts the routine; the queue is taken from the next frame on, so that the
            // loads asked in one frame spread over as many routines as the limit allows.
            nowCoroutineNum++;
            yield return null;
            try
            {
                while (toLoadList.Count > 0)
                {
                    yield return loadOne(toLoadList.Dequeue());
                }
            }
            finally
            {
                nowCoroutineNum--;
            }
        }

        private static IEnumerator loadOne(AssetInfo info)
        {
            if (info.callBack == null)
            {
                yield break;
            }

            if (info.ab != null)
            {
                var assetType = QsGameAsset.AssetTypeOf(info.type);
                var request = assetType == null
                    ? info.ab.LoadAssetAsync(info.depName, null, info.priority)
                    : assetType == typeof(Sprite)
                        ? info.ab.LoadAllAssetsAsync(null, info.priority)
                        : info.ab.LoadAssetAsync(info.depName, assetType, info.priority);
                yield return request;
                _ = request.Asset;
            }

            GuardedCall.Invoke(info.callBack, info.depName, info.type);
        }

        /// <summary>One queued asset load.</summary>
        private sealed record AssetInfo(string depName, Bundle? ab, Type? type, int priority, Action<string, Type?>? callBack);
    }
}
