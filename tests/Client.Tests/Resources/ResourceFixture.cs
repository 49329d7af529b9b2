using Client.Tests.Support;
using Engine.Bundles;
using Engine.Graphics;
using Orvane;

namespace Client.Tests.Resources
{
    /// <summary>
    /// A client world whose package folder holds small bundles written with the engine's writer, and a fresh
    /// resource cache reading them. The dependency graph: "panel" needs "atlas", which needs "palette" (two
    /// levels deep); "hero" needs "palette" too (shared by two resources); "plain" and "icons" stand alone.
    /// </summary>
    public sealed class ResourceFixture : IDisposable
    {
        public static readonly Dictionary<string, string[]> Graph = new()
        {
            ["panel"] = new[] { "atlas" },
            ["atlas"] = new[] { "palette" },
            ["hero"] = new[] { "palette" },
        };

        public ResourceFixture()
        {
            World = new ClientWorld();
                QsGameAsset.PrefabLoadedHandler = null;
            QsDebuger.SetWorking();
            WriteStandardBundles();
            UseGraph(Graph);
        }

        /// <summary>Reads the package folder with another dependency graph.</summary>
        public void UseGraph(IReadOnlyDictionary<string, string[]> graph) => Cache.BundleSource = new PackageFolderBundleSource(graph);

        public ClientWorld World { get; }

        public QsResManager Cache => QsResManager.Singleton;

        public string PackageFolder => World.Environment.StreamingFolder;

        public int RefOf(string resName) => Cache.GetEntry(resName)?.refNum ?? throw new InvalidOperationException(resName + " is not loaded");

        /// <summary>True when a console line so far contains <paramref name="text"/>.</summary>
        public bool Logged(string text) => World.ConsoleLines().Any(l => l.Contains(text, StringComparison.Ordinal));

        /// <summary>True when an error line so far contains <paramref name="text"/>.</summary>
        public bool LoggedError(string text)
        {
            World.ConsoleLines();
            return QsDebuger.logInfoList.Any(l => l.color == QsDebuger.clrErr && l.msg.Contains(text, StringComparison.Ordinal));
        }

        public int ErrorCount()
        {
            World.ConsoleLines();
            return QsDebuger.logInfoList.Count(static l => l.color == QsDebuger.clrErr);
        }

        /// <summary>Writes a bundle holding one text asset named like the bundle.</summary>
        public void WriteText(string resName, string text = "text")
        {
            var writer = new BundleWriter(resName);
            writer.AddText(resName, text);
            writer.WriteTo(Path.Combine(PackageFolder, resName + BundleFormat.FileSuffix));
        }

        public void WriteRaw(string fileName, byte[] bytes) => File.WriteAllBytes(Path.Combine(PackageFolder, fileName), bytes);

        public byte[] BundleBytes(string resName) => File.ReadAllBytes(Path.Combine(PackageFolder, resName + BundleFormat.FileSuffix));

        /// <summary>Steps frames until the condition holds (at most a few hundred frames).</summary>
        public void StepUntil(Func<bool> done) => World.World.StepUntil(done, maxFrames: 600);

        /// <summary>Advances game time in quarter seconds, which add up exactly.</summary>
        public void AdvanceGameTime(double seconds) => World.World.StepFrames((int)Math.Round(seconds * 4), 0.25);

        /// <summary>The result of a task that must have finished already (the world is stepped, never waited on).</summary>
        public static T Finished<T>(Task<T> task)
        {
            Assert.True(task.IsCompletedSuccessfully, "the task has not finished");
            return task.Result;
        }

        public void Dispose()
        {
            LoadQueue.CompleteAll();
                QsGameAsset.PrefabLoadedHandler = null;
            World.Dispose();
        }

        private static byte[] Png(int width, int height)
        {
            var rgba = new byte[width * height * 4];
            Array.Fill(rgba, (byte)200);
            return PngWriter.Encode(width, height, rgba);
        }

        private void WriteStandardBundles()
        {
            WriteText("palette", "red,green");
            WriteText("plain", "plain text");

            var atlas = new BundleWriter("atlas");
            var sheet = atlas.AddTexture("atlas", Png(8, 8));
            atlas.AddSprite("atlas", sheet, new RectF(0, 0, 4, 4));
            atlas.WriteTo(Path.Combine(PackageFolder, "atlas.9"));

            var icons = new BundleWriter("icons");
            var texture = icons.AddTexture("icon", Png(8, 4));
            icons.AddSprite("icon", texture, new RectF(0, 0, 4, 4));
            icons.AddSprite("icon", texture, new RectF(4, 0, 4, 4));
            icons.WriteTo(Path.Combine(PackageFolder, "icons.9"));

            var panel = new BundleWriter("panel");
            var frame = new StoredNode("frame") { Active = false };
            frame.Children.Add(new StoredNode("corner"));
            var root = new StoredNode("panel");
            root.Children.Add(frame);
            panel.AddStoredObject("panel", root);
            panel.WriteTo(Path.Combine(PackageFolder, "panel.9"));

            var hero = new BundleWriter("hero");
            hero.AddStoredObject("hero", new StoredNode("hero"));
            hero.AddText("hero_notes", "notes");
            hero.WriteTo(Path.Combine(PackageFolder, "hero.9"));
        }
    }
}
