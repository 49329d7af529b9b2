using System.Numerics;
using Engine.Graphics;
using Engine.Rendering;
using Window.Tests.Support;

namespace Window.Tests.Rendering;

/// <summary>
/// How the frames of a world attached to the window reach the screen: from the first frame on, with stacked
/// cameras and with cameras that cover part of it. Pixels are compared with a CPU reference of where each quad
/// and viewport lands, 1 pixel left out at each edge.
/// </summary>
[Collection(VirtualScreenCollection.Name)]
public sealed class FrameWindowTests
{
    private static readonly (int R, int G, int B) Red = (255, 0, 0);
    private static readonly (int R, int G, int B) Green = (0, 255, 0);
    private static readonly (int R, int G, int B) Blue = (0, 0, 255);

    private readonly VirtualScreen screen;

    public FrameWindowTests(VirtualScreen screen) => this.screen = screen;

    [SkippableFact]
    public void The_first_frame_is_drawn_by_the_cameras_like_every_other()
    {
        using var rig = new GpuRig(screen);
        rig.ScreenCamera(Color.Red);

        rig.World.RunFrame();

        var shot = rig.Shot("first-frame");
        AssertFilled(shot, new RectF(0, 0, GpuRig.Width, GpuRig.Height), Red);
    }

    [SkippableTheory]
    [InlineData(CameraClear.Sky)]
    [InlineData(CameraClear.SolidColor)]
    public void An_overlay_camera_draws_over_the_base_picture(CameraClear overlayClear)
    {
        using var rig = new GpuRig(screen);
        var baseCamera = rig.ScreenCamera(Color.Blue);
        baseCamera.CullingMask = 1 << 1;
        var overlay = rig.ScreenCamera(Color.Black, depth: 1);
        overlay.CullingMask = 1 << 2;
        overlay.ClearMode = overlayClear;
        overlay.Data!.Role = CameraRole.Overlay;
        baseCamera.Data!.Stack.Add(overlay);
        var red = rig.Quad(GpuRig.Unlit(Color.Red), new Vector3(-2, 0, 0), new Vector3(2, 2, 1));
        red.Owner.Layer = 1;
        var green = rig.Quad(GpuRig.Unlit(Color.Green), new Vector3(2, 0, 0), new Vector3(2, 2, 1));
        green.Owner.Layer = 2;

        rig.World.StepFrames(2);

        var shot = rig.Shot("overlay-" + overlayClear);
        var viewProjection = baseCamera.ViewMatrix * baseCamera.ProjectionMatrix((float)GpuRig.Width / GpuRig.Height);
        var redArea = PixelRect(red, viewProjection);
        var greenArea = PixelRect(green, viewProjection);
        AssertFilled(shot, redArea, Red);
        AssertFilled(shot, greenArea, Green);
        AssertFilled(shot, new RectF(0, 0, GpuRig.Width, redArea.Y - 1), Blue);
    }

    /// <summary>
    /// The overlay's quad lies behind the base camera's and inside it on the screen: it shows only on the fresh depth
    /// the overlay starts on, with the base picture in one sample on the screen or in four in the camera target, and
    /// when a pass of the overlay clears and draws into a target of its own between the overlay's clear and its quad.
    /// </summary>
    [SkippableTheory]
    [InlineData(1, false)]
    [InlineData(4, false)]
    [InlineData(1, true)]
    [InlineData(4, true)]
    public void An_overlay_camera_draws_over_nearer_objects_of_the_base_camera(int samples, bool passDrawsElsewhereFirst)
    {
        using var rig = new GpuRig(screen);
        rig.System.DefaultPipeline = new RenderPipelineAsset { MsaaSamples = samples };
        var baseCamera = rig.ScreenCamera(Color.Blue);
        baseCamera.AllowMsaa = samples > 1;
        baseCamera.CullingMask = 1 << 1;
        var overlay = rig.ScreenCamera(Color.Black, depth: 1);
        overlay.CullingMask = 1 << 2;
        overlay.ClearMode = CameraClear.Nothing;
        overlay.Data!.Role = CameraRole.Overlay;
        overlay.Data.ClearDepth = true;
        baseCamera.Data!.Stack.Add(overlay);
        var red = rig.Quad(GpuRig.Unlit(Color.Red), Vector3.Zero, new Vector3(6, 4, 1));
        red.Owner.Layer = 1;
        var green = rig.Quad(GpuRig.Unlit(Color.Green), new Vector3(0, 0, 5), new Vector3(3, 2, 1));
        green.Owner.Layer = 2;
        if (passDrawsElsewhereFirst)
        {
            overlay.Data.standardPass.Add(new DrawIntoOwnTarget(green) { Event = PassEvent.BeforeOpaque });
        }

        rig.World.StepFrames(2);

        var shot = rig.Shot($"overlay-behind-{samples}-{passDrawsElsewhereFirst}");
        var viewProjection = baseCamera.ViewMatrix * baseCamera.ProjectionMatrix((float)GpuRig.Width / GpuRig.Height);
        var redArea = PixelRect(red, viewProjection);
        var greenArea = PixelRect(green, viewProjection);
        AssertFilled(shot, greenArea, Green);
        AssertFilled(shot, new RectF(redArea.X, redArea.Y, greenArea.X - redArea.X, redArea.Height), Red);
        AssertFilled(shot, new RectF(0, 0, GpuRig.Width, redArea.Y - 1), Blue);
    }

    /// <summary>With several samples each camera's picture is resolved onto its own half of the screen.</summary>
    [SkippableTheory]
    [InlineData(1)]
    [InlineData(4)]
    public void Each_half_screen_camera_clears_only_its_half(int samples)
    {
        using var rig = new GpuRig(screen);
        rig.System.DefaultPipeline = new RenderPipelineAsset { MsaaSamples = samples };
        var left = rig.ScreenCamera(Color.Red);
        left.Viewport = new RectF(0, 0, 0.5f, 1);
        var right = rig.ScreenCamera(Color.Green, depth: 1);
        right.Viewport = new RectF(0.5f, 0, 0.5f, 1);
        left.AllowMsaa = right.AllowMsaa = samples > 1;

        rig.World.StepFrames(2);

        var shot = rig.Shot("half-screens-" + samples);
        AssertFilled(shot, new RectF(0, 0, GpuRig.Width / 2, GpuRig.Height), Red);
        AssertFilled(shot, new RectF(GpuRig.Width / 2, 0, GpuRig.Width / 2, GpuRig.Height), Green);
    }

    /// <summary>
    /// A quad that tests depth but writes none is drawn, the colour alone is cleared, and the same quad is drawn again
    /// in the same state: it still writes no depth, so a farther quad drawn over it shows everywhere.
    /// </summary>
    [SkippableFact]
    public void A_draw_after_a_clear_keeps_its_own_depth_writes_when_its_state_is_the_one_before()
    {
        using var rig = new GpuRig(screen);
        var camera = rig.ScreenCamera(Color.Blue);
        camera.CullingMask = 1 << 1;
        var unlit = BuiltinShaders.CreateUnlit().Passes[0];
        var noDepthWrite = new Engine.Bundles.Material(new Engine.Bundles.Shader("test/no-depth-write", new[]
        {
            new ShaderPass(unlit.Name, unlit.VertexSource, unlit.FragmentSource, RenderState.Opaque with { DepthWrite = false }, unlit.Tags, unlit.Keywords),
        }));
        noDepthWrite.SetColor("_Color", Color.Red);
        var near = rig.Quad(noDepthWrite, Vector3.Zero, new Vector3(3, 2, 1));
        var far = rig.Quad(GpuRig.Unlit(Color.Green), new Vector3(0, 0, 5), new Vector3(6, 4, 1));
        near.Owner.Layer = far.Owner.Layer = 2;
        camera.Data!.standardPass.Add(new DrawClearDraw(near, far) { Event = PassEvent.AfterOpaque });

        rig.World.StepFrames(2);

        var shot = rig.Shot("draw-after-clear");
        var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix((float)GpuRig.Width / GpuRig.Height);
        AssertFilled(shot, PixelRect(far, viewProjection), Green);
    }

    /// <summary>The window pixels (from the top left) a unit quad of the renderer covers through the matrix.</summary>
    private static RectF PixelRect(MeshRenderer quad, Matrix4x4 viewProjection)
    {
        var a = RenderMath.ToPixels(Vector3.Transform(new Vector3(-0.5f, -0.5f, 0), quad.Transform.WorldMatrix), viewProjection, GpuRig.Width, GpuRig.Height);
        var b = RenderMath.ToPixels(Vector3.Transform(new Vector3(0.5f, 0.5f, 0), quad.Transform.WorldMatrix), viewProjection, GpuRig.Width, GpuRig.Height);
        var (x0, x1, y0, y1) = (MathF.Min(a.X, b.X), MathF.Max(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.Y, b.Y));
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Draws the near quad, clears the colour alone, draws the near quad again and then the far one.</summary>
    private sealed class DrawClearDraw(MeshRenderer near, MeshRenderer far) : AttachedRenderPass
    {
        public override void Execute(RenderContext context, CameraFrame frame)
        {
            context.SetViewProjection(frame.View, frame.Projection);
            context.DrawRenderer(near, near.Material!);
            context.ClearRenderTarget(false, true, Color.Blue);
            context.DrawRenderer(near, near.Material!);
            context.DrawRenderer(far, far.Material!);
        }
    }

    /// <summary>Clears a temporary of its own with depth and draws a renderer into it, leaving the camera target alone.</summary>
    private sealed class DrawIntoOwnTarget(MeshRenderer renderer) : AttachedRenderPass
    {
        private static readonly int Scratch = ShaderIds.Of("_OwnTarget");

        public override void Execute(RenderContext context, CameraFrame frame)
        {
            context.GetTemporary(Scratch, frame.TargetDescriptor with { DepthBits = 24 });
            context.SetRenderTarget(RenderTargetId.Of(Scratch));
            context.ClearRenderTarget(true, true, Color.Black);
            context.SetViewProjection(frame.View, frame.Projection);
            context.DrawRenderer(renderer, renderer.Material!);
        }
    }

    /// <summary>Every pixel of the area, less 1 pixel at each edge, has the colour.</summary>
    private static void AssertFilled(Screenshot shot, RectF area, (int R, int G, int B) colour)
    {
        var inner = new RectF(MathF.Ceiling(area.X) + 1, MathF.Ceiling(area.Y) + 1, MathF.Floor(area.Width) - 2, MathF.Floor(area.Height) - 2);
        Assert.True(inner.Width > 0 && inner.Height > 0, "the area " + area + " is too small to check");
        var expected = (int)inner.Width * (int)inner.Height;
        Assert.Equal(expected, shot.Count(inner, p => p == colour));
    }
}
