using System.Text.Json.Nodes;
using Engine.Graphics;

namespace ContentBuilder;

/// <summary>
/// Draws the sample art in code, so the repository carries no picture files: gradients, checkers, rings and
/// stripes in the colours a description names, encoded as PNG.
/// </summary>
public static class ArtGenerator
{
    public static byte[] Png(JsonObject art, string where)
    {
        var width = Json.Int(art, "width", where);
        var height = Json.Int(art, "height", where);
        if (width is <= 0 or > 4096 || height is <= 0 or > 4096)
        {
            throw new ContentException($"{where}: picture size {width}x{height} is out of range");
        }

        var colors = Json.Colors(art, "colors", where);
        var pattern = Json.String(art, "pattern", where);
        var cell = Math.Max(1, Json.OptionalInt(art, "cell") ?? 8);
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var color = pattern switch
                {
                    "gradient" => Lerp(colors[0], colors[^1], height == 1 ? 0 : (float)y / (height - 1)),
                    "checker" => colors[((x / cell) + (y / cell)) % colors.Length],
                    "stripes" => colors[(x / cell) % colors.Length],
                    "ring" => Ring(colors, x, y, width, height),
                    _ => throw new ContentException($"{where}: unknown pattern '{pattern}'"),
                };
                var (r, g, b, a) = color.ToBytes();
                var i = ((y * width) + x) * 4;
                pixels[i] = r;
                pixels[i + 1] = g;
                pixels[i + 2] = b;
                pixels[i + 3] = a;
            }
        }

        return PngWriter.Encode(width, height, pixels);
    }

    private static Color Ring(Color[] colors, int x, int y, int width, int height)
    {
        var dx = (x + 0.5f - (width / 2f)) / (width / 2f);
        var dy = (y + 0.5f - (height / 2f)) / (height / 2f);
        var distance = MathF.Sqrt((dx * dx) + (dy * dy));
        return distance > 1f ? Color.Clear : colors[Math.Min(colors.Length - 1, (int)(distance * colors.Length))];
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
}
