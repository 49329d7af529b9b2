using Engine.Bundles;
using Engine.Graphics;
using Engine.Logging;

namespace Engine.Tests.Bundles;

/// <summary>
/// A test world that also records the engine's error lines and leaves no bundle or pending load behind, plus
/// small pictures and bundles to load.
/// </summary>
public sealed class BundleFixture : IDisposable
{
    private readonly Action<string, string, LogKind> record;

    public BundleFixture()
    {
        record = (text, _, kind) =>
        {
            if (kind >= LogKind.Error)
            {
                lock (Errors)
                {
                    Errors.Add(text);
                }
            }
        };
        EngineLog.MessageLogged += record;
    }

    public TestWorld Test { get; } = new();

    public List<string> Errors { get; } = new();

    /// <summary>A width x height PNG whose pixel (x, y) has red x, green y, blue 7 and full alpha.</summary>
    public static byte[] Png(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = ((y * width) + x) * 4;
                pixels[i] = (byte)x;
                pixels[i + 1] = (byte)y;
                pixels[i + 2] = 7;
                pixels[i + 3] = 255;
            }
        }

        return PngWriter.Encode(width, height, pixels);
    }

    /// <summary>A bundle "icons" whose texture shares its name with two sprites and a text.</summary>
    public static byte[] IconBundle()
    {
        var writer = new BundleWriter("icons");
        writer.AddText("readme", "first");
        var texture = writer.AddTexture("icons", Png(8, 4));
        writer.AddSprite("icons", texture, new RectF(0, 0, 4, 4));
        writer.AddSprite("icons", texture, new RectF(4, 0, 4, 4), 0f, 1f);
        writer.AddText("icons", "named like the picture");
        writer.AddText("readme", "second");
        return writer.ToBytes();
    }

    public static byte[] TextBundle(string bundleName, string text)
    {
        var writer = new BundleWriter(bundleName);
        writer.AddText("text", text);
        return writer.ToBytes();
    }

    public string WriteFile(string name, byte[] bytes)
    {
        var path = Path.Combine(Test.Root, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        LoadQueue.CompleteAll();
        Bundle.UnloadAll(unloadLoadedAssets: true);
        EngineLog.MessageLogged -= record;
        Test.Dispose();
    }
}
