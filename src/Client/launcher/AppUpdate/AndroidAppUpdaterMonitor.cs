using System.Globalization;
using Engine.Core;

namespace Orvane.Basic
{
    /// <summary>
    /// The scene object that receives the SDK's package-download messages ("progress:loaded+total",
    /// "complete:loaded+total", "failed:reason") and passes the app's pause and resume on to the updater.
    /// </summary>
    public sealed class AndroidAppUpdaterMonitor : SceneComponent
    {
        public const string ObjectName = "AndroidAppUpdaterMonitor";
        public const string MonitorFuncName = "DownloadMonitor";

        private static readonly PerWorld<AndroidAppUpdaterMonitor?> instanceSlot = new();

        private static AndroidAppUpdaterMonitor? instance
        {
            get => instanceSlot.Value;
            set => instanceSlot.Value = value;
        }

        private Action? errorCb;
        private Action? downloadCb;

        /// <summary>The monitor, made on first use on an object of its own that stays across scene loads.</summary>
        public static AndroidAppUpdaterMonitor GetInstance()
        {
            if (instance == null || instance.IsDestroyed)
            {
                var holder = new SceneObject(ObjectName);
                holder.KeepAcrossSceneLoads();
                instance = holder.AddComponent<AndroidAppUpdaterMonitor>();
            }

            return instance;
        }

        /// <summary>Whether a monitor exists, so that resumes re-check the update.</summary>
        internal static bool Exists => instance != null && !instance.IsDestroyed;

        public void Init(Action? onDownloaed, Action? onErr)
        {
            downloadCb = onDownloaed;
            errorCb = onErr;
        }

        /// <summary>One native message: a kind, ":", then its data.</summary>
        public void DownloadMonitor(string msg)
        {
            var parts = (msg ?? string.Empty).Split(':', 2);
            if (parts.Length < 2)
            {
                return;
            }

            switch (parts[0])
            {
                case "progress":
                    ReportProgress(parts[1]);
                    break;
                case "complete":
                    ReportProgress(parts[1]);
                    GuardedCall.Invoke(downloadCb);
                    break;
                case "failed":
                    QsDebuger.Log("app没有下载成功，请检查网络连接\n", msg);
                    GuardedCall.Invoke(errorCb);
                    break;
            }
        }

        protected override void OnPauseChanged(bool paused) => QsApplicationUpdater.Singleton.OnAppPause(paused);

        protected override void OnDestroyed()
        {
            if (instance == this)
            {
                instance = null;
            }
        }

        /// <summary>
        /// Shows "loaded+total" on the loading screen. A total of zero (an empty or unsized package) shows no
        /// share rather than NaN; data that is not two numbers is ignored.
        /// </summary>
        private static void ReportProgress(string data)
        {
            var figures = data.Split('+');
            if (figures.Length < 2
                || !double.TryParse(figures[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var loaded)
                || !long.TryParse(figures[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var total))
            {
                return;
            }

            var share = total > 0 ? (float)(loaded / total) : 0f;
            QsStartupTip.Singleton.TipProgress(nameof(QsApplicationUpdater), share, total / 1024, false);
        }
    }
}
