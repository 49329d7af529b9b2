using ContentBuilder.Sources;
using Engine.Bundles;
using Engine.Graphics;
using Engine.Time;
using Orvane;

namespace Bench
{
    /// <summary>
    /// A world over a temporary package folder holding the bundles the resource benchmarks load: "panel" needs
    /// "atlas", which needs "palette", and "plain" stands alone. The package is a built-in pack of separate plain
    /// files with its dependency manifest, so the cache loads through the bundle manager's source choice.
    /// </summary>
    internal sealed class ResourceBench : IDisposable
    {
        public static readonly Dictionary<string, string[]> Graph = new()
        {
            ["panel"] = new[] { "atlas" },
            ["atlas"] = new[] { "palette" },
        };

        private readonly BenchWorld bench = new("resource-bench-", new ManualClock());

        public ResourceBench()
        {
            WriteBundles();
            WritePack();
            QsResDepManager.Singleton.LoadDeps();
        }

        public string PackageFolder => bench.PackageFolder;

        public string PathOf(string resName) => Path.Combine(PackageFolder, resName + BundleFormat.FileSuffix);

        public void Dispose()
        {
            bench.Dispose();
        }

        /// <summary>The pack configuration naming the bundle files as they are, and the manifest as a pack bundle.</summary>
        private void WritePack()
        {
            var bundles = new[] { "palette", "plain", "atlas", "panel" }
                .Select(name => new PackBundle(name + BundleFormat.FileSuffix, name + BundleFormat.FileSuffix, File.ReadAllBytes(PathOf(name))))
                .Append(new PackBundle(
                    PackLayout.DependencyManifestName,
                    PackLayout.DependencyManifestName,
                    PackedDataBundleWriter.DataFile(PackLayout.DependencyManifestName, DependencyManifestWriter.Encode(Graph))))
                .ToList();
            new BuiltInPackWriter { OneBundle = false, Encrypt = false }.Write(PackageFolder, bundles);
        }

        private void WriteBundles()
        {
            var palette = new BundleWriter("palette");
            palette.AddText("palette", "red,green,blue");
            palette.WriteTo(PathOf("palette"));

            var plain = new BundleWriter("plain");
            plain.AddText("plain", "plain text");
            plain.WriteTo(PathOf("plain"));

            var atlas = new BundleWriter("atlas");
            var pixels = new byte[16 * 16 * 4];
            var sheet = atlas.AddTexture("atlas", PngWriter.Encode(16, 16, pixels));
            atlas.AddSprite("atlas", sheet, new RectF(0, 0, 8, 8));
            atlas.WriteTo(PathOf("atlas"));

            var panelRoot = new StoredNode("panel");
            for (var i = 0; i < 8; i++)
            {
                panelRoot.Children.Add(new StoredNode("item" + i));
            }

            var panel = new BundleWriter("panel");
            panel.AddStoredObject("panel", panelRoot);
            panel.WriteTo(PathOf("panel"));
        }
    }
}
