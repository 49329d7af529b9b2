using System.Text.Json.Nodes;
using ContentBuilder;
using StbImageSharp;

namespace Tools.Tests.ContentBuilder;

public sealed class ArtGeneratorTests
{
    private static ImageResult Draw(string art) =>
        ImageResult.FromMemory(ArtGenerator.Png(JsonNode.Parse(art)!.AsObject(), "test"), ColorComponents.RedGreenBlueAlpha);

    private static (byte R, byte G, byte B, byte A) At(ImageResult image, int x, int y)
    {
        var i = ((y * image.Width) + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2], image.Data[i + 3]);
    }

    [Theory]
    [InlineData("ring")]
    [InlineData("logo")]
    public void Round_shapes_have_smooth_edges_not_steps(string pattern)
    {
        var image = Draw($$"""{ "pattern": "{{pattern}}", "width": 64, "height": 64, "colors": ["#FFFFFFFF", "#FF0000FF", "#0000FFFF"] }""");

        var alphas = Enumerable.Range(0, 64 * 64).Select(i => image.Data[(i * 4) + 3]).ToHashSet();
        Assert.Contains((byte)0, alphas);
        Assert.Contains((byte)255, alphas);
        Assert.True(alphas.Count > 8, "the edge has no partly covered pixels");
    }

    [Fact]
    public void A_landscape_has_its_sky_above_its_nearest_hill_below_and_a_sun()
    {
        var image = Draw("""{ "pattern": "landscape", "width": 160, "height": 90, "colors": ["#000080FF", "#80C0FFFF", "#FFFF00FF", "#00FF00FF", "#004000FF"] }""");

        Near((0, 0, 128, 255), At(image, 0, 0));
        Near((0, 64, 0, 255), At(image, 80, 89));
        Near((255, 255, 0, 255), At(image, (int)(0.72 * 160), (int)(0.3 * 90)));
    }

    /// <summary>The sky is a gradient, so its top pixel is a shade off the top colour.</summary>
    private static void Near((byte R, byte G, byte B, byte A) expected, (byte R, byte G, byte B, byte A) actual)
    {
        var off = new[] { expected.R - actual.R, expected.G - actual.G, expected.B - actual.B, expected.A - actual.A }.Max(Math.Abs);
        Assert.True(off <= 4, $"expected about {expected}, found {actual}");
    }
}
