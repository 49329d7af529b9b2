using System.Globalization;
using Engine.Core;
using Engine.Json;

namespace Orvane
{
    /// <summary>
    /// The record of the data files (configuration tables, dependency manifests, language lists, script data)
    /// that forced updates stored in the force folder, with their versions, kept in "important.json" in the
    /// binary JSON form; and the languages downloaded after installation. Main thread only.
    /// </summary>
    public sealed class QsForceManager
    {
        /// <summary>Key of the list of languages downloaded after installation.</summary>
        public const string LanguageListKey = QsPathUtil.LanguageConfName;

        private static readonly string[] DataSuffixes =
        {
            QsPathUtil.UpdateBeanSuffix, QsPathUtil.UpdateDepSuffix, QsPathUtil.UpdateLanguageSuffix, QsPathUtil.UpdateLuaSuffix,
        };

        // The order in which a file name's ending picks its list.
        private static readonly string[] RecordingOrder =
        {
            QsPathUtil.UpdateLuaSuffix, QsPathUtil.UpdateBeanSuffix, QsPathUtil.UpdateDepSuffix, QsPathUtil.UpdateLanguageSuffix,
        };

        private static readonly PerWorld<QsForceManager?> _instSlot = new();

        private static QsForceManager? _inst
        {
            get => _instSlot.Value;
            set => _instSlot.Value = value;
        }

        private QsForceManager()
        {
            forceJson = ReadStore(out var damaged);
            foreach (var suffix in DataSuffixes)
            {
                if (!forceJson[suffix].IsArray)
                {
                    forceJson[suffix] = JNode.NewArray();
                }
            }

            if (damaged)
            {
                Rebuild();
            }
        }

        public static QsForceManager Singleton => _inst ??= new QsForceManager();

        /// <summary>The store; its users may save it themselves.</summary>
        public JNode forceJson { get; private set; }

        /// <summary>Records one delivered data file in memory; names with any other ending are ignored.</summary>
        public void AddUpdateFile(string name, int version)
        {
            var suffix = RecordingOrder.FirstOrDefault(s => name.EndsWith(s, StringComparison.Ordinal));
            if (suffix == null)
            {
                return;
            }

            var bare = name[..^suffix.Length];
            if (IsPatchList(suffix) && !IsPatch(bare))
            {
                // A full file supersedes every earlier entry of its list.
                forceJson[suffix] = JNode.NewArray();
            }

            var list = forceJson[suffix];
            var existing = list.Elements.FirstOrDefault(e => e["name"].AsString == bare);
            if (existing != null)
            {
                existing["ver"] = version;
                return;
            }

            var entry = JNode.NewObject();
            entry["name"] = bare;
            entry["ver"] = version;
            list.Add(entry);
        }

        public void AddUpdateLanguage(string language)
        {
            if (!forceJson[LanguageListKey].IsArray)
            {
                forceJson[LanguageListKey] = JNode.NewArray();
            }

            var list = forceJson[LanguageListKey];
            if (!list.Elements.Any(e => e.AsString == language))
            {
                list.Add(language);
            }
        }

        public void UpdateEnd() => BinaryJson.SaveToFile(forceJson, QsPathUtil.UpdatedConfPath);

        public void LoadBean(Action<string, byte[]>? func, string? name = null) => Load(QsPathUtil.UpdateBeanSuffix, func, name);

        public void LoadDep(Action<string, byte[]>? func, string? name = null) => Load(QsPathUtil.UpdateDepSuffix, func, name);

        public void LoadLanguage(Action<string, byte[]>? func, string? name = null) => Load(QsPathUtil.UpdateLanguageSuffix, func, name);

        public void LoadLua(Action<string, byte[]>? func, string? name = null) => Load(QsPathUtil.UpdateLuaSuffix, func, name);

        public List<string> LoadLanguageList() => forceJson[LanguageListKey].Elements.Select(static e => e.AsString).ToList();

        /// <summary>Deletes every file the store names, saves an empty store and drops the singleton.</summary>
        public void Clear()
        {
            foreach (var (key, list) in forceJson.Members)
            {
                foreach (var element in list.Elements)
                {
                    var fileName = element.IsObject ? element["name"].AsString + key : element.AsString;
                    if (ForceFilePath(fileName) is { } path && File.Exists(path))
                    {
                        File.Delete(path);
                    }
                }
            }

            forceJson = JNode.NewObject();
            BinaryJson.SaveToFile(forceJson, QsPathUtil.UpdatedConfPath);
            _inst = null;
        }

        private static bool IsPatchList(string suffix) => suffix is QsPathUtil.UpdateDepSuffix or QsPathUtil.UpdateLanguageSuffix;

        private static bool IsPatch(string bareName) => long.TryParse(bareName, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);

        private void Load(string suffix, Action<string, byte[]>? func, string? name)
        {
            var list = forceJson[suffix];
            if (func == null || !list.IsArray)
            {
                return;
            }

            var entries = IsPatchList(suffix) ? list.Elements.OrderBy(static e => e["ver"].AsLong).ToList() : list.Elements.ToList();
            foreach (var entry in entries)
            {
                var entryName = entry["name"].AsString;
                if (name != null && entryName != name)
                {
                    continue;
                }

                if (ForceFilePath(entryName + suffix) is not { } path || !File.Exists(path))
                {
                    continue;
                }

                byte[]? bytes;
                try
                {
                    bytes = QsPathUtil.Unzip(File.ReadAllBytes(path));
                }
                catch (Exception damaged) when (damaged is IOException or InvalidDataException or ICSharpCode.SharpZipLib.SharpZipBaseException or OverflowException)
                {
                    QsDebuger.Err("forced data file unreadable:", entryName + suffix, damaged.Message);
                    continue;
                }

                func(entryName, bytes!);
            }
        }

        /// <summary>The force-folder path of a listed file, or none (logged) when the name could leave the folder.</summary>
        private static string? ForceFilePath(string fileName)
        {
            if (!ResourceNames.IsPlainRelative(fileName))
            {
                BundleKeys.Reject(QsPathUtil.UpdatedConfPath, fileName);
                return null;
            }

            return QsPathUtil.GetForceABPath(fileName);
        }

        /// <summary>
        /// A store that was there but could not be read (zeroed, cut short, not an object) would stay so, and be
        /// reported at every start, until some download writes it again. It is rebuilt at once from what the
        /// client still knows, and saved: the data files the forced update recorded in "force.conf", in the order
        /// they were recorded, and the language in use. Languages that only the per-language downloads recorded
        /// are not known elsewhere and are fetched again when next asked for.
        /// </summary>
        private void Rebuild()
        {
            foreach (var (name, record) in QsABManager.Singleton.ForceRecords)
            {
                if (record["ver"].IsInteger)
                {
                    AddUpdateFile(name, record["ver"].AsInt);
                }
            }

            if (ResourceNames.IsPlainFolderName(QsPathUtil.resLanguage))
            {
                AddUpdateLanguage(QsPathUtil.resLanguage);
            }

            try
            {
                UpdateEnd();
                QsDebuger.Wrn("important.json rebuilt from the forced update's records");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                QsDebuger.Err("important.json could not be rebuilt:", e.Message);
            }
        }

        private static JNode ReadStore(out bool damaged)
        {
            damaged = false;
            var path = QsPathUtil.UpdatedConfPath;
            if (!File.Exists(path))
            {
                return JNode.NewObject();
            }

            try
            {
                var stored = BinaryJson.LoadFromFile(path);
                damaged = !stored.IsObject;
                return damaged ? JNode.NewObject() : stored;
            }
            catch (Exception unreadable)
            {
                // Whatever stops the read, the store counts as absent and starts empty.
                QsDebuger.Err("important.json unreadable:", unreadable.Message);
                damaged = true;
                return JNode.NewObject();
            }
        }
    }
}
