using Orvane.Basic;

namespace Orvane
{
    /// <summary>
    /// The launch sequence's hold on the services that come after start-up (app update, review-mark query,
    /// server list, notices, login history, background downloads) and on the start-up views. Each is a plain
    /// factory that the owning service replaces when it is built; until then a stand-in logs that its step is
    /// not in this build and answers at once, so the launch goes on as if nothing were due.
    /// </summary>
    public static class LaunchSeams
    {
        public static Func<QsBaseDownloader> AppUpdater { get; set; } = null!;
        public static Func<QsBaseDownloader> SpecialMarker { get; set; } = null!;
        public static Func<QsBaseDownloader> ServerList { get; set; } = null!;
        public static Func<QsBaseDownloader> BackFileList { get; set; } = null!;
        public static Func<QsBaseDownloader> Notice { get; set; } = null!;
        public static Func<QsBaseDownloader> MaintainNotice { get; set; } = null!;
        public static Func<QsBaseDownloader> HistoryServer { get; set; } = null!;
        public static Func<QsBaseDownloader> VersionConfigChecker { get; set; } = null!;

        /// <summary>Hands the background downloads their download type and file mirrors.</summary>
        public static Action<string?, List<string>> ConfigureBackDownloads { get; set; } = null!;

        /// <summary>Makes the dialog, the loading screen and the language list and gives them to the tip service.</summary>
        public static Action CreateViews { get; set; } = null!;

        static LaunchSeams() => Reset();

        /// <summary>Puts every seam back to its stand-in (tests).</summary>
        public static void Reset()
        {
            AppUpdater = Standing("QsApplicationUpdater");
            SpecialMarker = Standing("QsSpecialMarker");
            ServerList = Standing("QsServerList");
            BackFileList = Standing("QsBackFileList");
            Notice = Standing("QsNotice");
            MaintainNotice = Standing("QsMaintainNotice");
            HistoryServer = Standing("HistoryServer");
            VersionConfigChecker = Standing("QsVersionConfigChecker");
            ConfigureBackDownloads = (_, _) => { };
            CreateViews = () => QsDebuger.Wrn("start-up step not in this build: start-up views");
        }

        private static Func<QsBaseDownloader> Standing(string service)
        {
            var standIn = new MissingDownloader(service);
            return () => standIn;
        }

        /// <summary>The stand-in of a document service that this build does not have.</summary>
        private sealed class MissingDownloader : QsBaseDownloader
        {
            private readonly string service;

            public MissingDownloader(string service) => this.service = service;

            public override void CheckDownload(Action? callback, bool useCache = true)
            {
                QsDebuger.Wrn("start-up step not in this build: " + service);
                callback?.Invoke();
            }
        }
    }
}
