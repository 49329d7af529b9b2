using Orvane.Basic;

namespace Orvane
{
    /// <summary>The launcher's document services, plugged into the launch sequence's seams.</summary>
    public static class LauncherServices
    {
        /// <summary>
        /// Points the launch's seams at the server list, the notices, the login history, the review-mark query and
        /// the version configuration checker. The start-up calls it once, before the launch runs.
        /// </summary>
        public static void Connect()
        {
            LaunchSeams.ServerList = static () => QsServerList.Singleton;
            LaunchSeams.Notice = static () => QsNotice.Singleton;
            LaunchSeams.MaintainNotice = static () => QsMaintainNotice.Singleton;
            LaunchSeams.HistoryServer = static () => HistoryServer.Singleton;
            LaunchSeams.SpecialMarker = static () => QsSpecialMarker.Singleton;
            LaunchSeams.VersionConfigChecker = static () => QsVersionConfigChecker.Singleton;
        }
    }
}
