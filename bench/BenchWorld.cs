using Engine.App;
using Engine.Core;
using Engine.Time;
using Orvane;

namespace Bench
{
    /// <summary>
    /// The set-up the client benchmarks share: a temporary folder holding the package and data folders, a world
    /// over them on the given clock, and, when asked, the start-up object with the client's task scheduler.
    /// Disposing it ends the world and deletes the folder.
    /// </summary>
    internal sealed class BenchWorld : IDisposable
    {
        public BenchWorld(string prefix, IClock clock, bool withScheduler = false)
        {
            Root = Directory.CreateTempSubdirectory(prefix).FullName;
            PackageFolder = Path.Combine(Root, "package");
            Directory.CreateDirectory(PackageFolder);
            World = World.Create(new AppEnvironment(PackageFolder, Path.Combine(Root, "data")), clock);
            if (withScheduler)
            {
                new SceneObject("Startup").AddComponent<QsCoroutineManager>();
            }
        }

        /// <summary>The temporary folder; anything a benchmark writes beside the package goes here too.</summary>
        public string Root { get; }

        public string PackageFolder { get; }

        public World World { get; }

        public void Dispose()
        {
            World.Dispose();
            Directory.Delete(Root, recursive: true);
        }
    }
}
