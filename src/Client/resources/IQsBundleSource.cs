using Engine.Bundles;

namespace Orvane
{
    /// <summary>
    /// Where the resource cache gets a resource's dependency names and its bundle. The cache knows nothing of
    /// folders, packs or servers: in the client the dependency manifest and the bundle manager answer through
    /// <see cref="BundleManagerSource"/>; tests put sources of their own here to hold or script loads.
    /// </summary>
    public interface IQsBundleSource
    {
        /// <summary>The resource's dependency names in load order, or none.</summary>
        string[]? GetDependence(string resName);

        /// <summary>
        /// Loads the resource's bundle and calls <paramref name="callback"/> exactly once with the name and the
        /// bundle, or none when there is none; with <see cref="ResPriority.Sync"/> inside the call.
        /// </summary>
        void LoadAB(string resName, Action<string, Bundle?> callback, int priority);
    }
}
