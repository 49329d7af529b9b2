using Orvane.Basic;

namespace Orvane
{
    /// <summary>
    /// Connects the bundle sources to what they read from elsewhere: the resource seams that the paths and the
    /// built-in resources call (language folders from the dependency manager's lists, built-in bundles from the
    /// built-in pack, the bundle manager's creation, which configures the pack) and the three launch flags (the
    /// review mark of the version configuration, the default language of the language file as a code (the file names it as a system language, "English"; folders and resource languages are codes, "english"), the full-package
    /// flag of the local configuration). The resource cache already loads through the bundle manager's source
    /// choice. The start-up calls this once, before anything is loaded; a package without a pack configuration
    /// then has no built-in bundles.
    /// </summary>
    public static class BundleSources
    {
        public static void Connect()
        {
            ResourceSeams.IsDefLanguage = static resName => QsResDepManager.Singleton.IsDefLanguage(resName);
            ResourceSeams.LoadBuiltInBundle = static resName => QsBibManager.Singleton.LoadAssetBundle(resName);
            ResourceSeams.PrepareBundleManager = static () => _ = QsABManager.Singleton;
            ResourceLaunchFlags.IsUnderMark = static () => QsVersionConfig.IsUnderMark;
            ResourceLaunchFlags.DefaultLanguage = static () => QsLanguageConfig.DefaultLanguageCode;
            ResourceLaunchFlags.FullPackage = static () => QsLocalConfig.Singleton.FullPackage;
        }

        /// <summary>
        /// Drops every bundle-source singleton, closes the shared pack streams and puts the seams and flags back to
        /// their unconnected defaults (tests, one world after another in one process).
        /// </summary>
        internal static void ResetForTests()
        {
            BibEncryptFileStream.CloseSharedFiles();
            QsABManager.ResetSingleton();
            QsABLoader.ResetSingleton();
            QsBibManager.ResetSingleton();
            QsAbcManager.ResetSingleton();
            QsObbManager.ResetSingleton();
            QsResDepManager.ResetSingleton();
            QsForceManager.ResetSingleton();
            QsConfigManager.ResetSingleton();
            ResourceLaunchFlags.Reset();
            ResourceSeams.Reset();
            QsPathUtil.ResetState();
        }
    }
}
