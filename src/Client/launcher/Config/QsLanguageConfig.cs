using Engine.Bundles;
using Engine.Core;
using Engine.Json;
using Engine.Logging;

namespace Orvane
{
    /// <summary>
    /// The player's language at start-up and the start-up texts in it, from the built-in text asset "language".
    /// The chosen code becomes the resource language, which picks language-specific resources.
    /// </summary>
    public static class QsLanguageConfig
    {
        public const string LanguageAssetName = "language";
        public const string LanguageSetKey = "__Language_Set__";

        private static readonly PerWorld<Texts> texts = new(static () => new Texts());

        public static string ConfirmBtnStr { get => texts.Value.ConfirmBtnStr; set => texts.Value.ConfirmBtnStr = value; }
        public static string CenterBtnStr { get => texts.Value.CenterBtnStr; set => texts.Value.CenterBtnStr = value; }
        public static string CancelBtnStr { get => texts.Value.CancelBtnStr; set => texts.Value.CancelBtnStr = value; }
        public static string titleStr { get => texts.Value.titleStr; set => texts.Value.titleStr = value; }
        public static string retryStr { get => texts.Value.retryStr; set => texts.Value.retryStr = value; }
        public static string loading { get => texts.Value.loading; set => texts.Value.loading = value; }
        public static string neterror { get => texts.Value.neterror; set => texts.Value.neterror = value; }
        public static string downloadNewVersion { get => texts.Value.downloadNewVersion; set => texts.Value.downloadNewVersion = value; }
        public static string downloadNewVersionParam { get => texts.Value.downloadNewVersionParam; set => texts.Value.downloadNewVersionParam = value; }
        public static string loadingRes { get => texts.Value.loadingRes; set => texts.Value.loadingRes = value; }
        public static string updatingRes { get => texts.Value.updatingRes; set => texts.Value.updatingRes = value; }
        public static string checkForUpdate { get => texts.Value.checkForUpdate; set => texts.Value.checkForUpdate = value; }
        public static string writeFileError { get => texts.Value.writeFileError; set => texts.Value.writeFileError = value; }
        public static string foundNewVersion { get => texts.Value.foundNewVersion; set => texts.Value.foundNewVersion = value; }
        public static string updatingResParam { get => texts.Value.updatingResParam; set => texts.Value.updatingResParam = value; }

        public static string EditorLanguage { get => texts.Value.EditorLanguage; set => texts.Value.EditorLanguage = value; }
        public static string DefaultLanguage { get => texts.Value.DefaultLanguage; set => texts.Value.DefaultLanguage = value; }

        /// <summary>The device's language as a code: the engine's name lower-cased, simplified Chinese as "chinese".</summary>
        public static string SystemLanguageCode()
        {
            var name = World.Current.Environment.SystemLanguage.ToLowerInvariant();
            return name == "chinesesimplified" ? "chinese" : name;
        }

        /// <summary>
        /// Whether the code may become the resource language. It names the folder of every language-specific
        /// path, so it must be one plain folder name; a code the language file does not list is taken (its texts
        /// then come from the default language).
        /// </summary>
        public static bool IsUsableCode([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? language) => ResourceNames.IsPlainFolderName(language);

        /// <summary>The default language as a language code (the file names it with capitals, folders are lower case).</summary>
        public static string DefaultLanguageCode => DefaultCode();

        public static bool LanguageSelected() => !string.IsNullOrEmpty(SavedChoice());

        /// <summary>
        /// Makes <paramref name="language"/> the player's choice and loads its texts. The code comes from the remote
        /// configuration or its language list and becomes a folder of every language-specific path, so a code that
        /// is no plain folder name is logged and the language is chosen afresh from the saved choice and the
        /// system language.
        /// </summary>
        public static void SelectLanguage(string language)
        {
            if (!IsUsableCode(language))
            {
                QsDebuger.Err("language code is no plain folder name, ignored:", language);
                LoadLanguage();
                return;
            }

            QsPathUtil.resLanguage = language;
            var settings = World.Current.Settings;
            settings.SetString(LanguageSetKey, language);
            settings.Save();
            LoadLanguage();
        }

        /// <summary>
        /// Chooses the language (saved choice, else system, else default) and loads its texts. A saved choice counts
        /// only while it is a plain folder name: the settings file is outside input like any other.
        /// </summary>
        public static void LoadLanguage()
        {
            var root = ReadLanguageFile();
            var saved = SavedChoice();
            if (!string.IsNullOrEmpty(saved) && !IsUsableCode(saved))
            {
                QsDebuger.Err("saved language is no plain folder name, ignored:", saved);
                saved = string.Empty;
            }

            var hasChoice = !string.IsNullOrEmpty(saved);
            var candidate = hasChoice ? saved : SystemLanguageCode();
            QsPathUtil.resLanguage = candidate;

            if (root == null)
            {
                QsDebuger.Err("加载loading语言配置失败！");
                if (!hasChoice)
                {
                    QsPathUtil.resLanguage = DefaultCode();
                }

                return;
            }

            EditorLanguage = root["editor"].AsString;
            DefaultLanguage = root["default"].AsString;

            var lans = root["lans"];
            if (!lans.IsArray || lans.Count == 0)
            {
                if (!hasChoice)
                {
                    QsPathUtil.resLanguage = DefaultCode();
                }

                return;
            }

            for (var pass = 0; pass < 2; pass++)
            {
                var entry = lans.Elements.FirstOrDefault(e => e["lan"].AsString == candidate);
                if (entry != null)
                {
                    ApplyTexts(entry);
                    EngineLog.Info("loading语言: " + candidate);
                    break;
                }

                if (pass == 0)
                {
                    candidate = DefaultCode();
                    if (!hasChoice)
                    {
                        QsPathUtil.resLanguage = candidate;
                    }
                }
            }

            QsDebuger.Log("使用语言:" + QsPathUtil.resLanguage);
        }

        /// <summary>The package's language file, or none when it is missing; text that does not parse reads as empty.</summary>
        private static JNode? ReadLanguageFile()
        {
            var asset = QsBibResources.Load<TextAsset>(LanguageAssetName);
            if (asset == null)
            {
                return null;
            }

            return JNode.TryParse(asset.Text, out var parsed) ? parsed : JNode.Missing;
        }

        /// <summary>The default language as a code: its name lower-cased.</summary>
        private static string DefaultCode() => DefaultLanguage.ToLowerInvariant();

        private static string SavedChoice() => World.Current.Settings.GetString(LanguageSetKey, string.Empty);

        private static void ApplyTexts(JNode entry)
        {
            ConfirmBtnStr = entry["confirmBtn"].AsString;
            CenterBtnStr = entry["centerBtn"].AsString;
            CancelBtnStr = entry["cancelBtn"].AsString;
            titleStr = entry["title"].AsString;
            retryStr = entry["retry"].AsString;
            loading = entry["loading"].AsString;
            neterror = entry["neterror"].AsString;
            downloadNewVersion = entry["downloadNewVersion"].AsString;
            downloadNewVersionParam = entry["downloadNewVersionParam"].AsString;
            loadingRes = entry["loadingRes"].AsString;
            updatingRes = entry["updatingRes"].AsString;
            checkForUpdate = entry["checkForUpdate"].AsString;
            writeFileError = entry["writeFileFailed"].AsString;
            foundNewVersion = entry["foundNewVersion"].AsString;
            updatingResParam = entry["updatingResParam"].AsString;
        }

        /// <summary>The start-up texts and language codes one world has read.</summary>
        private sealed class Texts
        {
            public string ConfirmBtnStr = string.Empty;
            public string CenterBtnStr = string.Empty;
            public string CancelBtnStr = string.Empty;
            public string titleStr = string.Empty;
            public string retryStr = string.Empty;
            public string loading = string.Empty;
            public string neterror = string.Empty;
            public string downloadNewVersion = string.Empty;
            public string downloadNewVersionParam = string.Empty;
            public string loadingRes = string.Empty;
            public string updatingRes = string.Empty;
            public string checkForUpdate = string.Empty;
            public string writeFileError = string.Empty;
            public string foundNewVersion = string.Empty;
            public string updatingResParam = string.Empty;
            public string EditorLanguage = string.Empty;
            public string DefaultLanguage = string.Empty;
        }
    }
}
