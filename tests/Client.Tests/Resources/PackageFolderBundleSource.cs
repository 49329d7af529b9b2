using Engine.Bundles;
using Engine.Core;
using Orvane;

namespace Client.Tests.Resources
{
    /// <summary>
    /// A bundle source for the resource cache's own tests, without packs, update folders or servers: each resource
    /// is the plain bundle file of its name (".9" added to a name without ".") in the package folder, and
    /// dependency names come from a table given at construction. Only plain relative names are joined. Loads of one name are merged: every caller that asks while a load is
    /// pending is answered by it, and a <see cref="ResPriority.Sync"/> ask completes the pending load at once.
    /// </summary>
    public sealed class PackageFolderBundleSource : IQsBundleSource
    {
        private readonly Dictionary<string, string[]> dependencies;
        private readonly string? folder;
        private readonly Dictionary<string, PendingLoad> pending = new(StringComparer.Ordinal);

        /// <param name="dependencies">Dependency names by resource, in load order.</param>
        /// <param name="folder">The folder to read; the running world's package folder when none.</param>
        public PackageFolderBundleSource(IReadOnlyDictionary<string, string[]>? dependencies = null, string? folder = null)
        {
            this.dependencies = dependencies == null ? new(StringComparer.Ordinal) : new(dependencies, StringComparer.Ordinal);
            this.folder = folder;
        }

        /// <summary>How often a dependency list was asked for.</summary>
        public int DependenceLookUps { get; private set; }

        public string[]? GetDependence(string resName)
        {
            DependenceLookUps++;
            return dependencies.TryGetValue(resName, out var names) && names.Length > 0 ? names : null;
        }

        public void LoadAB(string resName, Action<string, Bundle?> callback, int priority)
        {
            if (!pending.TryGetValue(resName, out var load))
            {
                load = new PendingLoad();
                pending[resName] = load;
            }

            load.Callbacks += callback;
            if (load.Request != null)
            {
                load.Request.Priority = Math.Max(load.Request.Priority, priority);
                if (priority == (int)ResPriority.Sync)
                {
                    load.Request.Complete();
                }

                return;
            }

            var root = folder ?? (World.HasCurrent ? World.Current.Environment.StreamingFolder : null);
            var path = root == null || !ResourceNames.IsPlainRelative(resName) ? null : Path.Combine(root, resName.Contains('.') ? resName : resName + QsPathUtil.abSuffix);
            if (root == null)
            {
                QsDebuger.Err("PackageFolderBundleSource: no package folder without a running world", resName);
                Deliver(resName, null);
            }
            else if (path == null)
            {
                QsDebuger.Err("资源名不合法，拒绝加载：", resName);
                Deliver(resName, null);
            }
            else if (priority == (int)ResPriority.Sync)
            {
                Deliver(resName, Bundle.LoadFromFile(path));
            }
            else
            {
                var request = Bundle.LoadFromFileAsync(path, 0, priority);
                load.Request = request;
                request.Completed += _ => Deliver(resName, request.Bundle);
            }
        }

        private void Deliver(string resName, Bundle? bundle)
        {
            if (!pending.Remove(resName, out var load))
            {
                return;
            }

            GuardedCall.Invoke(load.Callbacks, resName, bundle);
        }

        private sealed class PendingLoad
        {
            public Action<string, Bundle?>? Callbacks { get; set; }

            public BundleLoadRequest? Request { get; set; }
        }
    }
}
