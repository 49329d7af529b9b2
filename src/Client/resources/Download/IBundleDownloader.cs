using Engine.Bundles;

namespace Orvane
{
    /// <summary>
    /// The bundle manager's way to bundles that only the content server has: <see cref="QsABDownLoader"/> in the
    /// client, a scripted server in tests of the manager's source choice.
    /// </summary>
    public interface IBundleDownloader
    {
        /// <summary>Called with the key of every file stored successfully.</summary>
        Action<string>? OnWriteComplete { get; set; }

        /// <summary>Whether nothing is queued, being written or waiting to be taken.</summary>
        bool IsFree();

        /// <summary>Requests one bundle: success gets (name, folder), failure (name, folder, bundle or none).</summary>
        void Load(string resName, Action<string, string>? onSuccess, Action<string, string, Bundle?>? onFailed, bool important = true);
    }
}
