using Engine.Bundles;
using Engine.Core;

namespace Orvane
{
    /// <summary>
    /// The review content pack: a self-contained second pack (game-logic assembly, dependency lists, configuration
    /// tables and bundles) used only while the review mark is on. Configured by the built-in pack's configuration,
    /// loaded or dropped by <see cref="Init"/>. Its one-pack bundles lie in the review pack file itself, at the
    /// offsets its configuration gives. Main thread only.
    /// </summary>
    public sealed class QsAbcManager : QsBibManager
    {
        private static readonly PerWorld<QsAbcManager?> _instSlot = new();

        private static QsAbcManager? _inst
        {
            get => _instSlot.Value;
            set => _instSlot.Value = value;
        }

        private bool hasData;
        private bool initFlag;
        private bool isBigFile;
        private byte[]? dllData;
        private Dictionary<string, byte[]>? beanDic = new(StringComparer.Ordinal);
        private Dictionary<string, string[]>? depDic = new(StringComparer.Ordinal);

        private QsAbcManager()
            : base("BibManager加载ab文件，没有回调：")
        {
        }

        public static new QsAbcManager Singleton => _inst ??= new QsAbcManager();

        /// <summary>The build carries no review pack.</summary>
        public void InitConfig()
        {
            initFlag = true;
            EmptyMaps();
        }

        /// <summary>The build carries a review pack, scrambled like the built-in pack, in one file or as separate files.</summary>
        public void InitConfig(bool encrypt, bool oneBundle)
        {
            hasData = true;
            initFlag = true;
            isBigFile = oneBundle;
            doEncrypt = encrypt;
            EmptyMaps();
        }

        /// <summary>Loads the pack's contents (once) when <paramref name="useThis"/>, else drops them.</summary>
        public void Init(bool useThis)
        {
            EnsureConfigured();
            if (!hasData)
            {
                return;
            }

            if (!useThis)
            {
                QsDebuger.Wrn("不使用abc");
                dllData = null;
                depDic = null;
                beanDic = null;
                EmptyMaps();
                return;
            }

            if (offsetMap!.Count > 0 || nameMap.Count > 0)
            {
                return;
            }

            QsDebuger.Wrn("start init AbcManager");
            var path = QsPathUtil.GetABBuildinPath(QsBibConf.ResAbcName, false);
            var asset = PackLoadQueue.Guarded(() => Bundle.LoadFromFile(path, QsBibConf.ResAbcOffset), path)?.LoadAsset<TextAsset>(QsBibConf.ResAbcName);
            if (asset == null)
            {
                QsDebuger.Wrn("abc config load failed");
                return;
            }

            try
            {
                Apply(AbcPackConfig.Parse(asset.Bytes, doEncrypt, QsBibConf.ResAbcName), path);
            }
            catch (InvalidDataException damaged)
            {
                QsDebuger.Err(damaged.Message, damaged.StackTrace);
            }
        }

        public byte[]? GetDll() => dllData;

        public byte[]? GetBean(string beanName) => beanDic != null && beanDic.TryGetValue(beanName, out var bytes) ? bytes : null;

        public string[]? GetDependence(string resName) => depDic != null && depDic.TryGetValue(resName, out var deps) ? deps : null;

        protected override void EnsureConfigured()
        {
            if (!initFlag)
            {
                _ = QsABManager.Singleton;
            }

            if (offsetMap == null)
            {
                EmptyMaps();
            }
        }

        private void Apply(AbcPackConfig config, string path)
        {
            dllData = config.Dll;
            depDic = new Dictionary<string, string[]>(StringComparer.Ordinal);
            foreach (var (name, deps) in config.Dependencies)
            {
                depDic[name] = deps;
            }

            DependencyCycles.Break(depDic, "the review pack");
            beanDic = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var (name, bytes) in config.Tables)
            {
                beanDic[name] = bytes;
            }

            var length = File.Exists(path) ? new FileInfo(path).Length : 0;
            foreach (var entry in config.Bundles)
            {
                if (isBigFile ? entry.Offset < 0 || entry.Offset >= length : !ResourceNames.IsPlainRelative(entry.File))
                {
                    BundleKeys.Reject(QsBibConf.ResAbcName, entry.Key);
                }
                else if (isBigFile)
                {
                    offsetMap![entry.Key] = entry.Offset;
                }
                else
                {
                    nameMap[entry.Key] = entry.File;
                }
            }

            BibPath = path;
        }

        private void EmptyMaps()
        {
            offsetMap = new Dictionary<string, long>(StringComparer.Ordinal);
            nameMap = new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }
}
