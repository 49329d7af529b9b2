using Engine.Graphics;

namespace Window.Tests.Support;

/// <summary>Where the sample module's screen writes its title and server line in a 1280 x 720 window, and whether they can be read there.</summary>
public static class ModuleScreenText
{
    /// <summary>Around the title text and around the server line.</summary>
    public static readonly (string Name, RectF Area)[] Lines = [("title", new RectF(520, 365, 240, 40)), ("server", new RectF(570, 428, 140, 26))];

    /// <summary>
    /// White text reads on a calm, darker picture: around each line, little more than the letters themselves is
    /// bright (over the fire, most of the box was).
    /// </summary>
    public static void AssertReadable(Screenshot picture)
    {
        foreach (var (name, area) in Lines)
        {
            var bright = picture.Count(area, static c => c.R > 200 && c.G > 200 && c.B > 200) / (double)(area.Width * area.Height);
            Assert.True(bright < 0.15, $"{bright:P0} of the pixels around the {name} are bright: the text stands over something bright");
        }
    }
}
