using Engine.Bundles;

namespace Orvane
{
    /// <summary>
    /// The cache's bundle source in the running client: dependency names from the dependency manifest (the review
    /// pack's first) and bundles through the bundle manager's source choice.
    /// </summary>
    public sealed class BundleManagerSource : IQsBundleSource
    {
        public static BundleManagerSource Instance { get; } = new();

        private BundleManagerSource()
        {
        }

        public string[]? GetDependence(string resName) => QsResDepManager.Singleton.GetDependence(resName);

        public void LoadAB(string resName, Action<string, Bundle?> callback, int priority) => QsABManager.Singleton.LoadAB(resName, callback, priority);
    }
}
