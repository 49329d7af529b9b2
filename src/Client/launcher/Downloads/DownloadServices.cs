namespace Orvane.Basic
{
    /// <summary>
    /// Joins the download services to the rest of the client: the bundle manager to the bundle downloader and its
    /// save thread, and the launch sequence to the app updater and the background pre-download. The host calls
    /// it once at start-up, after <see cref="ClientConnections.Connect"/>.
    /// </summary>
    public static class DownloadServices
    {
        public static void Connect()
        {
            QsABManager.UseDownloaderAndSaveThread();
            LaunchSeams.AppUpdater = static () => QsApplicationUpdater.Singleton;
            LaunchSeams.BackFileList = static () => QsBackFileList.Singleton;
            LaunchSeams.ConfigureBackDownloads = static (downloadType, mirrors) =>
            {
                var backFiles = QsBackFileList.Singleton;
                backFiles.downloadType = downloadType;
                backFiles.SetDownloadUrl(mirrors);
            };
        }
    }
}
