using Engine.Bundles;

namespace Orvane.Basic
{
    /// <summary>
    /// A local review build carries some remote documents inside the package: a build setting names the built-in
    /// text asset, and while the build is young enough no server is asked for that document.
    /// </summary>
    internal static class LocalReviewBuild
    {
        private const double MaxAgeDays = 14;

        /// <summary>Whether the build setting <paramref name="settingKey"/> makes this a local review build for its document.</summary>
        public static bool Covers(string settingKey) => BuiltInName(settingKey).Length > 0;

        /// <summary>
        /// In a local review build, hands the built-in document to <paramref name="onLoaded"/> after 0.1 s as if
        /// it had been downloaded from the path <paramref name="settingKey"/>, and answers true; otherwise false.
        /// </summary>
        public static bool TryDeliver(string settingKey, Action<string, bool, byte[]?> onLoaded)
        {
            var name = BuiltInName(settingKey);
            if (name.Length == 0)
            {
                return false;
            }

            var bytes = QsBibResources.Load<TextAsset>(name)?.Bytes;
            QsCoroutineManager.Singleton?.delayedCall(0.1f, () => onLoaded(settingKey, true, bytes));
            return true;
        }

        private static string BuiltInName(string settingKey)
        {
            var config = QsLocalConfig.Singleton;
            var name = config.GetSetting(settingKey);
            return name.Length > 0 && !config.IsBuildOverDays(MaxAgeDays) ? name : string.Empty;
        }
    }
}
