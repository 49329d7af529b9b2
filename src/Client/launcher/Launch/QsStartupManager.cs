using Engine.App;
using Engine.Core;
using Orvane.Basic;

namespace Orvane
{
    /// <summary>
    /// The sequencer of the normal launch. It owns none of the work: each step starts the next from the callback
    /// of the component that did it (remote version configuration, language choice, app update with the device
    /// review-mark query, maintenance check, forced resource update, end step), handing each downloader its
    /// version and mirrors from the version configuration. Errors are the components' own.
    /// </summary>
    public sealed class QsStartupManager
    {
        private static readonly PerWorldSingleton<QsStartupManager> perWorld = new(static () => new QsStartupManager());

        private Action? callBack;
        private int flagTotal;
        private int flagNow;
        private bool languageAnswered;

        public static QsStartupManager Singleton => perWorld.Instance;

        public void Launch(Action? callback, bool debugMode)
        {
            QsLaunchFlowRecord.Record(FlowEvent.Launch);
            var environment = World.Current.Environment;
            environment.SleepTimeout = AppEnvironment.NeverSleep;
            QsDebuger.Log("系统语言 > " + environment.SystemLanguage);
            QsChannelManager.Init();
            QsLanguageConfig.LoadLanguage();
            QsSdkIOSCaller.nh_GoodSoon(5);
            ClientServices.Current.Views.CreateViews();
            callBack = callback;

            QsLocalConfig.Singleton.Setup();
            StartupWrite.Then(nameof(QsStartupManager), clearOtherPackagesData, () => checkVersionConfig(debugMode));
        }

        /// <summary>A newer package drops the forced data of the older one; an older package drops everything.</summary>
        private static void clearOtherPackagesData()
        {
            var localConfig = QsLocalConfig.Singleton;
            if (localConfig.IsNewApp)
            {
                QsDebuger.Log("这是新包");
                QsPathUtil.ClearForce();
                QsForceManager.Singleton.Clear();
                QsABManager.ReloadLists();
            }
            else if (localConfig.IsOldApp)
            {
                QsDebuger.Log("这是老包");
                QsPathUtil.ClearConfigAndForceAndBack();
                QsABManager.ReloadLists();
                localConfig.Setup();
            }
        }

        private void checkVersionConfig(bool debugMode)
        {
            if (debugMode)
            {
                callBack?.Invoke();
                return;
            }

            var localConfig = QsLocalConfig.Singleton;
            QsLaunchFlowRecord.Record(FlowEvent.CheckAppUpdate);
            QsWWWLoader.Singleton.UseCache = false;
            QsVersionConfig.Singleton.SetupUrl(localConfig.ConfigUrlList);
            QsVersionConfigChecker.Singleton.SetupUrl(localConfig.ConfigUrlList);
            QsVersionConfig.Singleton.CheckDownload(chooseLanguage, false);
        }

        private void chooseLanguage()
        {
            QsSdkIOSCaller.nh_GoodSoon(6);
            QsEventMarker.Singleton.Mark("启动游戏", string.Empty);
            var offered = QsVersionConfig.Singleton.MultiLanguageList;
            if (!QsLanguageConfig.LanguageSelected() && offered != null && offered.Count > 0)
            {
                languageAnswered = false;
                QsStartupTip.Singleton.ShowLanguageSelect(offered, onLanguageChosen);
                return;
            }

            checkAppUpdate();
        }

        /// <summary>The language list's answer; a second answer to the same question is ignored.</summary>
        private void onLanguageChosen(string language)
        {
            if (languageAnswered)
            {
                return;
            }

            languageAnswered = true;
            QsEventMarker.Singleton.Mark("选择语言", string.Empty);
            StartupWrite.Then(nameof(QsStartupManager), () => SaveLanguage(language), checkAppUpdate);
        }

        private void checkAppUpdate()
        {
            var config = QsVersionConfig.Singleton;
            if (IsUsableForceLanguage(config.ForceLanguage))
            {
                var imposed = config.ForceLanguage;
                StartupWrite.Then(nameof(QsStartupManager), () => SaveLanguage(imposed), prepareDownloads);
                return;
            }

            prepareDownloads();
        }

        private void prepareDownloads()
        {
            var config = QsVersionConfig.Singleton;
            Prepare(QsApplicationUpdater.Singleton, config.AppVersion, config.AppUrlList);
            QsSdkIOSCaller.nh_GoodSoon(7);

            var forceFiles = QsForceFileList.Singleton;
            forceFiles.ForceCheckVersion = config.ForceCheckForceVersion;
            Prepare(forceFiles, config.ForceResVersion, config.ForceResUrlList);
            forceFiles.SetDownloadUrl(config.ForceDownloadUrlList);

            Prepare(QsServerList.Singleton, config.ServerListVersion, config.ServerListUrlList);
            var backFiles = QsBackFileList.Singleton;
            Prepare(backFiles, config.BackResVersion, config.BackResUrlList);
            backFiles.downloadType = config.BackDownloadType;
            backFiles.SetDownloadUrl(config.BackDownloadUrlList);
            Prepare(QsNotice.Singleton, config.NoticeVersion, config.NoticeUrlList);
            QsMaintainNotice.Singleton.SetupUrl(config.MaintainNoticeUrlList);
            Prepare(HistoryServer.Singleton, -1, config.LoginUrlList);
            var marker = QsSpecialMarker.Singleton;
            Prepare(marker, -1, config.MarkUrlList);

            flagNow = 0;
            if (!QsVersionConfig.IsUnderMark && config.IsIPMarkCheck)
            {
                flagTotal = 2;
                marker.CheckDownload(onAppMarkEnd, false);
            }
            else
            {
                flagTotal = 1;
            }

            QsLaunchFlowRecord.Record(FlowEvent.CheckAppUpdate);
            QsApplicationUpdater.Singleton.CheckDownload(onAppMarkEnd, false);
        }

        private void onAppMarkEnd()
        {
            flagNow++;
            if (flagNow >= flagTotal)
            {
                checkMaintain();
            }
        }

        private void checkMaintain()
        {
            var maintain = QsVersionConfig.Singleton.MaintainDesc;
            if (string.IsNullOrEmpty(maintain))
            {
                checkForceUpdate();
                return;
            }

            QsStartupTip.Singleton.TipRestartGame(maintain);
        }

        private void checkForceUpdate()
        {
            QsSdkIOSCaller.nh_GoodSoon(8);
            var config = QsVersionConfig.Singleton;
            if (QsVersionConfig.IsUnderMark)
            {
                QsDebuger.Err("审核状态跳过ForceFileList更新");
                if (IsUsableForceLanguage(config.ForceLanguage))
                {
                    QsPathUtil.resLanguage = config.ForceLanguage;
                }

                onStartupEnd();
                return;
            }

            StartupWrite.Then(nameof(QsStartupManager), QsPathUtil.InitPath, () =>
            {
                QsLaunchFlowRecord.Record(FlowEvent.CheckResUpdate);

                // The records are held to the disk before the check: a forced file found damaged loses its record
                // and lowers the local forced version, so this very check fetches it again.
                QsABManager.Singleton.UpdateForceFile();
                QsForceFileList.Singleton.CheckUpdate(QsLocalConfig.Singleton.LocalForceResVersion, onStartupEnd);
            });
        }

        private void onStartupEnd()
        {
            QsLaunchFlowRecord.Record(FlowEvent.UpdateResEnd);
            var config = QsVersionConfig.Singleton;
            var localConfig = QsLocalConfig.Singleton;
            if (!QsVersionConfig.IsUnderMark)
            {
                localConfig.Save2Local(config.ForceResVersion);
            }

            QsAbcManager.Singleton.Init(QsVersionConfig.IsUnderMark);
            var reload = localConfig.IsNewApp || localConfig.IsOldApp;
            QsResDepManager.Singleton.LoadDeps(reload);
            QsConfigManager.Singleton.LoadBeans(reload);
            QsSdkIOSCaller.nh_GoodSoon(9);

            var other = config.OtherJson;
            if (other == null || !other["serverDelay"].AsBool)
            {
                QsServerList.Singleton.CheckDownload(null, true);
            }

            if (other == null || !other["noticeDelay"].AsBool)
            {
                QsNotice.Singleton.CheckDownload(null, true);
            }

            QsStartupTip.Singleton.ClearView();
            if (!QsResDepManager.Singleton.HasLanguage(QsPathUtil.resLanguage))
            {
                QsPathUtil.resLanguage = QsLanguageConfig.DefaultLanguageCode;
            }

            QsDebuger.Log("最终使用语言>" + QsPathUtil.resLanguage);
            QsEventMarker.Singleton.Mark("热更结束", string.Empty);
            callBack?.Invoke();
            QsSdkIOSCaller.nh_GoodSoon(10);
        }

        /// <summary>
        /// A language the remote configuration imposes becomes the resource language, which names folders, so it
        /// is taken only when it is a plain folder name; the package's language file need not list it.
        /// </summary>
        private static bool IsUsableForceLanguage([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? language)
        {
            if (string.IsNullOrEmpty(language))
            {
                return false;
            }

            if (QsLanguageConfig.IsUsableCode(language))
            {
                return true;
            }

            QsDebuger.Err("remote language ignored: no plain folder name: " + language);
            return false;
        }

        /// <summary>
        /// Makes the language the player's choice and one of the forced update's languages, both on disk: a choice
        /// that is not saved would be asked again at every start.
        /// </summary>
        private static void SaveLanguage(string language)
        {
            QsPathUtil.resLanguage = language;
            QsLanguageConfig.SelectLanguage(language);
            StartupWrite.SaveSettings();
            RememberUpdateLanguage(language);
        }

        /// <summary>Records a language among the forced update's languages and saves the forced-data store.</summary>
        private static void RememberUpdateLanguage(string language)
        {
            QsForceManager.Singleton.AddUpdateLanguage(language);
            BinaryJson.SaveToFile(QsForceManager.Singleton.forceJson, QsPathUtil.UpdatedConfPath);
        }

        private static void Prepare(QsBaseDownloader downloader, int version, List<string> urls)
        {
            downloader.SetClear(version);
            downloader.SetupUrl(urls);
        }
    }
}
