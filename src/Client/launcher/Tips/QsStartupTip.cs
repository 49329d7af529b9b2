using System.Globalization;
using Engine.Core;
using Engine.Json;

namespace Orvane
{
    /// <summary>
    /// The one way the launcher talks to the player during start-up: progress texts, error dialogs with retry and
    /// quit, the update questions and the language choice, in the player's language. Without a view every
    /// operation writes its log line and calls nothing back, so a step waiting for an answer does not go on.
    /// </summary>
    public sealed class QsStartupTip
    {
        private static readonly PerWorld<QsStartupTip> Instance = new(static () => new QsStartupTip());
        private static readonly PerWorld<IPopupView?> popupViews = new();
        private static readonly PerWorld<ILoadingView?> loadingViews = new();
        private static readonly PerWorld<ILangaugeView?> langaugeViews = new();

        public static QsStartupTip Singleton => Instance.Value;

        public static IPopupView? popupUI
        {
            get => popupViews.Value;
            private set => popupViews.Value = value;
        }

        public static ILoadingView? loadingUI
        {
            get => loadingViews.Value;
            private set => loadingViews.Value = value;
        }

        public static ILangaugeView? langaugeUI
        {
            get => langaugeViews.Value;
            private set => langaugeViews.Value = value;
        }

        /// <summary>The colour of the done-size figure in progress texts, in the UI toolkit's markup.</summary>
        private const string SizeColorOpen = "[color=#d7d2c5]";
        private const string SizeColorClose = "[/color]";

        public static void SetView(IPopupView? popup, ILoadingView? loading, ILangaugeView? langauge)
        {
            popupUI = popup;
            loadingUI = loading;
            langaugeUI = langauge;
        }

        public void ShowLanguageSelect(JNode array, Action<string> callback)
        {
            if (langaugeUI == null)
            {
                QsDebuger.Err("LanguageSelect", array.ToJson());
                return;
            }

            langaugeUI.Show(array, callback, QsPathUtil.resLanguage);
        }

        public void TipRestartGame(string tip, Action? cb = null)
        {
            if (popupUI == null)
            {
                QsDebuger.Err(tip);
                return;
            }

            popupUI.ShowTip(tip, cb ?? exitApp, null);
        }

        public void TipError(string tip, Action cbYes, Action? cbNo = null)
        {
            if (popupUI == null)
            {
                QsDebuger.Err(tip);
                return;
            }

            popupUI.ShowTip(tip, cbYes, cbNo ?? exitApp);
        }

        public void TipNetworkError(string seg, Action cbYes, Action? cbNo = null) =>
            ShowErrorText(seg, QsLanguageConfig.neterror, cbYes, cbNo);

        public void TipWriteDiskError(string seg, Action? cbYes = null, Action? cbNo = null) =>
            ShowErrorText(seg, QsLanguageConfig.writeFileError, cbYes ?? NoAnswer, cbNo);

        public void TipNewAppUpdate(int curVer, int oldVer, long size, Action yesCb, Action? noCb)
        {
            var text = SafeFormat(QsLanguageConfig.foundNewVersion, curVer, oldVer);
            if (popupUI == null)
            {
                QsDebuger.Log(text);
                return;
            }

            popupUI.ShowTip(text, yesCb, noCb);
        }

        /// <summary>Asks whether to download <paramref name="size"/> kilobytes of resources; no quits.</summary>
        public void TipResUpdate(string title, string tip, long size, Action callback)
        {
            if (popupUI == null)
            {
                QsDebuger.Err(tip, size);
                return;
            }

            // The language file names its default as a system language ("English"); tip parts carry codes.
            var format = ChooseResUpdateText(tip, QsPathUtil.resLanguage, QsLanguageConfig.DefaultLanguageCode);
            popupUI.ShowTip(SafeFormat(format, size / 1024f), callback, exitApp);
        }

        /// <summary>Shows a downloader's progress on the loading screen; the downloader's class name picks the text.</summary>
        public void TipProgress(string seg, float progress, double totalSize, bool hideProgress = false)
        {
            var view = loadingUI;
            if (view == null)
            {
                return;
            }

            var capped = Math.Min(progress, 1f);
            switch (seg)
            {
                case "QsApplicationUpdater":
                    view.Tip(capped <= 0
                        ? QsLanguageConfig.downloadNewVersion
                        : FormatSizes(QsLanguageConfig.downloadNewVersionParam, capped, totalSize));
                    view.SetProgress(hideProgress ? -1 : capped);
                    break;
                case "QsForceFileList":
                    if (hideProgress)
                    {
                        view.Tip(QsLanguageConfig.loadingRes);
                        view.SetProgress(-1);
                    }
                    else
                    {
                        view.Tip(FormatSizes(QsLanguageConfig.updatingResParam, capped, totalSize));
                        view.SetProgress(capped);
                    }

                    break;
                case "QsVersionConfig":
                    view.Tip(QsLanguageConfig.checkForUpdate);
                    view.SetProgress(-1);
                    break;
            }
        }

        /// <summary>Releases the views, dialog first, and forgets them.</summary>
        public void ClearView()
        {
            popupUI?.Release();
            loadingUI?.Release();
            langaugeUI?.Release();
            SetView(null, null, null);
        }

        /// <summary>
        /// Picks the text of a "code+text;code+text" tip: the resource language's, else the default language's
        /// (the last match wins in each case), else the whole tip.
        /// </summary>
        internal static string ChooseResUpdateText(string tip, string resLanguage, string defaultLanguage)
        {
            string? own = null;
            string? fallback = null;
            foreach (var part in tip.Split(';'))
            {
                var plus = part.IndexOf('+');
                if (plus < 0)
                {
                    continue;
                }

                var code = part[..plus];
                var text = part[(plus + 1)..];
                if (code == resLanguage)
                {
                    own = text;
                }

                if (code == defaultLanguage)
                {
                    fallback = text;
                }
            }

            return own ?? fallback ?? tip;
        }

        /// <summary>Fills a progress format: {0} the done size in colour, {1} the total, {2} "M" or "K".</summary>
        internal static string FormatSizes(string format, float progress, double totalSize)
        {
            var done = progress * totalSize;
            if (totalSize > 512)
            {
                return SafeFormat(format,
                    SizeColorOpen + (done / 1024).ToString("f2", CultureInfo.InvariantCulture) + SizeColorClose,
                    (totalSize / 1024).ToString(CultureInfo.InvariantCulture),
                    "M");
            }

            return SafeFormat(format,
                SizeColorOpen + done.ToString("f2", CultureInfo.InvariantCulture) + SizeColorClose,
                totalSize.ToString(CultureInfo.InvariantCulture),
                "K");
        }

        /// <summary>Formats a text from the language file; a broken format shows as it stands instead of failing.</summary>
        private static string SafeFormat(string format, params object[] args)
        {
            try
            {
                return string.Format(CultureInfo.InvariantCulture, format, args);
            }
            catch (FormatException)
            {
                QsDebuger.Err("bad start-up text format", format);
                return format;
            }
        }

        private void ShowErrorText(string seg, string text, Action cbYes, Action? cbNo)
        {
            if (popupUI == null)
            {
                QsDebuger.Err(seg, text);
                return;
            }

            popupUI.ShowTip(text, cbYes, cbNo ?? exitApp);
        }

        /// <summary>A choice that only closes the dialog.</summary>
        private static void NoAnswer()
        {
        }

        /// <summary>The quit choice of every start-up dialog.</summary>
        private static void exitApp() => World.Current.Environment.Quit();
    }
}
