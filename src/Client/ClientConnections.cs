using Orvane.Basic;

namespace Orvane
{
    /// <summary>
    /// Joins the subsystems where one reads what another keeps: the resource system's seams to the bundle
    /// sources, and its launch flags to the launcher's configuration. The host calls it once, before the first
    /// scene loads; tests that run the whole client call it after <see cref="ClientState.ResetForTests"/>.
    /// </summary>
    public static class ClientConnections
    {
        public static void Connect()
        {
            BundleSources.Connect();
            ResourceLaunchFlags.IsUnderMark = static () => QsVersionConfig.IsUnderMark;
            ResourceLaunchFlags.DefaultLanguage = static () => QsLanguageConfig.DefaultLanguage;
            ResourceLaunchFlags.FullPackage = static () => QsLocalConfig.Singleton.FullPackage;
        }
    }
}
