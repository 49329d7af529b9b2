using StbImageWriteSharp;

namespace Engine.Graphics;

/// <summary>Encodes 8-bit RGBA pixels (top row first) as a PNG file: for generated art and saved screenshots.</summary>
public static class PngWriter
{
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != (long)width * height * 4)
        {
            throw new ArgumentException("pixels must hold width * height RGBA values");
        }

        using var output = new MemoryStream();
        new ImageWriter().WritePng(rgba.ToArray(), width, height, ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }
}
