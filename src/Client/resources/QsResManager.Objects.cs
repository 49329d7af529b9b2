using System.Numerics;
using Engine.Bundles;
using Engine.Core;

namespace Orvane
{
    /// <summary>Taking objects out of loaded resources and giving references back.</summary>
    public sealed partial class QsResManager
    {
        /// <summary>
        /// An object of a loaded resource: a pooled instance when one is there and fits the request, else the
        /// named asset (<paramref name="depName"/>, or the resource's own name) from its entry, a stored object
        /// as a fresh clone. Takes one reference.
        /// </summary>
        public EngineObject? GetLoadedObj(string? resName, string? depName = null, Type? type = null)
        {
            if (string.IsNullOrEmpty(resName))
            {
                QsDebuger.Err("ResManager.GetLoadedObj 资源名字为空");
                return null;
            }

            var assetName = string.IsNullOrEmpty(depName) ? resName : depName;
            if (PoolFits(resName, assetName, type) && TryTakePooled(resName, out var pooled))
            {
                pooled.SetActive(true);
                return pooled;
            }

            if (!loadedAssetsMap.TryGetValue(resName, out var entry))
            {
                QsDebuger.Err("没有你要的资源，请先Request资源:" + resName + "," + assetName);
                return null;
            }

            entry.AddRef();
            var asset = entry.GetAsset(assetName, type);
            return asset is StoredObject stored ? Clone(stored, null, null) : asset;
        }

        public T? GetLoadedObj<T>(string? resName, string? depName = null) where T : EngineObject =>
            GetLoadedObj(resName, depName, typeof(T)) as T;

        /// <summary>Loads the resource synchronously when needed, then <see cref="GetLoadedObj(string?, string?, Type?)"/>.</summary>
        public EngineObject? LoadObjSync(string? resName, string? depName = null, Type? type = null)
        {
            if (string.IsNullOrEmpty(resName))
            {
                QsDebuger.Err("ResManager.LoadObjSync 资源名字为空");
                return null;
            }

            if (loadedAssetsMap.ContainsKey(resName))
            {
                return GetLoadedObj(resName, depName, type);
            }

            requst(resName, null, (int)ResPriority.Sync, isLogicReq: true);
            var found = GetLoadedObj(resName, depName, type);
            if (found == null)
            {
                QsDebuger.Wrn("ResManager.LoadObjSync 没有找到资源 >> " + resName);
            }

            return found;
        }

        public T? LoadObjSync<T>(string? resName, string? depName = null) where T : EngineObject =>
            LoadObjSync(resName, depName, typeof(T)) as T;

        public async Task<EngineObject?> LoadObjAsync(string? res, string? dep = "", Type? type = null, ResPriority priority = ResPriority.Async)
        {
            await requst(res, null, (int)priority, isLogicReq: true);
            return GetLoadedObj(res, dep, type);
        }

        public async Task<T?> LoadObjAsync<T>(string? res, string? dep = "", ResPriority priority = ResPriority.Async) where T : EngineObject
        {
            await requst(res, null, (int)priority, isLogicReq: true);
            return GetLoadedObj<T>(res, dep);
        }

        /// <summary>A clone of the resource's stored object (named like the resource) at a place, or a pooled one.</summary>
        public async Task<SceneObject?> LoadGoAsync(string? resName, Vector3 position, Quaternion rotation, ResPriority priority = ResPriority.Async, bool preferCache = false)
        {
            if (string.IsNullOrEmpty(resName))
            {
                QsDebuger.Err("ResManager.LoadObjSync 资源名字为空");
                return null;
            }

            if (!loadedAssetsMap.ContainsKey(resName))
            {
                await requst(resName, null, (int)priority, isLogicReq: true);
            }

            if (preferCache && TryTakePooled(resName, out var pooled))
            {
                pooled.Transform.Position = position;
                pooled.Transform.Rotation = rotation;
                pooled.SetActive(true);
                return pooled;
            }

            if (!loadedAssetsMap.TryGetValue(resName, out var entry))
            {
                return null;
            }

            entry.AddRef();
            return entry.GetAsset(resName, typeof(SceneObject)) is StoredObject stored ? Clone(stored, position, rotation) : null;
        }

        /// <summary>
        /// <see cref="LoadGoAsync"/> with <see cref="ResPriority.Sync"/>, whose every stage finishes inside the
        /// call. The main thread never blocks on it: a load that did not finish inside the call gives none.
        /// </summary>
        public SceneObject? LoadGoSync(string? resName, Vector3 position, Quaternion rotation, bool preferCache = false)
        {
            var load = LoadGoAsync(resName, position, rotation, ResPriority.Sync, preferCache);
            if (!load.IsCompleted)
            {
                QsDebuger.Err("ResManager.LoadGoSync 同步加载没有在调用内完成：", resName);
                return null;
            }

            if (load.Exception is { } failure)
            {
                GuardedCall.Report(failure.InnerException ?? failure);
                return null;
            }

            return load.Result;
        }

        /// <summary>Loads one asset of a loaded resource in the background; the callback gets (resource, asset, type).</summary>
        public void RequestDep(string? resName, string? depName, Type? type, Action<string, string, Type?>? callback, ResPriority priority = ResPriority.Async)
        {
            if (string.IsNullOrEmpty(resName))
            {
                QsDebuger.Err("ResManager.GetLoadedObj 资源名字为空");
                GuardedCall.Invoke(callback, resName ?? string.Empty, depName ?? string.Empty, type);
                return;
            }

            var assetName = string.IsNullOrEmpty(depName) ? resName : depName;
            if (loadedAssetsMap.TryGetValue(resName, out var entry))
            {
                entry.LoadAsset(assetName, type, callback, validPriority((int)priority));
                return;
            }

            QsDebuger.Err("资源未加载，请先Request", resName);
            GuardedCall.Invoke(callback, resName, assetName, type);
        }

        public void AddRef(string? resName)
        {
            if (!string.IsNullOrEmpty(resName) && loadedAssetsMap.TryGetValue(resName, out var entry))
            {
                entry.AddRef();
                return;
            }

            QsDebuger.Err("找不到资源，无法添加引用 > " + resName);
        }

        /// <summary>
        /// Gives one reference back. A return without a reference to take is logged and ignored: letting the
        /// count fall below 0 would let the next taker's reference count as none, and collection could unload a
        /// bundle whose objects are still in use.
        /// </summary>
        public void ReturnObj(string? resName)
        {
            if (string.IsNullOrEmpty(resName))
            {
                QsDebuger.Err("ResManager.ReturnObj 资源名字为空");
                return;
            }

            if (!loadedAssetsMap.TryGetValue(resName, out var entry))
            {
                QsDebuger.Wrn("退还资源不在资源列表里：" + resName);
                return;
            }

            if (!entry.RemoveRef())
            {
                QsDebuger.Err("退还资源时引用计数已为0，忽略：" + resName);
            }
        }

        /// <summary>This build has no editor: always none.</summary>
        public EngineObject? LoadEditorAsset(string path, Type? type)
        {
            QsDebuger.Err("ResManager.LoadEditorAsset is editor only api");
            return null;
        }

        /// <summary>A live copy named exactly like the stored object, so that the pool can key it by name.</summary>
        private static SceneObject Clone(StoredObject stored, Vector3? position, Quaternion? rotation)
        {
            var clone = stored.Instantiate(position, rotation);
            clone.Name = stored.Name;
            return clone;
        }
    }
}
