using System.Text.Json.Nodes;
using Engine.Graphics;

namespace ContentBuilder;

/// <summary>
/// Draws the sample art in code, so the repository carries no picture files: gradients, checkers and stripes,
/// and, smoothed by sampling each pixel 4 x 4 times, rings (portraits and titles), a logo (a ring with a star)
/// and a landscape (sky, sun and layered hills, for the loading screens); and, from seeded noise, the film
/// textures of the old-film effect (a grain mask and a dust sheet with scratches), in the colours a description
/// names, encoded as PNG.
/// </summary>
public static class ArtGenerator
{
    private const int SamplesPerSide = 4;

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
        var seed = Json.OptionalInt(art, "seed") ?? 1;
        Func<int, int, Color> pixel = pattern switch
        {
            "gradient" => (_, y) => Lerp(colors[0], colors[^1], height == 1 ? 0 : (float)y / (height - 1)),
            "checker" => (x, y) => colors[((x / cell) + (y / cell)) % colors.Length],
            "stripes" => (x, _) => colors[(x / cell) % colors.Length],
            "ring" => Smoothed((u, v) => Ring(colors, u, v)),
            "logo" => Smoothed((u, v) => Logo(colors, u, v)),
            "landscape" => Smoothed((u, v) => Landscape(colors, u, v)),
            "grain" => Grain(colors, width, height, cell, seed),
            "dust" => Dust(colors, width, height, seed),
            _ => throw new ContentException($"{where}: unknown pattern '{pattern}'"),
        };

        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y).ToBytes();
                var i = ((y * width) + x) * 4;
                pixels[i] = r;
                pixels[i + 1] = g;
                pixels[i + 2] = b;
                pixels[i + 3] = a;
            }
        }

        return PngWriter.Encode(width, height, pixels);

        // A shape over the picture in 0..1 coordinates (v down), averaged over sub-pixels so edges are smooth;
        // colours are averaged by their covered amount, so a half-covered edge pixel keeps the shape's colour.
        Func<int, int, Color> Smoothed(Func<float, float, Color> shape) => (x, y) =>
        {
            float r = 0, g = 0, b = 0, a = 0;
            for (var sy = 0; sy < SamplesPerSide; sy++)
            {
                for (var sx = 0; sx < SamplesPerSide; sx++)
                {
                    var c = shape((x + ((sx + 0.5f) / SamplesPerSide)) / width, (y + ((sy + 0.5f) / SamplesPerSide)) / height);
                    r += c.R * c.A;
                    g += c.G * c.A;
                    b += c.B * c.A;
                    a += c.A;
                }
            }

            return a <= 0 ? Color.Clear : new Color(r / a, g / a, b / a, a / (SamplesPerSide * SamplesPerSide));
        };
    }

    /// <summary>Concentric bands inside the ellipse that fills the picture, the first colour in the middle.</summary>
    private static Color Ring(Color[] colors, float u, float v)
    {
        var distance = Distance(u, v);
        return distance > 1f ? Color.Clear : colors[Math.Min(colors.Length - 1, (int)(distance * colors.Length))];
    }

    /// <summary>A ring of the first two colours with a five-pointed star of the third in its middle.</summary>
    private static Color Logo(Color[] colors, float u, float v)
    {
        if (colors.Length >= 3 && InStar(u - 0.5f, v - 0.5f, 0.2f))
        {
            return colors[2];
        }

        return Ring(colors.Length >= 3 ? colors[..2] : colors, u, v);
    }

    /// <summary>
    /// A sky from the first colour (top) to the second (horizon), a sun of the third, and a hill ridge for each
    /// further colour, far to near, each lower and steeper than the one behind it.
    /// </summary>
    private static Color Landscape(Color[] colors, float u, float v)
    {
        var hills = colors.Length - 3;
        for (var layer = hills - 1; layer >= 0; layer--)
        {
            var depth = hills == 1 ? 1f : (float)layer / (hills - 1);
            var ridge = 0.5f + (0.25f * depth)
                - ((0.06f + (0.05f * depth)) * (MathF.Sin((u * (5f + (3f * layer))) + (layer * 1.7f)) * 0.6f))
                - (0.03f * MathF.Sin((u * (13f + (5f * layer))) + (layer * 0.9f)));
            if (v >= ridge)
            {
                return colors[3 + layer];
            }
        }

        var sunDx = (u - 0.72f) * 1.78f;
        var sunDy = v - 0.3f;
        if ((sunDx * sunDx) + (sunDy * sunDy) < 0.09f * 0.09f)
        {
            return colors[Math.Min(2, colors.Length - 1)];
        }

        return Lerp(colors[0], colors[Math.Min(1, colors.Length - 1)], Math.Clamp(v / 0.75f, 0f, 1f));
    }

    /// <summary>
    /// Film grain: from the first colour to the last by a noise that is half clumps (a smooth lattice of
    /// <paramref name="cell"/> pixels, wrapped at the edges so the mask tiles) and half single pixels, so the
    /// grain is uneven the way silver grain is.
    /// </summary>
    private static Func<int, int, Color> Grain(Color[] colors, int width, int height, int cell, int seed) => (x, y) =>
    {
        var (across, down) = (Math.Max(1, width / cell), Math.Max(1, height / cell));
        var (cx, cy) = (x / cell, y / cell);
        var (fx, fy) = (Smooth((x % cell) / (float)cell), Smooth((y % cell) / (float)cell));
        float At(int lx, int ly) => Noise(Wrap(lx, across), Wrap(ly, down), seed);
        var top = Lerp1(At(cx, cy), At(cx + 1, cy), fx);
        var bottom = Lerp1(At(cx, cy + 1), At(cx + 1, cy + 1), fx);
        var clumps = Lerp1(top, bottom, fy);
        return Lerp(colors[0], colors[^1], (0.5f * clumps) + (0.5f * Noise(x, y, seed + 1)));
    };

    /// <summary>
    /// A sheet of dust for old film: the first colour (clean film) with a sprinkling of small soft specks of the
    /// second colour and a few long, thin, slightly wandering vertical scratches of the last. Specks and scratches
    /// wrap around the edges, so the sheet tiles without seams.
    /// </summary>
    private static Func<int, int, Color> Dust(Color[] colors, int width, int height, int seed)
    {
        var clean = colors[0];
        var speck = colors[Math.Min(1, colors.Length - 1)];
        var scratch = colors[^1];
        var specks = new float[width * height];
        var scratches = new float[width * height];
        var random = new Random(seed);
        for (var i = (width * height) / 500; i > 0; i--)
        {
            var (sx, sy) = (random.NextSingle() * width, random.NextSingle() * height);
            var radius = 0.6f + (random.NextSingle() * 1.6f);
            var reach = (int)MathF.Ceiling(radius + 1);
            for (var dy = -reach; dy <= reach; dy++)
            {
                for (var dx = -reach; dx <= reach; dx++)
                {
                    var (px, py) = ((int)sx + dx, (int)sy + dy);
                    var d = MathF.Sqrt(MathF.Pow(px + 0.5f - sx, 2) + MathF.Pow(py + 0.5f - sy, 2));
                    var at = Wrap(px, width) + (Wrap(py, height) * width);
                    specks[at] = MathF.Max(specks[at], Math.Clamp(radius + 0.5f - d, 0f, 1f));
                }
            }
        }

        for (var i = 0; i < 3; i++)
        {
            var x0 = random.NextSingle() * width;
            var (start, length) = (random.Next(height), height * (0.4f + (random.NextSingle() * 0.5f)));
            var (wander, phase) = (0.5f + (random.NextSingle() * 1.5f), random.NextSingle() * 6.28f);
            for (var step = 0; step < length; step++)
            {
                var y = Wrap(start + step, height);
                var x = x0 + (wander * MathF.Sin(phase + (step * 6.28f / height)));
                var at = y * width;
                // A hair's width: the pixel it crosses and a share of its neighbour.
                var fraction = x - MathF.Floor(x);
                scratches[at + Wrap((int)x, width)] = MathF.Max(scratches[at + Wrap((int)x, width)], 1f - (fraction * 0.5f));
                scratches[at + Wrap((int)x + 1, width)] = MathF.Max(scratches[at + Wrap((int)x + 1, width)], fraction * 0.5f);
            }
        }

        return (x, y) => Lerp(Lerp(clean, speck, specks[x + (y * width)]), scratch, scratches[x + (y * width)]);
    }

    /// <summary>A value in 0..1 that the lattice point and the seed alone decide.</summary>
    private static float Noise(int x, int y, int seed)
    {
        var h = (uint)((x * 374761393) + (y * 668265263) + (seed * 982451653));
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
    }

    private static float Smooth(float t) => t * t * (3 - (2 * t));

    private static float Lerp1(float a, float b, float t) => a + ((b - a) * t);

    private static int Wrap(int value, int size) => ((value % size) + size) % size;

    private static float Distance(float u, float v)
    {
        var dx = (u - 0.5f) * 2f;
        var dy = (v - 0.5f) * 2f;
        return MathF.Sqrt((dx * dx) + (dy * dy));
    }

    /// <summary>Whether a point (picture units from the centre) lies in a five-pointed star of the outer radius.</summary>
    private static bool InStar(float x, float y, float outer)
    {
        var radius = MathF.Sqrt((x * x) + (y * y));
        if (radius > outer)
        {
            return false;
        }

        // The star's edge runs straight between a point (outer radius) and a notch (0.4 of it), 36 degrees apart.
        var angle = MathF.Atan2(x, -y);
        var sector = MathF.PI / 5f;
        var within = MathF.Abs((((angle % (2 * sector)) + (2 * sector)) % (2 * sector)) - sector) / sector;
        var inner = outer * 0.4f;
        var edge = inner * outer / ((inner * within) + (outer * (1 - within)));
        return radius <= edge;
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
}
