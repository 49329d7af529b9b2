using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// The stage in the world, 10 units high: the stage camera sees it as the screen's pixels, another camera sees it
/// from where it stands, in the record of the display list's draw and in where the pointer lands.
/// </summary>
public sealed class StageViewTests
{
    private const float Tolerance = 1e-4f;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)]
    public void The_stage_camera_sees_the_ten_unit_stage_pixel_for_pixel(int width, int height)
    {
        using var ui = new UIHarness(width, height);
        ui.Frame();

        var camera = StageCamera(ui);
        var aspect = (float)width / height;
        Assert.Equal((CameraProjection.Orthographic, 5f), (camera.Projection, camera.OrthographicSize));
        AssertNear(new Vector2(5 * aspect, -5), new Vector2(camera.Transform.Position.X, camera.Transform.Position.Y));
        var toClip = DrawnDisplayList(ui).PixelsToClip;
        AssertNear(new Vector2(-1, 1), ToNdc(toClip, 0, 0));
        AssertNear(new Vector2(0, 0), ToNdc(toClip, width / 2f, height / 2f));
        AssertNear(new Vector2(1, -1), ToNdc(toClip, width, height));
    }

    [Fact]
    public void A_camera_twice_as_far_as_the_stage_camera_draws_the_stage_at_half_size_in_the_middle()
    {
        using var ui = new UIHarness(800, 400);
        View(ui, Viewer.TwiceAsFar);
        ui.Frame();

        var toClip = DrawnDisplayList(ui).PixelsToClip;
        AssertNear(new Vector2(-0.5f, 0.5f), ToNdc(toClip, 0, 0));
        AssertNear(new Vector2(0, 0), ToNdc(toClip, 400, 200));
        AssertNear(new Vector2(0.5f, -0.5f), ToNdc(toClip, 800, 400));
    }

    /// <summary>
    /// On an 800 × 400 screen, two widgets 100 pixels wide around stage points (100, 200) and (700, 200); screen
    /// points from the top left. Twice as far, the stage shows at half size around the screen's middle.
    /// </summary>
    [Theory]
    [InlineData(Viewer.StageCamera, 100, 200, "left")]
    [InlineData(Viewer.StageCamera, 700, 200, "right")]
    [InlineData(Viewer.TwiceAsFar, 250, 200, "left")]
    [InlineData(Viewer.TwiceAsFar, 550, 200, "right")]
    [InlineData(Viewer.TwiceAsFar, 100, 200, null)]
    [InlineData(Viewer.LookingAway, 100, 200, null)]
    public void A_click_lands_on_the_widget_the_camera_shows_under_it(Viewer viewer, float x, float y, string? expected)
    {
        using var ui = new UIHarness(800, 400);
        var clicked = new List<string>();
        foreach (var (name, left) in new[] { ("left", 50f), ("right", 650f) })
        {
            var widget = new Graph { Name = name, Touchable = true };
            widget.SetRectangle(100, 100, Color.White);
            widget.SetPosition(left, 150);
            widget.Clicked += () => clicked.Add(name);
            ui.Root.Add(widget);
        }

        View(ui, viewer);
        ui.Frame();
        ui.Click(x, y);

        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, clicked);
    }

    public enum Viewer
    {
        StageCamera,
        TwiceAsFar,
        LookingAway,
    }

    /// <summary>Leaves the stage camera on, or turns it off for a perspective camera that draws the stage.</summary>
    private static void View(UIHarness ui, Viewer viewer)
    {
        if (viewer == Viewer.StageCamera)
        {
            return;
        }

        StageCamera(ui).Enabled = false;
        var aspect = (float)ui.World.Environment.ScreenWidth / ui.World.Environment.ScreenHeight;
        var holder = new SceneObject("perspective", ui.World);

        // At 5 / tan(30°) in front of the stage a 60° camera sees its whole height; twice that, it sees twice as much.
        holder.Transform.Position = new Vector3(5 * aspect, -5, -2 * 5 / MathF.Tan(MathF.PI / 6));
        if (viewer == Viewer.LookingAway)
        {
            holder.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        }

        var camera = holder.AddComponent<Camera>();
        camera.FieldOfView = 60;
        camera.DrawsDisplayList = true;
    }

    private static Camera StageCamera(UIHarness ui) => ui.World.FindComponent<UIStageCamera>(includeInactive: true)!.Camera!;

    private static RecordedDisplayList DrawnDisplayList(UIHarness ui) =>
        Assert.Single(((RecordingBackend)RenderSystem.For(ui.World).Backend).Ops.OfType<RecordedDisplayList>());

    private static Vector2 ToNdc(Matrix4x4 toClip, float x, float y)
    {
        var clip = Vector4.Transform(new Vector4(x, y, 0, 1), toClip);
        return new Vector2(clip.X, clip.Y) / clip.W;
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < Tolerance * MathF.Max(1, expected.Length()), $"expected {expected}, got {actual}");
}
