namespace Orvane
{
    /// <summary>
    /// Collection: the passes that unload entries nobody references (count 0), the marks that protect resources
    /// from them, and the trigger that the request road runs before each new load.
    /// </summary>
    public sealed partial class QsResManager
    {
        private static readonly float[] DefaultGCTimes = { 60f, 180f, 300f, 600f };

        /// <summary>Replaces the built-in trigger of the request road; none brings it back.</summary>
        public void SetGCPolicy(Action? policyFunc) => gcRuleFunc = policyFunc;

        /// <summary>The built-in trigger: every 20th new load trims the pool to 5 and collects idle entries.</summary>
        public void simpleRuleGC()
        {
            tryGCNum++;
            if (tryGCNum >= gcTriggerNum)
            {
                tryGCNum = 0;
                ClearCache(5);
                GCByTime(20);
            }
        }

        public void AddConstRes(string? resName)
        {
            if (string.IsNullOrEmpty(resName))
            {
                QsDebuger.Err("ResManager.AddConstRes 资源名字为空");
                return;
            }

            constResMap[resName] = true;
        }

        public void RemoveConstRes(string? resName)
        {
            if (string.IsNullOrEmpty(resName))
            {
                QsDebuger.Err("ResManager.RemoveConstRes 资源名字为空");
                return;
            }

            constResMap.Remove(resName);
        }

        public bool canGC(string resName) => !constResMap.ContainsKey(resName);

        /// <summary>Unloads one unreferenced entry and, walking down, the dependencies only it held.</summary>
        public void GCObj(string? resName)
        {
            if (string.IsNullOrEmpty(resName))
            {
                QsDebuger.Err("ResManager.GCObj 资源名字为空");
                return;
            }

            if (!loadedAssetsMap.ContainsKey(resName))
            {
                QsDebuger.Wrn("GC资源不在资源列表里：" + resName);
                return;
            }

            if (canGC(resName))
            {
                unloadEntry(resName, unloadDep: true);
            }
        }

        /// <summary>Unloads the unreferenced, unmarked entries whose name equals (or contains) <paramref name="name"/>.</summary>
        public void GCByName(string? name, bool mustEqual = false, bool gcDep = false)
        {
            if (string.IsNullOrEmpty(name))
            {
                QsDebuger.Err("ResManager.GCByName 资源名字为空");
                return;
            }

            var picked = new List<string>();
            foreach (var (resName, entry) in loadedAssetsMap)
            {
                if (isCollectable(resName, entry) && (mustEqual ? resName == name : resName.Contains(name, StringComparison.Ordinal)))
                {
                    picked.Add(resName);
                }
            }

            foreach (var resName in picked)
            {
                unloadEntry(resName, gcDep);
            }
        }

        /// <summary>
        /// Unloads up to <paramref name="gcNum"/> unreferenced entries (at least one when any is eligible); true
        /// when the limit was reached, so that there may be more to collect.
        /// </summary>
        public bool StepGC(int gcNum = 1)
        {
            var unloaded = new List<string>();
            foreach (var (resName, entry) in loadedAssetsMap)
            {
                if (isCollectable(resName, entry) && entry.Unload(unloadDep: false))
                {
                    unloaded.Add(resName);
                    if (unloaded.Count >= gcNum)
                    {
                        break;
                    }
                }
            }

            removeEntries(unloaded);
            return unloaded.Count >= gcNum;
        }

        /// <summary>
        /// Unloads every unreferenced entry. With <paramref name="depGC"/> the scan repeats while it frees
        /// something, since unloading gives back holds on dependencies that an earlier scan had passed.
        /// </summary>
        public void GC(bool depGC = true, bool clearCache = false)
        {
            if (clearCache)
            {
                ClearCache(0);
            }

            var unloaded = new List<string>();
            do
            {
                unloaded.Clear();
                foreach (var (resName, entry) in loadedAssetsMap)
                {
                    if (isCollectable(resName, entry) && entry.Unload(unloadDep: false))
                    {
                        unloaded.Add(resName);
                    }
                }

                removeEntries(unloaded);
            }
            while (depGC && unloaded.Count > 0);
        }

        /// <summary>
        /// Unloads resources that a caller requested for itself and nobody has referenced for longer than the
        /// idle thresholds (600, 300, 180, 60 s, longest first); stops choosing once more than
        /// <paramref name="gcNum"/> are chosen.
        /// </summary>
        public void GCByTime(int gcNum = 20)
        {
            if (gcTimeList.Count == 0)
            {
                gcTimeList.AddRange(DefaultGCTimes);
            }

            var now = GameClock.Now;
            var chosen = new List<string>();
            var chosenSet = new HashSet<string>(StringComparer.Ordinal);
            for (var t = gcTimeList.Count - 1; t >= 0 && chosen.Count <= gcNum; t--)
            {
                var threshold = gcTimeList[t];
                foreach (var (resName, entry) in loadedAssetsMap)
                {
                    if (isCollectable(resName, entry) && logicMap.ContainsKey(resName) && now - entry.lastRefTime > threshold && chosenSet.Add(resName))
                    {
                        chosen.Add(resName);
                        if (chosen.Count > gcNum)
                        {
                            break;
                        }
                    }
                }
            }

            foreach (var resName in chosen)
            {
                unloadEntry(resName, unloadDep: true);
            }
        }

        /// <summary>Writes every entry's reference count and last reference time to the log.</summary>
        public void DebugAllRefNow()
        {
            QsDebuger.Wrn("当前引用计数：----------------------↓↓↓↓--------------------------", loadedAssetsMap.Count);
            foreach (var (resName, entry) in loadedAssetsMap)
            {
                QsDebuger.Wrn("resName:", resName, "\trefNum: ", entry.refNum, "\tlastRefTime:", entry.lastRefTime);
            }
        }

        private bool isCollectable(string resName, QsGameAsset entry) => entry.refNum <= 0 && canGC(resName);

        /// <summary>
        /// Unloads the name's current entry. Passes choose names first and unload afterwards, and an earlier
        /// unload may already have collected a later name as its dependency; such a name is skipped.
        /// </summary>
        private void unloadEntry(string resName, bool unloadDep)
        {
            if (loadedAssetsMap.TryGetValue(resName, out var entry) && entry.Unload(unloadDep))
            {
                loadedAssetsMap.Remove(resName);
            }
        }

        private void removeEntries(List<string> names)
        {
            foreach (var resName in names)
            {
                loadedAssetsMap.Remove(resName);
            }
        }
    }
}
