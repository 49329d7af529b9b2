using System.Globalization;
using Engine.Bundles;
using Engine.Core;
using Engine.Json;

namespace Orvane
{
    /// <summary>
    /// The local configuration "LocalConfig.json": the package's copy (built-in text asset "LocalConfig") and a
    /// cached copy in the writable folder that remembers the forced-resource version later updates reached. It
    /// picks one configuration entry, tells a newer or older package from the data on the device, and supplies
    /// the app version, forced-resource version, configuration tag, full-package flag, configuration URLs,
    /// channel base URLs and build settings.
    /// </summary>
    public sealed class QsLocalConfig
    {
        public const string FORMAL_KEY = "formal";
        public const string LOCAL_CONF_KEY = "LC_URL_ADREE_Key";
        public const string PackageAssetName = "LocalConfig";
        public const string FakeMarkerFile = "/fake.tag";
        public const string BuildIdFormat = "yyyy.MM.dd-HH.mm";

        private static readonly PerWorld<QsLocalConfig> instance = new(static () => new QsLocalConfig());

        private JNode? json;
        private JNode? usingJson;
        private string usingName = FORMAL_KEY;
        private string cachedConfigPath = string.Empty;
        private JNode? buildSettingJson;
        private bool forceResVersionHeld;

        public static QsLocalConfig Singleton => instance.Value;

        public bool IsFake { get; private set; }

        public bool FullPackage { get; internal set; } = true;

        public int LocalAppVersion { get; private set; }

        public string ConfigTag { get; private set; } = string.Empty;

        public int LocalForceResVersion { get; private set; }

        public int PacakgeForceResVersion { get; private set; }

        public bool IsNewApp { get; private set; }

        public bool IsOldApp { get; private set; }

        public List<string> ConfigUrlList { get; } = new();

        public List<string> channelUrlList { get; } = new();

        /// <summary>(Re)reads both copies and sets every value.</summary>
        public void Setup()
        {
            json = null;
            usingJson = null;
            forceResVersionHeld = false;
            FullPackage = true;
            IsNewApp = false;
            cachedConfigPath = QsPathUtil.GetConfigPath() + QsPathUtil.BuildInVersionConfigName;

            var cachedRoot = ReadCachedCopy();
            var packageRoot = ReadPackageCopy();

            var name = World.Current.Settings.GetString(LOCAL_CONF_KEY, FORMAL_KEY);
            usingName = name;
            IsFake = name != FORMAL_KEY;
            var cachedEntry = EntryOf(cachedRoot, name);
            var packageEntry = EntryOf(packageRoot, name);

            if (cachedEntry == null || !cachedEntry.HasKey("appVer"))
            {
                json = packageRoot;
                usingJson = packageEntry;
            }
            else if (packageEntry != null && cachedEntry["appVer"].AsInt == packageEntry["appVer"].AsInt)
            {
                if (cachedEntry["forceResVer"].AsInt < packageEntry["forceResVer"].AsInt)
                {
                    json = packageRoot;
                    usingJson = packageEntry;
                    IsNewApp = true;
                }
                else
                {
                    json = cachedRoot;
                    usingJson = cachedEntry;
                }
            }
            else
            {
                json = packageRoot;
                usingJson = packageEntry;
                if (packageEntry != null && packageEntry["appVer"].AsInt < cachedEntry["appVer"].AsInt)
                {
                    IsOldApp = true;
                }
                else
                {
                    IsNewApp = true;
                }
            }

            PacakgeForceResVersion = packageEntry?["forceResVer"].AsInt ?? 0;

            channelUrlList.Clear();
            var bases = json?[FORMAL_KEY]["channelUrl"][QsChannelManager.ChannelName];
            if (bases is { IsArray: true })
            {
                foreach (var url in bases.Elements)
                {
                    channelUrlList.Add(url.AsString);
                }
            }

            if (usingJson != null && usingJson.HasKey("appVer"))
            {
                ConfigUrlList.Clear();
                if (IsFake)
                {
                    QsDebuger.Log("你发现了一个惊天大秘密,当前fake配置", name);
                }

                ConfigTag = usingJson["configTag"].AsString;
                LocalAppVersion = usingJson["appVer"].AsInt;
                FullPackage = usingJson["fullPackage"].AsBool;
                LocalForceResVersion = usingJson["forceResVer"].AsInt;
                SetupUrlList(usingJson["configUrl"].AsString, ConfigUrlList);
            }

            if (json != null)
            {
                foreach (var (_, entry) in json.Members)
                {
                    var cmd = entry["cmd"].AsString;
                    if (cmd.Length > 0)
                    {
                        QsDebuger.AddTrigger(cmd, checkChangeFake);
                    }
                }
            }

            var setting = packageRoot?[FORMAL_KEY]["setting"];
            if (setting is { IsObject: true })
            {
                buildSettingJson = setting;
            }

            QsDebuger.Log(usingJson?.ToJson() ?? "Null");
        }

        /// <summary>A build setting's text; empty when there are no build settings or the key is missing.</summary>
        public string GetSetting(string key) => buildSettingJson?[key].AsString ?? string.Empty;

        /// <summary>Now minus the build time; null when the build id is missing or not in its fixed form.</summary>
        public TimeSpan? GetBuildDeltaTime()
        {
            var id = GetSetting("buildId");
            if (!DateTime.TryParseExact(id, BuildIdFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var built))
            {
                return null;
            }

            return World.Current.Time.Clock.LocalNow - built;
        }

        /// <summary>
        /// Whether the build is more than <paramref name="day"/> days old. A build without a readable build time
        /// counts as old: its age cannot be shown, so the review build's short cut is not taken.
        /// </summary>
        public bool IsBuildOverDays(double day = 14)
        {
            var age = GetBuildDeltaTime();
            return age == null || age.Value.TotalDays > day;
        }

        /// <summary>Fills the list with each channel base URL + suffix, or a whole "http" URL once.</summary>
        public void SetupUrlList(string urlSuffix, List<string> list)
        {
            list.Clear();
            foreach (var baseUrl in channelUrlList)
            {
                if (urlSuffix.StartsWith("http", StringComparison.Ordinal))
                {
                    list.Add(urlSuffix);
                    return;
                }

                list.Add(baseUrl + urlSuffix);
            }
        }

        /// <summary>The channel base URL at the index, or the first one; empty when the channel has none.</summary>
        public string GetChannelUrl(int idx = 0)
        {
            if (channelUrlList.Count == 0)
            {
                return string.Empty;
            }

            return idx >= 0 && idx < channelUrlList.Count ? channelUrlList[idx] : channelUrlList[0];
        }

        /// <summary>
        /// Raises the stored forced-resource version and saves the chosen root in the cached copy, unless this
        /// launch's forced update was held back.
        /// </summary>
        public void Save2Local(int forceResVer)
        {
            if (forceResVer <= LocalForceResVersion || forceResVersionHeld)
            {
                return;
            }

            SaveForceResVersion(forceResVer);
        }

        /// <summary>
        /// Keeps this launch from recording the remote forced-resource version as reached: the forced update could
        /// not take every entry of its list, so the next start must ask for the list again.
        /// </summary>
        public void HoldForceResVersion() => forceResVersionHeld = true;

        /// <summary>
        /// Lowers the stored forced-resource version to the package's own, so that the next forced check fetches
        /// the list again. Called when a forced file that the records named turned out damaged or unloadable and
        /// its record was dropped: without it, a finished update would never look at the list again. False when
        /// the version could not be lowered (the configuration is not read yet, or the save failed), so the caller
        /// keeps the record on disk and drops it again at a later read.
        /// </summary>
        public bool ForgetForceResVersion()
        {
            if (json == null || usingJson == null)
            {
                return false;
            }

            return LocalForceResVersion <= PacakgeForceResVersion || SaveForceResVersion(PacakgeForceResVersion);
        }

        private bool SaveForceResVersion(int forceResVer)
        {
            if (json == null || usingJson == null)
            {
                return false;
            }

            try
            {
                // The entry chosen at set-up, not the setting's current name: a console switch changes the
                // setting at once but takes effect only at the next launch.
                var saved = JNode.Parse(json.ToJson());
                saved[usingName]["forceResVer"] = forceResVer;
                BinaryJson.SaveToFile(saved, cachedConfigPath);
                usingJson["forceResVer"] = forceResVer;
                LocalForceResVersion = forceResVer;
                return true;
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                // The version is raised only once it is on disk, so a failed save is retried at the next launch.
                QsDebuger.Err("写入磁盘出错 LocalConfig", failure.Message, failure.StackTrace);
                QsStartupTip.Singleton.TipWriteDiskError(nameof(QsLocalConfig));
                return false;
            }
        }

        /// <summary>Console command: switches to the entry whose "cmd" is the drawn path, from the next launch on.</summary>
        private void checkChangeFake(string trigger)
        {
            if (json == null)
            {
                return;
            }

            foreach (var (name, entry) in json.Members)
            {
                if (entry["cmd"].AsString != trigger)
                {
                    continue;
                }

                var marker = World.Current.Environment.WritableFolder + FakeMarkerFile;
                if (name == FORMAL_KEY)
                {
                    QsDebuger.Wrn("你已经切回Formal配置，重启生效!");
                    if (File.Exists(marker))
                    {
                        File.Delete(marker);
                    }
                }
                else
                {
                    QsDebuger.Wrn("你发现了一个秘密，已切换至fake配置，重启生效!", name);
                    if (!File.Exists(marker))
                    {
                        File.WriteAllText(marker, "my");
                    }
                }

                IsFake = name != FORMAL_KEY;
                var settings = World.Current.Settings;
                settings.SetString(LOCAL_CONF_KEY, name);
                settings.Save();
                return;
            }
        }

        private JNode? ReadCachedCopy()
        {
            if (!File.Exists(cachedConfigPath))
            {
                return null;
            }

            try
            {
                var root = BinaryJson.LoadFromFile(cachedConfigPath);
                return root.IsObject ? root : null;
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or BinaryJsonFormatException)
            {
                QsDebuger.Err(failure.Message, failure.StackTrace);
                return null;
            }
        }

        private static JNode? ReadPackageCopy()
        {
            var asset = QsBibResources.Load<TextAsset>(PackageAssetName);
            if (asset == null || !JNode.TryParse(asset.Text, out var root) || !root.IsObject)
            {
                QsDebuger.Err("LocalConfig missing or unreadable in the package");
                return null;
            }

            return root;
        }

        private static JNode? EntryOf(JNode? root, string name)
        {
            var entry = root?[name];
            return entry is { IsObject: true } ? entry : null;
        }
    }
}
