using Engine.Bundles;

namespace Orvane
{
    /// <summary>A pending background bundle load that several callers may join.</summary>
    public sealed class QsABRequest
    {
        /// <summary>Set when the callbacks have been called or taken over by a synchronous load.</summary>
        public bool isCompleted;

        /// <summary>The highest priority asked for so far.</summary>
        public int priority;

        /// <summary>The engine's load once it has started.</summary>
        public BundleLoadRequest? request;

        /// <summary>Every caller's callback, each held once.</summary>
        public Action<string, Bundle?>? callBack;

        /// <summary>Adds a callback so that it is held once, however often it is passed.</summary>
        public void AddCallback(Action<string, Bundle?>? onCmp)
        {
            if (onCmp != null)
            {
                callBack -= onCmp;
                callBack += onCmp;
            }
        }
    }
}
