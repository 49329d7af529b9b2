using Engine.Bundles;

namespace Orvane
{
    /// <summary>
    /// What a start-up view took from the resource cache: one reference per entry, in the order taken, all given
    /// back together when the view is released. A name is recorded only when the cache holds the resource after
    /// the load, since only then was a reference taken; giving back one that was never taken could free a
    /// resource that another part still uses.
    /// </summary>
    public sealed class CacheLoans
    {
        private readonly List<string> names = new();

        public IReadOnlyList<string> Names => names;

        /// <summary>Loads <paramref name="resName"/> at once and takes its asset (the resource's own name when none is given).</summary>
        public Asset? Take(string resName, string? assetName, Type type)
        {
            var cache = QsResManager.Singleton;
            var asset = cache.LoadObjSync(resName, assetName, type) as Asset;
            if (cache.IsResLoaded(resName))
            {
                names.Add(resName);
            }

            return asset;
        }

        public T? Take<T>(string resName, string? assetName = null) where T : Asset => Take(resName, assetName, typeof(T)) as T;

        /// <summary>Gives every reference back, in the order taken, and forgets them.</summary>
        public void ReturnAll()
        {
            var cache = QsResManager.Singleton;
            foreach (var name in names)
            {
                cache.ReturnObj(name);
            }

            names.Clear();
        }
    }
}
