namespace Orvane
{
    /// <summary>
    /// Points the resource seams that the paths and the built-in resources call at the bundle sources: language
    /// folders from the dependency manager's lists, built-in bundles from the built-in pack, and the bundle
    /// manager's creation (which configures the pack). The start-up calls it once before anything is loaded; a
    /// package without a pack configuration then has no built-in bundles.
    /// </summary>
    public static class BundleSources
    {
        public static void Connect()
        {
            ResourceSeams.IsDefLanguage = static resName => QsResDepManager.Singleton.IsDefLanguage(resName);
            ResourceSeams.LoadBuiltInBundle = static resName => QsBibManager.Singleton.LoadAssetBundle(resName);
            ResourceSeams.PrepareBundleManager = static () => _ = QsABManager.Singleton;
        }
    }
}
