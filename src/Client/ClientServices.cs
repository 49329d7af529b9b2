using Engine.Core;

namespace Orvane
{
    /// <summary>
    /// The parts of the client that a host chooses for its world; everything else the client reaches by direct
    /// calls. <see cref="ClientComposition"/> gives a world the app's own. A world that was given none gets
    /// defaults that a test can read at once: the client's own views and bundle downloader, and background
    /// saves done on the caller.
    /// </summary>
    public sealed class ClientServices
    {
        private static readonly PerWorld<ClientServices> Worlds = new(static () => new ClientServices());

        private readonly IBundleDownloader? bundleDownloader;

        /// <summary>The services of the current world.</summary>
        public static ClientServices Current => For(World.Current);

        /// <summary>The start-up's splash, dialog, loading screen and language list.</summary>
        public IStartupViews Views { get; init; } = new StartupPanels();

        /// <summary>Where the bundle manager gets what only the content server has; the client's downloader by default.</summary>
        public IBundleDownloader BundleDownloader
        {
            get => bundleDownloader ?? QsABDownLoader.Singleton;
            init => bundleDownloader = value;
        }

        /// <summary>
        /// Whether the version-list saves run on their worker thread, as in the app; otherwise on the caller, so a
        /// test reads a saved list at once.
        /// </summary>
        public bool SavesOnWorkerThread { get; init; }

        /// <summary>Writes a bundle version list file: the binary JSON file, replaced whole, unless a test gives a disk that refuses.</summary>
        public Action<Engine.Json.JNode, string> VersionListWriter { get; init; } = BinaryJson.SaveToFile;

        public static ClientServices For(World world) => Worlds.For(world);

        /// <summary>Gives <paramref name="world"/> these services; done before the client first uses them.</summary>
        public static void Attach(World world, ClientServices services) => Worlds.Set(world, services);
    }
}
