namespace Engine.Graphics;

/// <summary>
/// The least a picture has to offer to be drawn: its size and its pixels on the CPU, four bytes (red, green,
/// blue, alpha) per pixel, rows from the top. Any texture type can take part in drawing by implementing this;
/// backends upload the pixels to the GPU on first use and keep them by the object's identity, so an image's
/// pixels must not change after it has been drawn.
/// </summary>
public interface IImagePixels
{
    int Width { get; }

    int Height { get; }

    /// <summary><see cref="Width"/> × <see cref="Height"/> × 4 bytes.</summary>
    ReadOnlySpan<byte> Rgba { get; }
}

/// <summary>A plain image held as an RGBA byte array.</summary>
public sealed class RgbaImage : IImagePixels
{
    private readonly byte[] pixels;

    public RgbaImage(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        ArgumentNullException.ThrowIfNull(rgba);
        if ((long)width * height * 4 != rgba.Length)
        {
            throw new ArgumentException($"a {width}x{height} image needs {(long)width * height * 4} bytes, not {rgba.Length}", nameof(rgba));
        }

        Width = width;
        Height = height;
        pixels = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public ReadOnlySpan<byte> Rgba => pixels;

    /// <summary>An image of one colour, handy for plain backgrounds and tests.</summary>
    public static RgbaImage Filled(int width, int height, Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        var data = new byte[width * height * 4];
        for (var i = 0; i < data.Length; i += 4)
        {
            data[i] = r;
            data[i + 1] = g;
            data[i + 2] = b;
            data[i + 3] = a;
        }

        return new RgbaImage(width, height, data);
    }
}
