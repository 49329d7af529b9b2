using Engine.Graphics;
using StbImageSharp;

namespace Window.Tests.Support;

/// <summary>A saved screenshot's pixels, for checks of what reached the window.</summary>
public sealed class Screenshot
{
    private readonly ImageResult image;

    private Screenshot(ImageResult image) => this.image = image;

    public int Width => image.Width;

    public int Height => image.Height;

    public static Screenshot Load(string path)
    {
        using var stream = File.OpenRead(path);
        return new Screenshot(ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha));
    }

    public (int R, int G, int B) Pixel(int x, int y)
    {
        var i = ((y * image.Width) + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>How many pixels of <paramref name="area"/> (window pixels) match.</summary>
    public int Count(RectF area, Func<(int R, int G, int B), bool> match)
    {
        var count = 0;
        for (var y = Math.Max(0, (int)area.Y); y < Math.Min(image.Height, (int)area.YMax); y++)
        {
            for (var x = Math.Max(0, (int)area.X); x < Math.Min(image.Width, (int)area.XMax); x++)
            {
                if (match(Pixel(x, y)))
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>How many different colours the whole picture has: a blank or single-colour window has one or two.</summary>
    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < image.Data.Length; i += 4)
        {
            seen.Add((image.Data[i] << 16) | (image.Data[i + 1] << 8) | image.Data[i + 2]);
        }

        return seen.Count;
    }
}

/// <summary>Points this process's own native side at the display the window tests draw on.</summary>
internal static class WindowDisplay
{
    /// <summary>
    /// The window library reads the C environment, which <see cref="Environment.SetEnvironmentVariable(string, string)"/>
    /// does not change on Linux, so both are set.
    /// </summary>
    public static void Use(string display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        if (setenv(NulTerminated("DISPLAY"), NulTerminated(display), 1) != 0)
        {
            throw new InvalidOperationException("DISPLAY could not be set for the window library");
        }
    }

    // The C side takes NUL-terminated UTF-8; passing the bytes leaves no choice of string marshalling to get wrong.
    private static byte[] NulTerminated(string text) => System.Text.Encoding.UTF8.GetBytes(text + "\0");

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int setenv(byte[] name, byte[] value, int overwrite);
}
