using Engine.Core;

namespace Orvane
{
    /// <summary>
    /// The instance pool: per name, a stack of inactive clones that saves cloning again. Each pooled instance
    /// holds one reference on the entry of its name; taking it hands that reference to the taker.
    /// </summary>
    public sealed partial class QsResManager
    {
        /// <summary>Puts an instance into the pool of its name, or destroys it when that pool is full.</summary>
        public void RecycleObj(SceneObject? go)
        {
            if (go == null)
            {
                return;
            }

            var key = go.Name;
            if (!cachePool.TryGetValue(key, out var stack))
            {
                stack = new Stack<SceneObject>();
                cachePool[key] = stack;
            }

            if (stack.Count >= cacheMaxNum)
            {
                EngineObject.Destroy(go);
                return;
            }

            go.SetActive(false);
            stack.Push(go);
            go.Transform.SetParent(null, keepWorld: false);
            if (loadedAssetsMap.TryGetValue(key, out var entry))
            {
                entry.AddRef();
            }
        }

        public bool HasCache(string? resName) =>
            !string.IsNullOrEmpty(resName) && cachePool.TryGetValue(resName, out var stack) && stack.Count > 0;

        /// <summary>Trims every pool to <paramref name="leftMax"/> instances (0 when negative), destroying the rest.</summary>
        public void ClearCache(int leftMax = 0)
        {
            foreach (var (key, stack) in cachePool)
            {
                trimPool(key, stack, Math.Max(0, leftMax));
            }
        }

        public void SetMaxCacheNum(int num)
        {
            cacheMaxNum = num;
            ClearCache(num);
        }

        /// <summary>Pooled instances under a name.</summary>
        public int PooledCount(string resName) => cachePool.TryGetValue(resName, out var stack) ? stack.Count : 0;

        /// <summary>
        /// The pool answers only a request for the resource's own stored object as a scene object: a request for
        /// another asset name or another type must not be handed a pooled clone.
        /// </summary>
        private static bool PoolFits(string resName, string assetName, Type? type) =>
            assetName == resName && (type == null || type.IsAssignableFrom(typeof(SceneObject)));

        /// <summary>
        /// Pops the name's top instance. One destroyed elsewhere spoils the stack: it is emptied, the live
        /// instances in it destroyed, and every pooled instance's reference given back, so that the entry can
        /// still be collected.
        /// </summary>
        private bool TryTakePooled(string resName, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SceneObject? taken)
        {
            taken = null;
            if (!cachePool.TryGetValue(resName, out var stack) || stack.Count == 0)
            {
                return false;
            }

            var top = stack.Pop();
            if (top.Alive())
            {
                taken = top;
                return true;
            }

            QsDebuger.Err("缓存中的go已经被销毁: " + resName);
            returnPoolHold(resName);
            trimPool(resName, stack, 0);
            return false;
        }

        private void trimPool(string key, Stack<SceneObject> stack, int leftMax)
        {
            while (stack.Count > leftMax)
            {
                EngineObject.Destroy(stack.Pop());
                returnPoolHold(key);
            }
        }

        private void returnPoolHold(string key)
        {
            if (loadedAssetsMap.TryGetValue(key, out var entry))
            {
                entry.RemoveRef();
            }
        }
    }
}
