using Engine.Bundles;
using Engine.Core;

namespace Orvane
{
    /// <summary>
    /// The game's configuration tables as raw bytes, one array per table name, for the game-logic module to
    /// parse. Precedence: the review pack, then the tables the forced update delivered (".bbytes"), then the
    /// built-in table pack (the built-in pack's bundle "cb_pkg_711_.bytes", whose text assets are the tables).
    /// Main thread only.
    /// </summary>
    public sealed class QsConfigManager
    {
        private static readonly PerWorldSingleton<QsConfigManager> perWorld = new(static () => new QsConfigManager());

        private readonly Dictionary<string, byte[]> byteDic = new(StringComparer.Ordinal);

        public static QsConfigManager Singleton => perWorld.Instance;

        internal IReadOnlyDictionary<string, byte[]> Loaded => byteDic;

        public void LoadBeans(bool forceReload = false)
        {
            if (forceReload)
            {
                byteDic.Clear();
            }

            if (byteDic.Count == 0)
            {
                var bundle = QsBibManager.Singleton.LoadAssetBundle(QsPathUtil.ConfigBundleName);
                if (bundle == null)
                {
                    QsDebuger.Err("没有配置表資源!");
                    return;
                }

                foreach (var table in bundle.LoadAllAssets<TextAsset>())
                {
                    byteDic[table.Name] = table.Bytes;
                }

                bundle.Unload(false);
            }

            LoadForcedTables();
        }

        /// <summary>The review pack's table, else the loaded one, else none; loads nothing.</summary>
        public byte[]? GetData(string name) => QsAbcManager.Singleton.GetBean(name) ?? byteDic.GetValueOrDefault(name);

        /// <summary>The bytes of one table, loading it from the forced tables or the built-in pack when needed.</summary>
        public byte[]? LoadBean(string name)
        {
            if (QsAbcManager.Singleton.GetBean(name) is { } review)
            {
                return review;
            }

            if (!byteDic.ContainsKey(name))
            {
                LoadForcedTables();
                if (!byteDic.ContainsKey(name))
                {
                    var bundle = QsBibManager.Singleton.LoadAssetBundle(QsPathUtil.ConfigBundleName);
                    if (bundle == null)
                    {
                        return null;
                    }

                    if (bundle.LoadAsset<TextAsset>(name) is { } table)
                    {
                        byteDic[name] = table.Bytes;
                    }

                    bundle.Unload(false);
                }
            }

            return byteDic.GetValueOrDefault(name);
        }

        public void Clear() => byteDic.Clear();

        private void LoadForcedTables() => QsForceManager.Singleton.LoadBean((name, bytes) => byteDic[name] = bytes);
    }
}
