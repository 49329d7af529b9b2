using Orvane.Basic;

namespace Orvane
{
    /// <summary>
    /// Puts the client's process-wide state back to a fresh start: every lazy singleton and static record of
    /// the launcher and the services it drives. The client itself never needs this (a process starts once);
    /// tests do, one world after another in one process.
    /// </summary>
    internal static class ClientState
    {
        public static void ResetForTests()
        {
            QsChannelManager.ResetForTests();
            QsLocalConfig.ResetForTests();
            QsLanguageConfig.ResetForTests();
            QsLaunchFlowRecord.ResetForTests();
            QsVersionConfig.ResetForTests();
            QsEventMarker.ResetForTests();
            QsStartupManager.ResetForTests();
            QsForceFileList.ResetForTests();
            QsVersionConfigChecker.ResetForTests();
            QsServerList.ResetForTests();
            HistoryServer.ResetForTests();
            QsNotice.ResetForTests();
            QsMaintainNotice.ResetForTests();
            QsSpecialMarker.ResetForTests();
            QsBackFileList.ResetForTests();
            QsLanguageFileList.ResetForTests();
            QsApplicationUpdater.ResetForTests();
            AndroidAppUpdaterMonitor.ResetForTests();
            QsStartupTip.SetView(null, null, null);

            ShaderList.ResetForTests();
            PipelineRes.ResetForTests();
            QsResManager.ResetSingleton();
            QsABDownLoader.ResetSingleton();
            QsABManager.StopSaveThread();
            QsWWWLoader.ResetSingleton();
            GameSDK.ResetForTests();
            QsAndroidBrigde.ResetForTests();
            BibEncryptFileStream.CloseSharedFiles();
            QsABManager.ResetSingleton();
            QsABLoader.ResetSingleton();
            QsBibManager.ResetSingleton();
            QsAbcManager.ResetSingleton();
            QsObbManager.ResetSingleton();
            QsResDepManager.ResetSingleton();
            QsForceManager.ResetSingleton();
            QsConfigManager.ResetSingleton();
            QsPathUtil.ResetState();
        }
    }
}
