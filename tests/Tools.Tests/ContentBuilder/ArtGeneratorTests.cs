/*
 * Draws small JSON art descriptions and checks the decoded pixels instead of the PNG bytes. Draw
 * has ArtGenerator make a PNG and decodes it; the tests then read pixels through At or straight
 * from the image data. Apart from the comparison of seeds, the checks are ranges, counts and
 * tolerances, so a pattern's exact shades may shift within them.
 */
using System.Text.Json.Nodes;
using ContentBuilder;
using StbImageSharp;

namespace Tools.Tests.ContentBuilder;

public sealed class ArtGeneratorTests
{
    /// <summary>
    /// Asking for four components gives four bytes per pixel whatever the PNG itself stores, and
    /// the index arithmetic in the tests relies on that.
    /// </summary>
    private static ImageResult Draw(string art) =>
        ImageResult.FromMemory(ArtGenerator.Png(JsonNode.Parse(art)!.AsObject(), "test"), ColorComponents.RedGreenBlueAlpha);

    private static (byte R, byte G, byte B, byte A) At(ImageResult image, int x, int y)
    {
        // Rows follow one another from the top: in a picture 160 wide, (80, 89) starts at byte (89
        // * 160 + 80) * 4 = 57280.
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
        // Clear and solid take two of the values, so at least seven partly covered ones must
        // remain; a stepped edge would give none.
        Assert.True(alphas.Count > 8, "the edge has no partly covered pixels");
    }

    [Fact]
    public void A_landscape_has_its_sky_above_its_nearest_hill_below_and_a_sun()
    {
        var image = Draw("""{ "pattern": "landscape", "width": 160, "height": 90, "colors": ["#000080FF", "#80C0FFFF", "#FFFF00FF", "#00FF00FF", "#004000FF"] }""");

        Near((0, 0, 128, 255), At(image, 0, 0));
        Near((0, 64, 0, 255), At(image, 80, 89));
        // The sun is sampled at pixel (115, 27).
        Near((255, 255, 0, 255), At(image, (int)(0.72 * 160), (int)(0.3 * 90)));
    }

    [Fact]
    public void A_dust_sheet_is_clean_film_with_sparse_specks_and_long_scratches_drawn_the_same_for_the_same_seed()
    {
        const string sheet = """{ "pattern": "dust", "width": 128, "height": 128, "seed": 5, "colors": ["#FFFFFFFF", "#404040FF", "#000000FF"] }""";
        var image = Draw(sheet);

        var marked = Enumerable.Range(0, 128 * 128).Count(i => image.Data[i * 4] < 250);
        // The film is white, so a red value below 250 counts as a mark; 30 to 1638 of the 16384
        // pixels may have one.
        Assert.InRange(marked, 30, 128 * 128 / 10);
        // A scratch runs down a good part of the picture: many rows have a near-black pixel.
        var scratchedRows = Enumerable.Range(0, 128).Count(y => Enumerable.Range(0, 128).Any(x => At(image, x, y).R < 90));
        // The bound is 51, so at least 52 rows must be crossed.
        Assert.True(scratchedRows > 128 * 4 / 10, $"only {scratchedRows} rows are scratched");
        Assert.Equal(image.Data, Draw(sheet).Data);
        Assert.NotEqual(image.Data, Draw(sheet.Replace("\"seed\": 5", "\"seed\": 6")).Data);
    }

    [Fact]
    public void Film_grain_covers_the_whole_picture_between_its_colours_without_flat_cells()
    {
        var image = Draw("""{ "pattern": "grain", "width": 64, "height": 64, "cell": 8, "colors": ["#000000FF", "#FFFFFFFF"] }""");

        var values = Enumerable.Range(0, 64 * 64).Select(i => (int)image.Data[i * 4]).ToArray();
        Assert.True(values.Min() < 60 && values.Max() > 195, $"grain spans {values.Min()}..{values.Max()}");
        for (var cell = 0; cell < 64; cell++)
        {
            // Cells are numbered along rows of eight: cell 10 starts at (10 % 8 * 8, 10 / 8 * 8) =
            // (16, 8).
            var (x0, y0) = (cell % 8 * 8, cell / 8 * 8);
            var inCell = Enumerable.Range(0, 64).Select(i => At(image, x0 + (i % 8), y0 + (i / 8)).R).ToArray();
            Assert.True(inCell.Max() - inCell.Min() > 40, $"the cell at {x0},{y0} is flat");
        }
    }

    /// <summary>The sky is a gradient, so its top pixel is a shade off the top colour.</summary>
    private static void Near((byte R, byte G, byte B, byte A) expected, (byte R, byte G, byte B, byte A) actual)
    {
        // Subtracting bytes yields int, so a negative difference does not wrap before Abs.
        var off = new[] { expected.R - actual.R, expected.G - actual.G, expected.B - actual.B, expected.A - actual.A }.Max(Math.Abs);
        Assert.True(off <= 4, $"expected about {expected}, found {actual}");
    }
}
