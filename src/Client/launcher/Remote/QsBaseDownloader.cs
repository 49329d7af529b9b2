using System.Globalization;
using System.Text;

namespace Orvane.Basic
{
    /// <summary>
    /// The shared base of the downloaders that fetch one remote document each. It owns the mirror list and
    /// rotates through it on failure (one pass tries every mirror once, in list order), formats URLs with the
    /// channel value and the configuration tag, carries the document version the launch hands over, and keeps
    /// the caller's continuation. Subclasses decide what a failed pass leads to.
    /// </summary>
    public abstract class QsBaseDownloader
    {
        protected Action? loadCallback;
        protected bool loadFromCache;
        protected int useVersion;
        protected int urlIdx;
        protected List<string> urlsList = new();

        /// <summary>True once the current pass has ended: data arrived or every mirror was tried.</summary>
        public bool Loaded { get; protected set; }

        /// <summary>The class's own name, used in log lines and as the source of progress tips.</summary>
        protected string ClassName => GetType().Name;

        /// <summary>Starts a pass at the first mirror with <paramref name="callback"/> as continuation.</summary>
        public virtual void CheckDownload(Action? callback, bool useCache = true)
        {
            QsDebuger.Log("startUp " + ClassName);
            urlIdx = 0;
            loadCallback = callback;
            loadFromCache = useCache;
            Download();
        }

        /// <summary>Makes one request; every downloader that is started replaces it.</summary>
        public virtual void Download() => QsDebuger.Log("请重写下载接口", ClassName);

        /// <summary>Starts the whole pass again at the first mirror.</summary>
        public virtual void ReDownload()
        {
            urlIdx = 0;
            Download();
        }

        /// <summary>
        /// The completion target of every request: a failed attempt goes straight on to the next mirror; the pass
        /// ends (<see cref="Loaded"/>) when data arrived or the last mirror was tried.
        /// </summary>
        public virtual void onDataLoaded(string path, bool success, byte[]? data) => EndPass(success, data);

        /// <summary>
        /// The completion step of a text document: false while the pass goes on with the next mirror; true once it
        /// has ended, with <paramref name="text"/> the document's UTF-8 text, or none when no mirror gave it.
        /// </summary>
        protected bool EndTextPass(bool success, byte[]? data, out string? text)
        {
            text = null;
            if (!EndPass(success, data))
            {
                return false;
            }

            if (success && data != null)
            {
                text = Encoding.UTF8.GetString(data);
            }

            return true;
        }

        private bool EndPass(bool success, byte[]? data)
        {
            Loaded = false;
            if ((success && data != null) || AllUrlTried())
            {
                Loaded = true;
                return true;
            }

            Download();
            return false;
        }

        /// <summary>The progress target; the HTTP loader reports no byte counts, so for most documents this shows nothing.</summary>
        public virtual void onDataProgress(string path, float progress, ulong loadedBytes)
        {
            if (progress > 0 && loadedBytes > 0)
            {
                QsStartupTip.Singleton.TipProgress(ClassName, progress, (long)(loadedBytes / progress), false);
            }
        }

        /// <summary>The next mirror URL, wrapping to the first after the last; empty (and logged) without mirrors.</summary>
        public virtual string getConfigUrl()
        {
            if (urlIdx >= urlsList.Count)
            {
                urlIdx = 0;
            }

            if (urlsList.Count == 0)
            {
                QsDebuger.Log("没有找到下载地址" + ClassName);
                urlIdx = 1;
                return string.Empty;
            }

            return urlsList[urlIdx++];
        }

        /// <summary>The next mirror URL with {0} = channel value and {1} = configuration tag.</summary>
        public virtual string getParamUrl() =>
            RemoteUrl.Format(getConfigUrl(), QsChannelManager.Channel, QsLocalConfig.Singleton.ConfigTag);

        /// <summary>Sets the document version and forgets the mirror list; the launch calls SetupUrl next.</summary>
        public virtual void SetClear(int version)
        {
            useVersion = version;
            urlIdx = 0;
            urlsList.Clear();
        }

        /// <summary>Takes a copy of <paramref name="list"/> as the mirror list; null or empty keeps the old one.</summary>
        public void SetupUrl(List<string>? list)
        {
            if (list == null || list.Count == 0)
            {
                return;
            }

            urlsList = new List<string>(list);
        }

        public bool AllUrlTried() => urlIdx >= urlsList.Count;

        /// <summary>The current local time's tick count in decimal: a version that makes every request fresh.</summary>
        protected static string TickVersion() =>
            Engine.Core.World.Current.Time.Clock.LocalNow.Ticks.ToString(CultureInfo.InvariantCulture);
    }
}
