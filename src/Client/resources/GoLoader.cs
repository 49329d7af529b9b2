using System.Numerics;
using Engine.Bundles;
using Engine.Core;

namespace Orvane
{
    /// <summary>
    /// A component that scenes and stored objects carry: when it starts it loads a named resource through the
    /// cache, places a clone of it under its own object (optionally on a named layer), and gives the reference
    /// back when it is destroyed. The clone goes with the object as its child.
    /// </summary>
    [StoredComponent("GoLoader")]
    public sealed class GoLoader : SceneComponent
    {
        /// <summary>Load in the background before placing.</summary>
        public bool async;

        /// <summary>Layer name for the clone and its descendants, or empty.</summary>
        public string layer = string.Empty;

        public string resName = string.Empty;

        private bool loaded;
        private bool killed;

        /// <summary>The placed clone, when there is one.</summary>
        public SceneObject? Placed { get; private set; }

        protected override void OnFirstFrame()
        {
            if (string.IsNullOrEmpty(resName))
            {
                return;
            }

            if (async)
            {
                QsResManager.Singleton.Request(resName, onArrived, ResPriority.Async, isLogicReq: true);
            }
            else
            {
                place();
            }
        }

        protected override void OnDestroyed()
        {
            killed = true;
            if (loaded)
            {
                QsResManager.Singleton.ReturnObj(resName);
            }
        }

        private void onArrived(string name)
        {
            if (!killed)
            {
                QsResManager.Singleton.RequestDep(resName, resName, null, (_, _, _) => place(), ResPriority.Async);
            }
        }

        private void place()
        {
            if (killed)
            {
                return;
            }

            loaded = true;
            var clone = QsResManager.Singleton.LoadGoSync(resName, Transform.Position, Quaternion.Identity, preferCache: false);
            if (clone == null)
            {
                // The cache takes a reference only when the resource has an entry; a load that found nothing took
                // none, and giving one back on destroy would take it from whoever holds the resource once it
                // loads later.
                loaded = QsResManager.Singleton.IsResLoaded(resName);
                return;
            }

            clone.Transform.SetParent(Transform, keepWorld: false);
            clone.Transform.LocalPosition = Vector3.Zero;
            clone.Transform.LocalRotation = Quaternion.Identity;
            Placed = clone;
            if (!string.IsNullOrEmpty(layer))
            {
                setLayer(clone, layer);
            }
        }

        private static void setLayer(SceneObject root, string layerName)
        {
            var index = Layers.IndexOf(layerName);
            if (index < 0)
            {
                QsDebuger.Err("GoLoader: no layer named " + layerName);
                return;
            }

            var pending = new Stack<SceneObject>();
            pending.Push(root);
            while (pending.Count > 0)
            {
                var next = pending.Pop();
                next.Layer = index;
                foreach (var child in next.Transform.Children)
                {
                    pending.Push(child.Owner);
                }
            }
        }
    }
}
