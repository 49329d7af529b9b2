using Engine.Core;
using Engine.Graphics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// GPU copies of the images the display list draws, made on first use and kept by the image's identity. A
/// copy is released when its engine object is destroyed or when it has not been drawn for a while, so the
/// cache holds neither GPU memory nor the images themselves for ever.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private const int IdleFrames = 600;

    private readonly Dictionary<IImagePixels, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private int frame;

    public Texture2D? Get(IImagePixels image)
    {
        if (image is EngineObject { IsDestroyed: true })
        {
            return null;
        }

        if (entries.TryGetValue(image, out var entry))
        {
            entry.LastUsed = frame;
            return entry.Texture;
        }

        if (image.Width <= 0 || image.Height <= 0 || image.Rgba.Length != image.Width * image.Height * 4)
        {
            return null;
        }

        var texture = Upload(image);
        if (!Raylib.IsTextureValid(texture))
        {
            return null;
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        entries[image] = new Entry(texture) { LastUsed = frame };
        return texture;
    }

    /// <summary>Ends a frame: drops copies of destroyed or long-unused images.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 60 != 0)
        {
            return;
        }

        foreach (var (image, entry) in entries.ToArray())
        {
            if (image is EngineObject { IsDestroyed: true } || frame - entry.LastUsed > IdleFrames)
            {
                Raylib.UnloadTexture(entry.Texture);
                entries.Remove(image);
            }
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            Raylib.UnloadTexture(entry.Texture);
        }

        entries.Clear();
    }

    private static unsafe Texture2D Upload(IImagePixels image)
    {
        fixed (byte* pixels = image.Rgba)
        {
            var cpu = new Raylib_cs.Image
            {
                Data = pixels,
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib.LoadTextureFromImage(cpu);
        }
    }

    private sealed class Entry
    {
        public Entry(Texture2D texture) => Texture = texture;

        public Texture2D Texture { get; }

        public int LastUsed { get; set; }
    }
}
