using Engine.Core;
using Engine.Settings;

namespace Orvane.Basic
{
    /// <summary>
    /// Offers a newer app package when the remote version configuration names an app version above the installed
    /// one. The player accepts or, unless the update is forced, skips it. Accepting opens the store page or
    /// downloads the package through the SDK and starts its installation; each return to the app re-opens the
    /// store or the installer. The package is kept in the background-download folder under its URL's file name and,
    /// when the configuration gives a size and MD5, is installed only when it has them (QsApplicationUpdater.Package.cs).
    /// </summary>
    public sealed partial class QsApplicationUpdater : QsBaseDownloader
    {
        public const string APP_PATH_KEY = "afu_TempAppKey";
        public const string APP_VER_KEY = "afu_TempAppVerKey";

        private const float ResumeCheckDelay = 3f;

        private static readonly PerWorld<QsApplicationUpdater?> _appInsSlot = new();

        private static QsApplicationUpdater? _appIns
        {
            get => _appInsSlot.Value;
            set => _appInsSlot.Value = value;
        }

        private string updateUrl = string.Empty;
        private string packagePath = string.Empty;
        private bool isAppFinishDownloaded;
        private long installTimerID = -1;

        public static QsApplicationUpdater Singleton => _appIns ??= new QsApplicationUpdater();

        /// <summary>The check: offers the update when the remote app version is newer; useCache is ignored.</summary>
        public override void CheckDownload(Action? callback, bool useCache = true)
        {
            loadCallback = callback;
            urlIdx = 0;
            var installed = QsLocalConfig.Singleton.LocalAppVersion;
            if (installed < useVersion)
            {
                QsDebuger.Log("发现新版本，开始强更", useVersion);
                updateUrl = getParamUrl();
                var size = PackageSize(updateUrl);
                QsDebuger.Log("url & size:", UrlText.ForLog(updateUrl), size);
                QsStartupTip.Singleton.TipNewAppUpdate(useVersion, installed, size, begin, decline);
                QsLaunchFlowRecord.Record(FlowEvent.CheckAppUpdateResult, "1");
                return;
            }

            QsDebuger.Log("app 没有更新");
            QsLaunchFlowRecord.Record(FlowEvent.CheckAppUpdateResult, "0");
            RemoveStalePackage();
            loadCallback?.Invoke();
        }

        /// <summary>The next package URL with {0} = channel value, {1} = configuration tag, {2} = the remote app version, escaped.</summary>
        public override string getParamUrl() =>
            RemoteUrl.FormatEscaped(getConfigUrl(), QsChannelManager.Channel, QsLocalConfig.Singleton.ConfigTag, useVersion);

        /// <summary>The app paused or resumed: a resume re-checks the installation after 3 s, a pause cancels that.</summary>
        public void OnAppPause(bool pause)
        {
            var scheduler = QsCoroutineManager.Singleton;
            if (pause)
            {
                if (installTimerID != -1)
                {
                    scheduler?.stopCoroutine(installTimerID);
                    installTimerID = -1;
                }

                return;
            }

            installTimerID = scheduler?.delayedCall(ResumeCheckDelay, installCheck) ?? -1;
        }

        private void decline()
        {
            if (QsVersionConfig.Singleton.IsForceUpdateApp)
            {
                World.Current.Environment.Quit();
                return;
            }

            loadCallback?.Invoke();
        }

        private void begin()
        {
            QsLaunchFlowRecord.Record(FlowEvent.UpdateApp);
            isAppFinishDownloaded = false;
            if (PersistentSettings.GetInt(APP_VER_KEY, -1) == useVersion && StoredPackagePath() is { } stored && File.Exists(stored))
            {
                isAppFinishDownloaded = true;
                installCheck();
                return;
            }

            var config = QsVersionConfig.Singleton;
            if (config.AppStoreUpdateApp)
            {
                OpenStore("跳转引用商店失败>>>");
                QsLaunchFlowRecord.Record(FlowEvent.UpdateAppEnd);
                return;
            }

            RemoveStalePackage();
            packagePath = PackagePathFor(updateUrl);
            var monitor = AndroidAppUpdaterMonitor.GetInstance();
            monitor.Init(onDownloaded, onDownloadFailed);
            GameSDK.Singleton.DownloadAndSaveApp(updateUrl, packagePath, AndroidAppUpdaterMonitor.ObjectName, AndroidAppUpdaterMonitor.MonitorFuncName);
        }

        private void onDownloaded()
        {
            QsLaunchFlowRecord.Record(FlowEvent.UpdateAppEnd);
            isAppFinishDownloaded = true;
            PersistentSettings.SetString(APP_PATH_KEY, packagePath);
            PersistentSettings.SetInt(APP_VER_KEY, useVersion);
            PersistentSettings.Save();
            installCheck();
        }

        private void onDownloadFailed() => QsStartupTip.Singleton.TipNetworkError(ClassName, begin, decline);

        private void installCheck()
        {
            installTimerID = -1;
            if (isAppFinishDownloaded)
            {
                QsDebuger.Log("开始安装app");
                if (StoredPackagePath() is not { } stored || !File.Exists(stored))
                {
                    return;
                }

                if (!IsConfiguredPackage(stored))
                {
                    // A package that is not the one the configuration names is never installed; it is removed and
                    // the player is asked to download again.
                    isAppFinishDownloaded = false;
                    RemoveStalePackage();
                    onDownloadFailed();
                    return;
                }

                GameSDK.Singleton.InstallApp(stored);
                return;
            }

            if (QsVersionConfig.Singleton.AppStoreUpdateApp)
            {
                OpenStore("跳转应用商店失败>>>");
            }
        }

        /// <summary>Opens the store's web page, else the store app; when that fails, the package URL.</summary>
        private void OpenStore(string failureText)
        {
            var store = QsVersionConfig.Singleton.AppStoreConfig ?? string.Empty;
            var environment = World.Current.Environment;
            if (store.StartsWith("http", StringComparison.Ordinal))
            {
                QsDebuger.Log("打开网页>>>", UrlText.ForLog(store));
                environment.OpenUrl(store);
                return;
            }

            AndroidAppUpdaterMonitor.GetInstance();
            if (!GameSDK.Singleton.JumpToAppStore())
            {
                QsDebuger.Err(failureText);
                environment.OpenUrl(updateUrl);
            }
        }
    }
}
