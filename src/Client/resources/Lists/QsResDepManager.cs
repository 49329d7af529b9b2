using Engine.Core;
using Orvane.Basic;
namespace Orvane
{
    /// <summary>
    /// The dependency manifest (resource -> the resources its bundle depends on, in load order) and the
    /// per-language resource list with the languages that have folders. Both come from packed files in the
    /// package, overlaid by the data files that forced updates delivered. Main thread only.
    /// </summary>
    public sealed class QsResDepManager
    {
        private static readonly PerWorldSingleton<QsResDepManager> perWorld = new(static () => new QsResDepManager());

        private readonly Dictionary<string, string[]> depConfMap = new(StringComparer.Ordinal);
        private readonly Dictionary<string, bool> lanaugeConfMap = new(StringComparer.Ordinal);
        private readonly List<string> languageList = new();

        public static QsResDepManager Singleton => perWorld.Instance;

        /// <summary>Cycles found and broken by the last <see cref="LoadDeps"/>, each as its chain of names.</summary>
        public IReadOnlyList<string> DependencyCycles { get; private set; } = Array.Empty<string>();

        internal IReadOnlyList<string> Languages => languageList;

        public void LoadDeps(bool forceReload = false)
        {
            if (forceReload)
            {
                depConfMap.Clear();
            }

            if (depConfMap.Count == 0)
            {
                var packed = LoadPacked(QsPathUtil.BuildinDepConfName);
                if (packed == null)
                {
                    // Every package ships the manifest; without it no resource has dependencies.
                    QsDebuger.Err("dependency manifest missing:", QsPathUtil.BuildinDepConfName);
                }
                else
                {
                    ApplyManifest(packed, QsPathUtil.BuildinDepConfName);
                }
            }

            QsForceManager.Singleton.LoadDep((name, bytes) => ApplyManifest(bytes, name + QsPathUtil.UpdateDepSuffix));

            if (forceReload)
            {
                lanaugeConfMap.Clear();
            }

            if (lanaugeConfMap.Count == 0)
            {
                var packed = LoadPacked(QsPathUtil.LanguageConfName);
                if (packed != null && ReadLanguages(packed, true, QsPathUtil.LanguageConfName) is { } lists)
                {
                    AddResources(lists.Resources);
                    languageList.AddRange(lists.Languages);
                }

                languageList.AddRange(QsForceManager.Singleton.LoadLanguageList());
            }

            QsForceManager.Singleton.LoadLanguage((name, bytes) =>
            {
                if (ReadLanguages(bytes, false, name + QsPathUtil.UpdateLanguageSuffix) is { } overlay)
                {
                    AddResources(overlay.Resources);
                }
            });

            DependencyCycles = Orvane.DependencyCycles.Break(depConfMap, "the dependency manifest");
        }

        /// <summary>The review pack's list when it has one, else the manifest's, else none.</summary>
        public string[]? GetDependence(string resName, bool includeMark = true)
        {
            var fromReview = QsAbcManager.Singleton.GetDependence(resName);
            if (fromReview != null)
            {
                return fromReview;
            }

            return depConfMap.TryGetValue(resName, out var deps) ? deps : null;
        }

        /// <summary>True when the resource must be taken from the current language's folder.</summary>
        public bool IsDefLanguage(string resName, string path = "")
        {
            var language = QsPathUtil.resLanguage;
            if (QsVersionConfig.IsUnderMark
                || language == QsLanguageConfig.DefaultLanguageCode
                || !languageList.Contains(language))
            {
                return false;
            }

            return lanaugeConfMap.ContainsKey(resName);
        }

        public bool HasLanguage(string language) => languageList.Contains(language);

        /// <summary>A packed file's bytes; a forced copy that cannot be opened is logged and counts as absent.</summary>
        private static byte[]? LoadPacked(string name)
        {
            try
            {
                return QsPathUtil.LoadBytes(name);
            }
            catch (Exception damaged) when (damaged is IOException or InvalidDataException or OverflowException or ICSharpCode.SharpZipLib.SharpZipBaseException)
            {
                QsDebuger.Err("packed file unreadable:", name, damaged.Message);
                return null;
            }
        }

        private void ApplyManifest(byte[] bytes, string source)
        {
            try
            {
                foreach (var (name, deps) in DependencyManifestReader.Read(bytes, source))
                {
                    depConfMap[name] = deps;
                }
            }
            catch (InvalidDataException damaged)
            {
                QsDebuger.Err(damaged.Message);
            }
        }

        private static LanguageListReader.Lists? ReadLanguages(byte[] bytes, bool withLanguages, string source)
        {
            try
            {
                return LanguageListReader.Read(bytes, withLanguages, source);
            }
            catch (InvalidDataException damaged)
            {
                QsDebuger.Err(damaged.Message);
                return null;
            }
        }

        private void AddResources(IEnumerable<string> names)
        {
            foreach (var name in names)
            {
                lanaugeConfMap[name] = true;
            }
        }
    }
}
