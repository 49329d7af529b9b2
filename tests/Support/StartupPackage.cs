using Engine.Bundles;
using Engine.Graphics;

namespace TestSupport;

/// <summary>
/// The package folder that the content builder wrote beside the test assembly (projects that import
/// ContentBuilder.targets), copied into a test's own package folder so the test can change it.
/// </summary>
public static class StartupPackage
{
    public const string BuiltInResources = "_res_data";

    public static string Built => Path.Combine(AppContext.BaseDirectory, "package");

    public static void CopyTo(string folder)
    {
        foreach (var file in Directory.GetFiles(Built, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(folder, Path.GetRelativePath(Built, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>
    /// Rewrites the copied built-in resources for another distribution channel: the channel document replaced,
    /// the other documents and the splash picture as built (fonts and shaders, which no start-up view reads, left out).
    /// </summary>
    public static void SetChannel(string folder, string channel)
    {
        var path = Path.Combine(folder, BuiltInResources + BundleFormat.FileSuffix);
        var built = Bundle.LoadFromFile(path) ?? throw new InvalidDataException("the built-in resources did not load");
        var writer = new BundleWriter(BuiltInResources);
        try
        {
            foreach (var document in new[] { "LocalConfig", "language" })
            {
                writer.AddText(document, built.LoadAsset<TextAsset>(document)!.Text);
            }

            writer.AddText("channel", $"{{\"current\":\"{channel}\",\"{channel}\":\"1\"}}");
            var splash = built.LoadAsset<Texture>("splash/health")!;
            writer.AddTexture("splash/health", PngWriter.Encode(splash.Width, splash.Height, splash.Pixels.ToArray()));
        }
        finally
        {
            built.Unload(true);
        }

        writer.WriteTo(path);
    }
}
