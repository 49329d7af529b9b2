using System.Text;
using Engine.Core;
using Engine.Json;

namespace Orvane.Basic
{
    /// <summary>
    /// The remote version configuration: the first remote document of every launch. Applying it sets the app
    /// and document versions, every other document's mirror list, the maintenance text, the language and
    /// loading-screen settings and the review mark that the rest of the start-up steers by.
    /// </summary>
    public sealed class QsVersionConfig : QsBaseDownloader
    {
        /// <summary>The key prefix of a per-build redirect or override.</summary>
        public const string BuildConfigKeyPrefix = "config_";

        private const int AutomaticRetries = 4;

        // A per-build redirect may point at another redirect; a chain longer than this is a loop.
        private const int MaxRedirects = 5;

        private static readonly PerWorldSingleton<QsVersionConfig> perWorld = new(static () => new QsVersionConfig());
        private static readonly PerWorld<bool> isUnderMark = new();

        private int failedTimes;
        private int redirectHops;

        public static QsVersionConfig Singleton => perWorld.Instance;

        /// <summary>The process-wide review mark: false at start and, in this client, only ever set to true.</summary>
        public static bool IsUnderMark
        {
            get => isUnderMark.Value;
            set => isUnderMark.Value = value;
        }

        public int AppVersion { get; private set; }
        public string? AppStoreConfig { get; private set; }
        public bool IsForceUpdateApp { get; private set; }
        public bool AppStoreUpdateApp { get; private set; }

        /// <summary>The MD5 of the app package ("appMd5"); a downloaded package is installed only when it matches.</summary>
        public string AppPackageMd5 { get; private set; } = string.Empty;

        /// <summary>The app package's size in bytes ("appSize"), checked with the MD5.</summary>
        public long AppPackageSize { get; private set; }
        public string? BackDownloadType { get; private set; }
        public bool IsDebug { get; private set; }
        public int LoadingBgNum { get; private set; } = 5;
        public int ForceResVersion { get; private set; }
        public int ServerListVersion { get; private set; }
        public int ForceCheckForceVersion { get; private set; }
        public int BackResVersion { get; private set; }
        public int NoticeVersion { get; private set; }
        public JNode? MarkJson { get; private set; }
        public bool IsIPMarkCheck { get; private set; }
        public string? ForceLanguage { get; private set; }
        public string? MaintainDesc { get; private set; }
        public JNode? LoadingSpineArr { get; private set; }
        public JNode? MultiLanguageList { get; private set; }
        public JNode? OtherJson { get; private set; } = JNode.NewObject();

        public List<string> AppUrlList { get; } = new();
        public List<string> ForceResUrlList { get; } = new();
        public List<string> BackDownloadUrlList { get; } = new();
        public List<string> ForceDownloadUrlList { get; } = new();
        public List<string> BackResUrlList { get; } = new();
        public List<string> NoticeUrlList { get; } = new();
        public List<string> MaintainNoticeUrlList { get; } = new();
        public List<string> ServerListUrlList { get; } = new();
        public List<string> LoginUrlList { get; } = new();
        public List<string> MarkUrlList { get; } = new();

        public override void Download()
        {
            var url = getParamUrl();
            QsStartupTip.Singleton.TipProgress(nameof(QsVersionConfig), 0, 0, true);

            // A local review build carries its configuration inside the package and asks no server.
            if (LocalReviewBuild.TryDeliver("vc", onDataLoaded))
            {
                return;
            }

            QsWWWLoader.Singleton.Download(url, onDataLoaded, onDataProgress, TickVersion(), loadFromCache);
        }

        /// <summary>Every pass the player or the launch starts begins with a fresh redirect count.</summary>
        public override void ReDownload()
        {
            redirectHops = 0;
            base.ReDownload();
        }

        public override void CheckDownload(Action? callback, bool useCache = true)
        {
            redirectHops = 0;
            base.CheckDownload(callback, useCache);
        }

        public override void onDataLoaded(string path, bool success, byte[]? data)
        {
            base.onDataLoaded(path, success, data);
            if (!Loaded)
            {
                return;
            }

            if (!success || data == null)
            {
                OnPassFailed();
                return;
            }

            var text = Encoding.UTF8.GetString(data);
            QsDebuger.Log(VersionDocumentText.ForLog(text));
            if (!JNode.TryParse(text, out var document) || !document.IsObject)
            {
                OnUnusableDocument();
                return;
            }

            var buildKey = BuildConfigKeyPrefix + QsLocalConfig.Singleton.GetSetting("buildId");
            if (document.HasKey(buildKey))
            {
                var perBuild = document[buildKey];
                if (perBuild.IsString && perBuild.AsString.StartsWith("http", StringComparison.Ordinal))
                {
                    if (++redirectHops > MaxRedirects)
                    {
                        QsDebuger.Err("versionConfig redirect loop stopped at " + perBuild.AsString);
                        OnUnusableDocument();
                        return;
                    }

                    SetClear(0);
                    SetupUrl(new List<string> { perBuild.AsString });
                    Download();
                    QsDebuger.Wrn("versionConfig repath:" + perBuild.AsString);
                    return;
                }

                if (!perBuild.IsObject)
                {
                    OnUnusableDocument();
                    return;
                }

                QsDebuger.Log(VersionDocumentText.ForLog(perBuild.ToJson()));
                document = perBuild;
            }

            var buildId = QsLocalConfig.Singleton.GetSetting("buildId");
            if (!document.HasKey("app")
                || VersionNumbers.FirstUnusable(document, nameof(QsVersionConfig), "app", "forceRes", "serverList", "forceCheckForce", "backRes", "backRes" + buildId, "notice") != null)
            {
                OnUnusableDocument();
                return;
            }

            redirectHops = 0;
            Apply(document);
            loadCallback?.Invoke();
            if (!IsUnderMark)
            {
                QsSdkIOSCaller.nh_GoodSoon(-100);
            }
        }

        /// <summary>Applies a parsed document's keys in their fixed order.</summary>
        private void Apply(JNode doc)
        {
            var localConfig = QsLocalConfig.Singleton;
            var buildId = localConfig.GetSetting("buildId");

            AppVersion = doc["app"].AsInt;
            AppStoreConfig = doc["appStore"].AsString;
            AppStoreUpdateApp = doc["appStore"].AsBool;
            IsForceUpdateApp = doc["forceApp"].AsBool;
            AppPackageMd5 = doc["appMd5"].AsString;
            AppPackageSize = doc["appSize"].AsLong;
            BackDownloadType = doc["backDownloadType"].AsString;
            IsDebug = doc["debug"].AsBool;
            var backgrounds = doc["bgNum"].AsInt;
            LoadingBgNum = backgrounds < 2 ? 1 : backgrounds;
            ForceResVersion = doc["forceRes"].AsInt;
            ServerListVersion = doc["serverList"].AsInt;
            ForceCheckForceVersion = doc["forceCheckForce"].AsInt;
            BackResVersion = doc["backRes"].AsInt;
            if (doc.HasKey("backRes" + buildId))
            {
                BackResVersion = doc["backRes" + buildId].AsInt;
            }

            NoticeVersion = doc["notice"].AsInt;
            if (doc["log"].AsBool)
            {
                QsDebuger.SetWorking();
            }

            MarkJson = doc["markDetail"];
            if (doc["underMark"].AsBool)
            {
                IsUnderMark = true;
            }

            IsIPMarkCheck = doc["ipMarkCheck"].AsBool;
            ForceLanguage = doc["language"].AsString;
            MaintainDesc = doc["maintain"].AsString;
            LoadingSpineArr = doc["spineArr"].AsArray;
            MultiLanguageList = doc.HasKey("multiLanguage") ? doc["multiLanguage"].AsArray : null;
            if (AnyReviewRuleMatches(doc["gsArr"].AsArray))
            {
                IsUnderMark = true;
            }

            var byteCode = doc["byteCode"].AsString;
            if (byteCode.Length > 0)
            {
                QsPathUtil.ByteCode = byteCode;
            }

            if (doc.HasKey("other"))
            {
                OtherJson = doc["other"].AsObject;
            }

            QsEventMarker.Singleton.SetUrl(doc["evtUrl"].AsString);

            localConfig.SetupUrlList(doc["appUrl"].AsString, AppUrlList);
            localConfig.SetupUrlList(doc["forceResUrl"].AsString, ForceResUrlList);
            localConfig.SetupUrlList(doc["backDownloadUrl"].AsString, BackDownloadUrlList);
            localConfig.SetupUrlList(doc["forceDownloadUrl"].AsString, ForceDownloadUrlList);
            localConfig.SetupUrlList(doc["backResUrl"].AsString, BackResUrlList);
            localConfig.SetupUrlList(doc["noticeUrl"].AsString, NoticeUrlList);
            localConfig.SetupUrlList(doc["maintainUrl"].AsString, MaintainNoticeUrlList);
            localConfig.SetupUrlList(doc["serverListUrl"].AsString, ServerListUrlList);
            if (IsUnderMark && doc.HasKey("markServerListUrl"))
            {
                localConfig.SetupUrlList(doc["markServerListUrl"].AsString, ServerListUrlList);
            }

            if (IsUnderMark && doc.HasKey("markNoticeUrl"))
            {
                localConfig.SetupUrlList(doc["markNoticeUrl"].AsString, NoticeUrlList);
            }

            ResetTo(LoginUrlList, doc["loginUrl"].AsString);
            ResetTo(MarkUrlList, doc["markUrl"].AsString);

            // The file mirrors keep a "{0}" placeholder for the version folder of each download.
            LeaveVersionFolder(BackDownloadUrlList);
            LeaveVersionFolder(ForceDownloadUrlList);
        }

        /// <summary>
        /// Whether any review rule {"key", "value"} matches: the build setting named by the key, or the SDK
        /// channel, package identifier or version name for the special keys. The SDK channel is only asked when
        /// the setting test of an "sdk_channel" rule failed.
        /// </summary>
        private static bool AnyReviewRuleMatches(JNode? rules)
        {
            if (rules == null)
            {
                return false;
            }

            var device = World.Current.Environment.Device;
            var matched = false;
            foreach (var rule in rules.Elements)
            {
                var key = rule["key"].AsString;
                var value = rule["value"].AsString;
                if (value == QsLocalConfig.Singleton.GetSetting(key)
                    || (key == "sdk_channel" && value == getSDKChannel())
                    || (key == "pkgName" && value == device.PackageId)
                    || (key == "vName" && value == device.VersionName))
                {
                    matched = true;
                }
            }

            return matched;
        }

        /// <summary>
        /// The SDK channel, or none when the bridge could not ask (it logs that itself): no channel matches no rule,
        /// not even one with an empty value.
        /// </summary>
        private static string? getSDKChannel()
        {
            try
            {
                var channel = QsAndroidBrigde.Singleton.CallMethod<string>("GetSDKChannel");
                QsDebuger.Wrn("sdkChannel=" + channel);
                return channel;
            }
            catch (Exception e)
            {
                QsDebuger.Err("get sdk channel 失败");
                QsDebuger.Err(e.ToString());
                return string.Empty;
            }
        }

        private void OnPassFailed()
        {
            QsDebuger.Err("网络错误:" + typeof(QsVersionConfig).FullName);
            if (failedTimes < AutomaticRetries)
            {
                failedTimes++;
                QsDebuger.Log("失败后自动从新下载>", failedTimes);
                ReDownload();
                return;
            }

            failedTimes = 0;
            ShowNetworkError();
        }

        private void OnUnusableDocument()
        {
            QsDebuger.Log("解析失败文件", typeof(QsVersionConfig).FullName);
            ShowNetworkError();
        }

        private void ShowNetworkError() => QsStartupTip.Singleton.TipNetworkError(nameof(QsVersionConfig), ReDownload);

        private static void ResetTo(List<string> list, string only)
        {
            list.Clear();
            list.Add(only);
        }

        private static void LeaveVersionFolder(List<string> mirrors)
        {
            var channel = QsChannelManager.Channel;
            var tag = QsLocalConfig.Singleton.ConfigTag;
            for (var i = 0; i < mirrors.Count; i++)
            {
                mirrors[i] = RemoteUrl.Format(mirrors[i], channel, tag) + "{0}/";
            }
        }
    }
}
