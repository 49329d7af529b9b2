using Engine.Core;

namespace Orvane
{
    /// <summary>
    /// The one place where a world is given the client's services as the app runs them: the start-up views (or
    /// the host's own), the client's bundle downloader and the save work on its worker thread. The desktop host,
    /// the launch tests and the launch benchmarks all start the client through it; from there the start-up
    /// component makes the managers in the order it needs them, by calling them.
    /// </summary>
    public static class ClientComposition
    {
        public static ClientServices Compose(World world, IStartupViews? views = null)
        {
            var services = new ClientServices
            {
                Views = views ?? new StartupPanels(),
                SavesOnWorkerThread = true,
            };
            ClientServices.Attach(world, services);
            return services;
        }
    }
}
