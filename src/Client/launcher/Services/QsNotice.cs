using System.Globalization;
using Engine.Core;
using Engine.Logging;

namespace Orvane.Basic
{
    /// <summary>
    /// The game's notice, a plain text the game shows. Every finished pass is announced by event -999, a failed
    /// one too; listeners tell a failure by an unchanged <see cref="Content"/>.
    /// </summary>
    public sealed class QsNotice : QsBaseDownloader
    {
        private static readonly PerWorldSingleton<QsNotice> perWorld = new(static () => new QsNotice());

        public static QsNotice Singleton => perWorld.Instance;

        /// <summary>The last notice text received; null until then or after a clearing re-request.</summary>
        public string? Content { get; private set; }

        public override void Download()
        {
            if (LocalReviewBuild.TryDeliver("no", onDataLoaded))
            {
                return;
            }

            QsWWWLoader.Singleton.Download(getParamUrl(), onDataLoaded, null, useVersion.ToString(CultureInfo.InvariantCulture), loadFromCache);
        }

        /// <summary>Asks for <paramref name="targetUrl"/> at the queue front; a failure goes on with the mirror list.</summary>
        public void ReDownload(string targetUrl, string version = "", bool clearOld = true)
        {
            EngineLog.Info("公告重新下载 地址=" + UrlText.ForLog(targetUrl));
            if (clearOld)
            {
                Content = null;
            }

            Loaded = false;
            QsWWWLoader.Singleton.Download(targetUrl, onDataLoaded, null, version, loadFromCache, priority: true);
        }

        public override void onDataLoaded(string path, bool success, byte[]? data)
        {
            if (!EndTextPass(success, data, out var text))
            {
                return;
            }

            if (text != null)
            {
                Content = text;
                EngineLog.Info("Notice: " + Content);
            }
            else
            {
                QsDebuger.Err("notice 下载失败");
            }

            loadCallback?.Invoke();
            GED.ED.dispatchEvent((int)BaseEventID.NoticeLoaded);
        }
    }
}
