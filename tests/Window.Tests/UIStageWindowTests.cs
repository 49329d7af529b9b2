using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Graphics;
using Engine.Rendering;
using Engine.UI;
using Orvane;
using Window.Tests.Rendering;
using Window.Tests.Support;

namespace Window.Tests;

/// <summary>
/// The UI stage drawn on the GPU through the cameras that show it, read back from their targets: the stage camera
/// draws the stage's pixels where they are, the perspective UI camera placed over the stage draws the same picture
/// within a pixel, and a camera further back draws the stage, clips included, where its projection puts it.
/// </summary>
[Collection(VirtualScreenCollection.Name)]
public sealed class UIStageWindowTests
{
    private const float ByteTolerance = 2.5f / 255f;

    private const float EdgeSlack = 0.25f;

    private readonly VirtualScreen screen;

    public UIStageWindowTests(VirtualScreen screen) => this.screen = screen;

    /// <summary>
    /// Both cameras draw in the world's first frame, one after the other, each into its own target. The perspective
    /// camera stands a little off the centre (its x is rounded to hundredths), which moves the picture by up to a
    /// pixel, never more.
    /// </summary>
    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_stage_camera_and_the_perspective_UI_camera_show_the_same_picture_within_a_pixel(int width, int height)
    {
        using var rig = new GpuRig(screen, width, height);
        var shapes = BuildStage(width, height);
        var stage = rig.World.FindComponent<UIStageCamera>(includeInactive: true)!.Camera!;
        stage.TargetTexture = Target(width, height, "stage camera");
        var holder = new SceneObject("ui perspective", rig.World);
        var perspective = holder.AddComponent<Camera>();
        (perspective.TargetTexture, perspective.ClearMode, perspective.Background, perspective.AllowHdr, perspective.AllowMsaa) =
            (Target(width, height, "perspective camera"), CameraClear.SolidColor, Color.Black, false, false);
        holder.AddComponent<StageCameraView>();
        StageCameraView.Apply();

        rig.World.StepFrames(1);

        var flat = rig.Read(stage.TargetTexture);
        var seen = rig.Read(perspective.TargetTexture);
        foreach (var (area, color) in shapes)
        {
            AssertCovers(flat, area, color);
        }

        AssertWithinAPixel(seen, flat);
    }

    /// <summary>
    /// A 60° camera twice as far from the stage as the one that sees its height exactly shows it at half size
    /// around the middle of its picture; the clip is cut where the clip lands, not at its stage pixels.
    /// </summary>
    [SkippableFact]
    public void A_camera_twice_as_far_shows_the_stage_and_its_clips_at_half_size_in_the_middle()
    {
        const int width = 640;
        const int height = 360;
        using var rig = new GpuRig(screen, width, height);
        var shapes = BuildStage(width, height);
        rig.World.FindComponent<UIStageCamera>(includeInactive: true)!.Camera!.Enabled = false;
        var holder = new SceneObject("far camera", rig.World);
        holder.Transform.Position = new Vector3(5f * width / height, -5, -2 * 5 / MathF.Tan(MathF.PI / 6));
        var far = holder.AddComponent<Camera>();
        (far.TargetTexture, far.ClearMode, far.Background, far.AllowHdr, far.AllowMsaa, far.DrawsDisplayList) =
            (Target(width, height, "far camera"), CameraClear.SolidColor, Color.Black, false, false, true);

        rig.World.StepFrames(2);

        var pixels = rig.Read(far.TargetTexture);
        foreach (var (area, color) in shapes)
        {
            var half = new RectF((width / 4f) + (area.X / 2), (height / 4f) + (area.Y / 2), area.Width / 2, area.Height / 2);
            AssertCovers(pixels, half, color);
        }
    }

    /// <summary>
    /// A stage of rectangles placed in fractions of the screen, a picture, a line of text and a clipping panel
    /// whose child is larger than it; gives the rectangles (the clipped one as its clip) and their colours.
    /// </summary>
    private static List<(RectF Area, Color Color)> BuildStage(int width, int height)
    {
        RectF At(float x, float y, float w, float h) =>
            new(MathF.Round(x * width), MathF.Round(y * height), MathF.Round(w * width), MathF.Round(h * height));

        var shapes = new List<(RectF, Color)>();
        foreach (var (area, color) in new[] { (At(0.1f, 0.1f, 0.2f, 0.15f), Color.Red), (At(0.6f, 0.2f, 0.25f, 0.3f), Color.Green) })
        {
            var graph = new Graph();
            graph.SetRectangle(area.Width, area.Height, color);
            graph.SetPosition(area.X, area.Y);
            UIRoot.Instance.Add(graph);
            shapes.Add((area, color));
        }

        var clipArea = At(0.15f, 0.55f, 0.3f, 0.3f);
        var clip = new Panel { ClipChildren = true };
        clip.SetPosition(clipArea.X, clipArea.Y);
        clip.SetSize(clipArea.Width, clipArea.Height);
        var wide = new Graph();
        wide.SetRectangle(clipArea.Width * 2, clipArea.Height * 2, Color.Blue);
        wide.SetPosition(-clipArea.Width / 2, -clipArea.Height / 2);
        clip.Add(wide);
        UIRoot.Instance.Add(clip);
        shapes.Add((clipArea, Color.Blue));

        var checker = new byte[4 * 4 * 4];
        for (var i = 0; i < 16; i++)
        {
            (checker[i * 4], checker[(i * 4) + 1], checker[(i * 4) + 2], checker[(i * 4) + 3]) = ((i + (i / 4)) % 2 == 0) ? ((byte)255, (byte)255, (byte)0, (byte)255) : ((byte)255, (byte)0, (byte)255, (byte)255);
        }

        var picture = new Image { Texture = new Texture("checker", 4, 4, checker) };
        var pictureArea = At(0.6f, 0.6f, 0.2f, 0.2f);
        picture.SetPosition(pictureArea.X, pictureArea.Y);
        picture.SetSize(pictureArea.Width, pictureArea.Height);
        UIRoot.Instance.Add(picture);
        var caption = new TextField { Text = "Stage in world units", FontSize = 32, Color = Color.White };
        caption.SetPosition(width * 0.35f, height * 0.02f);
        caption.SetSize(width * 0.5f, 48);
        UIRoot.Instance.Add(caption);
        return shapes;
    }

    private static RenderTexture Target(int width, int height, string name) =>
        new(new RenderTextureDescriptor(width, height, RenderTextureFormat.Rgba8, 24), name);

    /// <summary>The area's colour on every pixel inside it, and not on the pixels just outside its edges.</summary>
    private static void AssertCovers(GpuRig.Pixels pixels, RectF area, Color color)
    {
        var expected = new Vector4(color.R, color.G, color.B, color.A);
        var (left, top) = ((int)MathF.Round(area.X), (int)MathF.Round(area.Y));
        var (right, bottom) = ((int)MathF.Round(area.XMax), (int)MathF.Round(area.YMax));
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                var actual = pixels.At(x, y);
                Assert.True(Near(expected, actual), $"{color} missing at ({x}, {y}) of {area}: {actual}");
            }
        }

        for (var x = left; x < right; x++)
        {
            Assert.False(Near(expected, pixels.At(x, top - 1)) || Near(expected, pixels.At(x, bottom)), $"{color} spills over the top or bottom of {area} at x {x}");
        }

        for (var y = top; y < bottom; y++)
        {
            Assert.False(Near(expected, pixels.At(left - 1, y)) || Near(expected, pixels.At(right, y)), $"{color} spills over the left or right of {area} at y {y}");
        }
    }

    /// <summary>
    /// Every pixel of <paramref name="a"/> lies, channel by channel, within what <paramref name="b"/> has within a
    /// pixel of it: nothing of <paramref name="a"/> is drawn more than a pixel from where <paramref name="b"/> has
    /// it, and nothing <paramref name="b"/> fills around a pixel is missing there. A picture moved by a fraction
    /// of a pixel blends neighbours and passes; the other way round it need not, as a blend loses sharp peaks.
    /// </summary>
    private static void AssertWithinAPixel(GpuRig.Pixels a, GpuRig.Pixels b)
    {
        var far = 0;
        var first = string.Empty;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var low = new Vector4(float.MaxValue);
                var high = new Vector4(float.MinValue);
                for (var dy = Math.Max(0, y - 1); dy <= Math.Min(a.Height - 1, y + 1); dy++)
                {
                    for (var dx = Math.Max(0, x - 1); dx <= Math.Min(a.Width - 1, x + 1); dx++)
                    {
                        var near = b.At(dx, dy);
                        low = Vector4.Min(low, near);
                        high = Vector4.Max(high, near);
                    }
                }

                // Smooth glyph edges drawn a fraction of a pixel away may peak a little past their neighbours; the
                // slack grows with the contrast around the pixel, so where b is even nothing may move in.
                var value = a.At(x, y);
                var slack = new Vector4(ByteTolerance) + ((high - low) * EdgeSlack);
                var margin = Vector4.Min(value - (low - slack), high + slack - value);
                if (MathF.Min(margin.X, MathF.Min(margin.Y, margin.Z)) < 0)
                {
                    if (far++ == 0)
                    {
                        first = $"({x}, {y}): {value} outside {low} .. {high}";
                    }
                }
            }
        }

        Assert.True(far == 0, $"{far} pixels differ by more than a pixel's move, the first at {first}");
    }

    private static bool Near(Vector4 expected, Vector4 actual) =>
        MathF.Abs(expected.X - actual.X) <= ByteTolerance && MathF.Abs(expected.Y - actual.Y) <= ByteTolerance && MathF.Abs(expected.Z - actual.Z) <= ByteTolerance;
}
