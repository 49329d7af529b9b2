using System.Buffers.Binary;
using ContentBuilder.Sources;
using Engine.Bundles;
using Engine.Graphics;
using Orvane;

namespace TestSupport;

/// <summary>A copy of the built package (<see cref="StartupPackage"/>) made for another distribution channel.</summary>
public static class StartupChannel
{
    /// <summary>
    /// Rewrites the copied built-in resources for another distribution channel: the channel document replaced,
    /// the other documents and the splash picture as built (fonts and shaders, which no start-up view reads, left out).
    /// </summary>
    public static void SetChannel(string folder, string channel)
    {
        var path = Path.Combine(folder, StartupPackage.BuiltInResources + BundleFormat.FileSuffix);
        var built = Bundle.LoadFromFile(path) ?? throw new InvalidDataException("the built-in resources did not load");
        var writer = new BundleWriter(StartupPackage.BuiltInResources);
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
        ReplaceInPack(folder, StartupPackage.BuiltInResources + BundleFormat.FileSuffix, writer.ToBytes());
    }

    /// <summary>
    /// Puts a rewritten bundle in the built-in pack, which is where the client reads it: stored as the pack stores
    /// its bundles, over the old one's bytes. A stored bundle says its own length, so the old bytes after a
    /// shorter one are never read; a longer one does not fit and is refused.
    /// </summary>
    private static void ReplaceInPack(string folder, string key, byte[] bundle)
    {
        var packPath = Path.Combine(folder, QsBibConf.ResName);
        BibPackConfig config;
        var configBundle = Bundle.LoadFromFile(packPath, QsBibConf.ResOffset) ?? throw new InvalidDataException("the pack configuration did not load");
        try
        {
            config = BibPackConfig.Parse(configBundle.LoadAsset<TextAsset>(QsBibConf.ConfigAssetName)!.Bytes, QsBibConf.ResName);
        }
        finally
        {
            configBundle.Unload(true);
        }

        var entry = config.Entries.Single(e => e.Key == key);
        if (!config.OneBundle)
        {
            File.WriteAllBytes(Path.Combine(folder, entry.File), config.Encrypt ? ScrambledBundleWriter.Encode(bundle) : bundle);
            return;
        }

        var stored = config.Encrypt ? ScrambledBundleWriter.Encode(bundle) : bundle;
        using var pack = new FileStream(packPath, FileMode.Open, FileAccess.ReadWrite);
        var start = QsBibConf.ResConfLength + entry.Offset;
        pack.Position = start;
        var oldLength = StoredLength(pack, config.Encrypt);
        if (stored.Length > oldLength)
        {
            throw new InvalidOperationException($"the rewritten {key} has {stored.Length} bytes, more than the {oldLength} it replaces");
        }

        pack.Position = start;
        pack.Write(stored);
    }

    /// <summary>The length of the stored bundle at the stream's position: the scrambled form's head, or the bundle header's total.</summary>
    private static long StoredLength(Stream pack, bool encrypted)
    {
        if (encrypted)
        {
            Span<byte> head = stackalloc byte[5];
            pack.ReadExactly(head);
            return 5 + head[4] + BinaryPrimitives.ReadInt32LittleEndian(head);
        }

        Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
        pack.ReadExactly(header);
        return BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
    }
}
