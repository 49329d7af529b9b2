/*
 * Checks how the static settings in PipelineConfigExtension steer a rendered frame: UI camera
 * order, ignored layers, optional passes, HDR format, shadow bounds and the end-of-frame action.
 * Tests set a static value, step the rig's world, and read what the recording backend, the render
 * system or an inspecting pass saw; a few call the setting's own method without a frame. The
 * settings outlive a single call, so each test relies on the rig to start from defaults.
 */
using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Rendering;
using Orvane;

namespace Client.Tests.Rendering;

public sealed class PipelineSettingsTests : IDisposable
{
    private readonly PipelineRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void The_registered_UI_camera_draws_last_over_the_screen_camera_and_is_a_base_camera_after_the_frame()
    {
        var order = new List<string>();
        var game = rig.AddCamera("game");
        var ui = rig.AddCamera("ui", depth: 10);
        ui.Data!.m_IsUICamera = true;
        rig.System.BeginCameraRendering += (_, camera) => order.Add(camera.Owner.Name);

        rig.World.StepFrames(1); // the late-frame step registers the UI camera for the frame's render
        Assert.Same(ui, PipelineConfigExtension.uiCamera);

        // Only the second frame's order is judged, when the UI camera is already registered as the
        // frame begins.
        order.Clear();
        rig.World.StepFrames(1);
        Assert.Equal(new[] { "game", "ui" }, order);
        // During the frame the UI camera is drawn as an overlay that clears depth only. These
        // values show that its role and clear mode are put back afterwards.
        Assert.Equal((CameraRole.Base, CameraClear.SolidColor), (ui.Data.Role, ui.ClearMode));
        Assert.Contains(rig.Recorder.Ops.OfType<RecordedClear>(), static c => !c.Color && c.Depth); // the overlay cleared depth only
        Assert.Equal(CameraRole.Base, game.Data!.Role);
    }

    /// <summary>
    /// The layer is reduced to its low five bits: 40 &amp; 31 = 8, and -1 &amp; 31 = 31.
    /// Out-of-range numbers therefore hit a real layer bit instead of failing.
    /// </summary>
    [Theory]
    [InlineData(40, 8)]
    [InlineData(-1, 31)]
    [InlineData(3, 3)]
    public void IgnoreCullMask_clears_the_bit_of_the_layer_and_31(int layer, int bit)
    {
        PipelineConfigExtension.IgnoreCullMask(layer);
        Assert.Equal(~(1u << bit), PipelineConfigExtension.gameCameraIgnoreCullMask);
        PipelineConfigExtension.ResetIgnoreCullMask();
        // Resetting brings back all 32 bits, meaning that no layer is ignored.
        Assert.Equal(uint.MaxValue, PipelineConfigExtension.gameCameraIgnoreCullMask);
    }

    [Fact]
    public void Game_cameras_neither_cull_nor_draw_ignored_layers_and_keep_their_own_mask()
    {
        var camera = rig.AddCamera("game");
        var material = new Material(PipelineRig.ShaderWith("Test/Lit", "Forward"));
        rig.AddCube("kept", material, Vector3.Zero);
        rig.AddCube("ignored", material, Vector3.Zero, layer: 9);
        PipelineConfigExtension.IgnoreCullMask(9);

        rig.World.StepFrames(1);

        Assert.Equal(new[] { "kept" }, rig.Recorder.Draws.Select(static d => d.Label));
        // The ignored layer is masked out for the frame only; the camera's own mask of -1, all
        // layers, must not be written to.
        Assert.Equal(-1, camera.CullingMask);
    }

    [Theory]
    [InlineData(true, true, new[] { "ShadowPlane", "OutLineFront", "Forward", "Unlit", "OutLineBack" })]
    [InlineData(false, true, new[] { "OutLineFront", "Forward", "Unlit", "OutLineBack" })]
    [InlineData(true, false, new[] { "ShadowPlane", "Forward", "Unlit" })]
    [InlineData(false, false, new[] { "Forward", "Unlit" })]
    public void Object_passes_draw_the_plane_shadow_and_outline_tags_around_their_own(bool planeShadow, bool outline, string[] expected)
    {
        PipelineConfigExtension.enablePlaneShadow = planeShadow;
        PipelineConfigExtension.enableOutLine = outline;
        rig.AddCamera("game");
        // The shader lists its passes in the reverse of the expected order, so the order of the
        // draws has to come from the pipeline and not from the shader.
        rig.AddCube("box", new Material(PipelineRig.ShaderWith("Test/All", "OutLineBack", "Unlit", "Forward", "OutLineFront", "ShadowPlane")), Vector3.Zero);

        rig.World.StepFrames(1);

        Assert.Equal(expected, rig.Recorder.Draws.Select(static d => d.LightMode));
    }

    [Theory]
    [InlineData(Quality.Low, RenderTextureFormat.Rgba8)]
    [InlineData(Quality.Middle, RenderTextureFormat.B10G11R11Float)]
    public void A_camera_that_asks_for_HDR_gets_it_only_above_low_quality(Quality quality, RenderTextureFormat expected)
    {
        PipelineConfigExtension.quality = quality;
        var camera = rig.AddCamera("game");
        CameraFrame? seen = null;
        // Captures the frame while it is being rendered, since the colour target and HDR flag are
        // chosen per frame.
        camera.Data!.standardPass.Add(new Inspect(frame => seen = frame));

        rig.World.StepFrames(1);

        Assert.Equal(expected, seen!.ColorTarget!.Descriptor.Format);
        Assert.Equal(quality > Quality.Low, seen.IsHdr);
    }

    [Theory]
    [InlineData(false, false, false, RenderTextureFormat.Rgba8)]
    [InlineData(true, false, false, RenderTextureFormat.RgbaHalf)]
    [InlineData(true, false, true, RenderTextureFormat.B10G11R11Float)]
    [InlineData(true, true, true, RenderTextureFormat.RgbaHalf)]
    public void The_render_texture_format_rule_takes_the_packed_float_format_only_where_it_blends(bool hdr, bool alpha, bool packedBlends, RenderTextureFormat expected)
    {
        // The recorder treats formats as blendable unless they are listed here, which simulates
        // hardware that cannot blend the packed format. That format also has no alpha channel, so
        // a request for alpha gives RgbaHalf even where blending works.
        if (!packedBlends)
        {
            rig.Recorder.UnblendableFormats.Add(RenderTextureFormat.B10G11R11Float);
        }

        Assert.Equal(expected, ShaderList.MakeRenderTextureGraphicsFormat(hdr, alpha));
    }

    /// <summary>
    /// The second argument of Bounds is half the size. The two boxes on mask 1 together span x -51
    /// to 51, a width of 102, which is cut to 60 around the centre, while y and z stay at 2. The
    /// box on mask 2 must not count, or the height would reach past 500.
    /// </summary>
    [Fact]
    public void Two_matching_boxes_100_apart_fit_a_box_of_at_most_60_around_their_centre()
    {
        PipelineConfigExtension.AddHighQualityShadowBounds(new LayerBounds(1, new Bounds(new Vector3(-50, 0, 0), Vector3.One)));
        PipelineConfigExtension.AddHighQualityShadowBounds(new LayerBounds(1, new Bounds(new Vector3(50, 0, 0), Vector3.One)));
        PipelineConfigExtension.AddHighQualityShadowBounds(new LayerBounds(2, new Bounds(new Vector3(0, 500, 0), Vector3.One)));

        Assert.True(PipelineConfigExtension.GetShadowBounds(1, out var bounds));
        Assert.Equal(new Vector3(60, 2, 2), bounds.Size);
        Assert.Equal(Vector3.Zero, bounds.Center);
        // Mask 4 shares no bit with any listed entry, so the result is false with a default box.
        Assert.False(PipelineConfigExtension.GetShadowBounds(4, out var none));
        Assert.Equal(default, none);
    }

    /// <summary>
    /// In order: bounds needed but none listed, bounds not needed, master switch off, a listed box
    /// whose mask 1 meets camera mask 1, and the same box against camera mask 2, with which it
    /// shares no bit.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, 1, false)]
    [InlineData(true, false, false, 1, true)]
    [InlineData(false, false, false, 1, false)]
    [InlineData(true, true, true, 1, true)]
    [InlineData(true, true, true, 2, false)]
    public void Camera_shadows_follow_the_master_switch_and_the_listed_bounds(bool enable, bool needBounds, bool listed, int cameraMask, bool expected)
    {
        PipelineConfigExtension.enableCameraShadow = enable;
        PipelineConfigExtension.noHighQualityShadowBoundsDisableShadow = needBounds;
        if (listed)
        {
            PipelineConfigExtension.AddHighQualityShadowBounds(new LayerBounds(1, new Bounds(Vector3.Zero, Vector3.One)));
        }

        Assert.Equal(expected, PipelineConfigExtension.IsEnableCameraShadow(cameraMask));
    }

    [Fact]
    public void The_main_light_shadow_map_is_fitted_to_the_listed_bounds()
    {
        rig.AddCamera("game");
        var sun = new SceneObject("sun", rig.World);
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, MathF.PI / 2, 0);
        sun.Transform.Position = new Vector3(0, 40, 0);
        var light = sun.AddComponent<Light>();
        light.Shadows = true;
        var box = new Bounds(new Vector3(3, 0, 0), new Vector3(100, 1, 100));
        // A mask of -1 has all bits set, so the box matches whatever layers the camera sees.
        PipelineConfigExtension.AddHighQualityShadowBounds(new LayerBounds(-1, box));

        rig.World.StepFrames(1);

        // The half size of 100 is cut to 30 on x and z, the same limit of 60 in full width, while
        // y stays at 1. The slice is then fitted from the sun's own position and rotation.
        var expected = ShadowSlice.Fit(new Bounds(box.Center, new Vector3(30, 1, 30)), sun.Transform.Position, sun.Transform.Rotation);
        Assert.Equal(expected, rig.System.LastShadowSlice);
        Assert.Contains(rig.Recorder.Ops, static op => op is RecordedClear { Target: "_MainLightShadowmapTexture" });
    }

    [Fact]
    public void The_end_of_frame_action_runs_once_and_only_the_last_one_set()
    {
        var runs = new List<string>();
        rig.AddCamera("game");
        rig.World.StepFrames(1); // uses up the initial do-nothing action
        Assert.Null(PipelineConfigExtension.frameLastAction);

        PipelineConfigExtension.frameLastAction = () => runs.Add("first");
        // Assigning replaces the earlier action. Over the three frames that follow, it must run
        // once and then be gone.
        PipelineConfigExtension.frameLastAction = () => runs.Add("second");
        rig.World.StepFrames(3);

        Assert.Equal(new[] { "second" }, runs);
    }

    [Fact]
    public void An_end_of_frame_action_that_throws_is_logged_and_the_next_frame_renders()
    {
        rig.AddCamera("game");
        PipelineConfigExtension.frameLastAction = static () => throw new InvalidOperationException("broken action");

        rig.World.StepFrames(2);

        Assert.Contains(rig.Client.ConsoleLines(), static l => l.Contains("broken action", StringComparison.Ordinal));
        // Both frames are counted, so the exception from the first did not stop it from finishing
        // or block the second.
        Assert.Equal(2, rig.System.FrameCount);
    }

    /// <summary>
    /// A pass that draws nothing and hands the current frame to a callback; it takes effect once
    /// added to a camera's standardPass list.
    /// </summary>
    private sealed class Inspect(Action<CameraFrame> look) : CameraImagePass
    {
        public override void Execute(RenderContext context, CameraFrame frame) => look(frame);
    }
}
