/*
 * Runs whole frames of the render pipeline against a recording backend and checks the order and
 * content of what was recorded. A test places cameras and cubes through the rig, hooks in by an
 * event, an attached pass, a renderer feature or a pipeline extension, and then calls StepFrames.
 * Hooks must be in place before the step, since the frame is rendered inside it. Results are read
 * afterwards from the recorder, from a log the hooks wrote, or from the texture pool's counters.
 * The private classes at the end are the hooks that single tests need.
 */
using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Graphics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class PipelineFrameTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no cameras, recorded
    /// operations or extensions carry over from one test to another.
    /// </summary>
    private readonly RenderRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void The_UI_camera_is_the_last_overlay_of_the_last_screen_camera_and_a_base_camera_again_after_the_frame()
    {
        var log = new List<string>();
        var far = rig.AddCamera("far", depth: 0);
        var near = rig.AddCamera("near", depth: 1);
        // The lowest depth of the three would put this camera first if depth alone decided, so
        // finding it last shows that the UI flag outranks depth.
        var ui = rig.AddCamera("ui", depth: -5);
        ui.Data!.m_IsUICamera = true;
        foreach (var camera in new[] { far, near, ui })
        {
            // The three handlers hear every camera, so one camera start adds three entries: its
            // name from the matching handler and two empty strings, which the check below filters
            // out.
            rig.System.BeginCameraRendering += (_, c) => log.Add(c == camera ? camera.Owner.Name : string.Empty);
        }

        rig.World.StepFrames(2);

        // Two frames leave six names; the last three are the second frame's, so the order is
        // checked after the UI camera has already been turned into an overlay and back once.
        Assert.Equal(new[] { "far", "near", "ui" }, log.Where(static n => n.Length > 0).TakeLast(3));
        Assert.Equal(CameraRole.Base, ui.Data.Role);
        Assert.Equal(CameraClear.SolidColor, ui.ClearMode);
    }

    [Fact]
    public void Without_a_screen_camera_the_UI_camera_renders_alone_with_a_solid_clear()
    {
        var ui = rig.AddCamera("ui");
        ui.Data!.m_IsUICamera = true;
        ui.Background = Color.Red;
        var offscreen = rig.AddCamera("offscreen", depth: 3);
        // A target texture takes this camera off the screen. Its depth of 3 would otherwise make
        // it the last screen camera, for the UI camera to be laid over.
        offscreen.TargetTexture = new RenderTexture(new RenderTextureDescriptor(64, 64), "mirror");

        rig.World.StepFrames(2);

        var clears = rig.Recorder.Ops.OfType<RecordedClear>().ToList();
        // Red is the UI camera's own background, so a colour clear of the screen with it shows
        // that the camera cleared for itself; an overlay would have kept what was there.
        Assert.Contains(clears, static c => c.Target == RecordingBackend.Screen && c.Color && c.Background == Color.Red);
        Assert.Contains(clears, static c => c.Target == "mirror");
    }

    [Fact]
    public void Queued_passes_run_at_their_events_attached_ones_first_among_equals()
    {
        var log = new List<string>();
        var camera = rig.AddCamera("main");
        var shader = RenderRig.ShaderWith("Test/Lit", "Forward");
        rig.AddCube("opaque", new Material(shader), Vector3.Zero);
        var glass = new Material(shader) { RenderQueue = Material.TransparentQueue };
        rig.AddCube("glass", glass, new Vector3(0, 0, 2));
        var attached = new NotingPass("attached@500", PassEvent.AfterTransparent, log);
        // The list may hold null entries. One stands ahead of the real pass, so the frame must
        // step over it and still run what follows.
        camera.Data!.standardPass.Add(null);
        camera.Data.standardPass.Add(attached);
        // The passes are queued as 600, 500, 250, the reverse of the expected run, so the order
        // can only come from sorting by event. At 500 the feature's pass ties with the attached
        // one, which must win.
        rig.System.CurrentPipeline.Renderers[0].Features.Add(new QueuingFeature(
            new NotingPass("feature@600", PassEvent.AfterPostProcess, log),
            new NotingPass("feature@500", PassEvent.AfterTransparent, log),
            new NotingPass("feature@250", PassEvent.BeforeOpaque, log)));

        rig.World.StepFrames(1);

        Assert.Equal(new[] { "feature@250", "attached@500", "feature@500", "feature@600" }, log);
        // One camera and one frame give exactly one Setup call.
        Assert.Equal(1, attached.SetupCalls);
        Assert.Equal(new[] { "opaque", "glass" }, rig.DrawLabels());
    }

    [Fact]
    public void Objects_are_drawn_by_the_light_modes_of_the_tag_list_in_its_order()
    {
        // The shader declares its passes in another order than the tags, so the result Early,
        // Forward, Late has to follow the tag list. "Other" is in no tag and must not be drawn.
        var shader = RenderRig.ShaderWith("Test/Tags", "Late", "Forward", "Early", "Other");
        rig.System.Extension = new TagExtension();
        rig.AddCamera("main");
        rig.AddCube("box", new Material(shader), Vector3.Zero);

        rig.World.StepFrames(1);

        Assert.Equal(new[] { "Early", "Forward", "Late" }, rig.Draws.Select(static d => d.PassName));
    }

    [Fact]
    public void Culling_keeps_what_the_mask_and_the_view_volume_hold_and_the_game_ignore_mask_narrows_game_cameras()
    {
        var material = new Material(RenderRig.ShaderWith("Test/Cull", "Forward"));
        rig.AddCamera("main");
        rig.AddCube("seen", material, Vector3.Zero);
        rig.AddCube("behind", material, new Vector3(0, 0, -30));
        // This cube stands in the same place as "seen", so the view volume keeps both and only the
        // extension's mask can remove it.
        rig.AddCube("layer3", material, Vector3.Zero, layer: 3);
        rig.System.Extension = new IgnoreLayerExtension(3);

        rig.World.StepFrames(1);

        Assert.Equal(new[] { "seen" }, rig.DrawLabels());
    }

    [Fact]
    public void A_recorded_draw_keeps_the_values_and_keywords_the_material_had_then()
    {
        var material = new Material(RenderRig.ShaderWith("Test/Values", "Forward"));
        var camera = rig.AddCamera("main");
        rig.AddCube("box", material, Vector3.Zero);
        // The pass draws the same cube again after changing the material. The first recorded draw
        // must still read 1 with no keyword although the material holds 2 and _GLOW by the time of
        // the checks, so a record that only pointed at the material would fail.
        var change = new ChangeBetweenDraws(material);
        camera.Data!.standardPass.Add(change);
        material.SetFloat("_Power", 1f);

        rig.World.StepFrames(1);

        var draws = rig.Draws.ToList();
        Assert.Equal(2, draws.Count);
        Assert.Equal((1f, false), (draws[0].Float("_Power"), draws[0].HasKeyword("_GLOW")));
        Assert.Equal((2f, true), (draws[1].Float("_Power"), draws[1].HasKeyword("_GLOW")));
    }

    [Fact]
    public void A_cameras_temporaries_go_back_to_the_pool_and_steady_frames_make_none()
    {
        var camera = rig.AddCamera("main");
        camera.Data!.standardPass.Add(new TakesTemporaries());
        // These frames fill the pool. The count taken after them is the baseline that five more
        // frames must not raise.
        rig.World.StepFrames(2);
        var made = rig.System.Textures.Created;

        rig.World.StepFrames(5);

        // The pass never gives its temporary back itself, so zero lent textures means that the end
        // of the camera's rendering did it.
        Assert.Equal(0, rig.System.Textures.Lent);
        Assert.Equal(made, rig.System.Textures.Created);
    }

    [Fact]
    public void A_camera_rendered_by_itself_from_the_start_of_another_renders_once_ahead_of_it()
    {
        var main = rig.AddCamera("main");
        var clear = rig.AddCamera("clear", depth: -1);
        clear.CullingMask = 0;
        // Disabled, the camera is left out of the frame's own list, so its clear can only come
        // from the explicit call in the handler.
        clear.Enabled = false;
        clear.Background = Color.Green;
        var pending = true;
        rig.System.BeginCameraRendering += (context, camera) =>
        {
            if (pending && camera == main)
            {
                // Cleared before the nested call, so that the handler cannot start the extra
                // camera a second time, even if it is entered again meanwhile.
                pending = false;
                rig.System.RenderSingleCamera(context, clear);
            }
        };

        rig.World.StepFrames(1);

        var clears = rig.Recorder.Ops.OfType<RecordedClear>().Select(static c => c.Background).ToList();
        // The nested camera's clear comes first because the event is raised before the main camera
        // records its own.
        Assert.Equal(Color.Green, clears[0]);
        Assert.Single(clears, Color.Green);
    }

    [Theory]
    [InlineData(true, RenderTextureFormat.B10G11R11Float)]
    [InlineData(false, RenderTextureFormat.RgbaHalf)]
    public void An_HDR_camera_gets_the_blendable_float_format_and_reaches_the_screen_by_a_copy(bool packedBlends, RenderTextureFormat expected)
    {
        if (!packedBlends)
        {
            // Marking the packed format as unblendable must happen before the frame picks a
            // format; the camera then falls back to RgbaHalf.
            rig.Recorder.UnblendableFormats.Add(RenderTextureFormat.B10G11R11Float);
        }

        var camera = rig.AddCamera("main");
        // The rig's AddCamera switches HDR off, so it has to be switched on again here.
        camera.AllowHdr = true;
        RenderTexture? seen = null;
        camera.Data!.standardPass.Add(new Inspect(frame => seen = frame.ColorTarget));

        rig.World.StepFrames(1);

        Assert.Equal(expected, seen!.Descriptor.Format);
        Assert.Contains(rig.Recorder.Ops, static op => op is RecordedCopy { Target: RecordingBackend.Screen });
    }

    [Fact]
    public void The_display_list_is_drawn_once_by_the_camera_that_owns_it_or_over_the_screen_when_none_does()
    {
        rig.World.Display.Add(new FillRectCommand(new RectF(0, 0, 10, 10), Color.Red));
        rig.World.StepFrames(1);
        // With no owning camera the list is drawn over a cleared screen. The check after the
        // second frame looks for the opposite flag, so this frame's record cannot satisfy it.
        Assert.Single(rig.Recorder.Ops.OfType<RecordedDisplayList>(), static d => d.ClearedFirst);

        var ui = rig.AddCamera("ui");
        ui.DrawsDisplayList = true;
        rig.World.StepFrames(1);
        Assert.Single(rig.Recorder.Ops.OfType<RecordedDisplayList>(), static d => !d.ClearedFirst);
    }

    private sealed class TagExtension : PipelineExtension
    {
        /// <summary>
        /// Fills the caller's list in place. Clearing it first drops whatever it held, and the
        /// insertion order becomes the drawing order: Early, the pipeline's own tags, Late.
        /// </summary>
        public override void BuildObjectTags(List<string> tags, IReadOnlyList<string> ownTags)
        {
            tags.Clear();
            tags.Add("Early");
            tags.AddRange(ownTags);
            tags.Add("Late");
        }
    }

    private sealed class IgnoreLayerExtension(int layer) : PipelineExtension
    {
        /// <summary>
        /// All bits but one are set: layer 3 gives 0xFFFFFFF7. C# uses only the low five bits of
        /// the shift count, so layers must lie in 0 to 31.
        /// </summary>
        public override uint GameCameraCullMask => ~(1u << layer);
    }

    private sealed class ChangeBetweenDraws(Material material) : AttachedRenderPass
    {
        public override void Execute(RenderContext context, CameraFrame frame)
        {
            material.SetFloat("_Power", 2f);
            material.EnableKeyword("_GLOW");
            // Needs at least one visible renderer; its test places a single cube in view, so index
            // 0 is that cube.
            context.DrawRenderer(frame.Visible[0], material);
        }
    }

    private sealed class TakesTemporaries : AttachedRenderPass
    {
        private static readonly int Blur = ShaderIds.Of("_BlurTemp");

        public override void Execute(RenderContext context, CameraFrame frame)
        {
            var buffer = context.System.CommandBuffers.Get("temporaries");
            buffer.GetTemporaryRT(Blur, frame.TargetDescriptor with { Width = frame.TargetDescriptor.Width / 2 });
            buffer.Copy(RenderTargetId.CameraTarget, RenderTargetId.Of(Blur));
            // The buffer is executed before it is released, since a released buffer may be handed
            // out again.
            context.ExecuteCommandBuffer(buffer);
            context.System.CommandBuffers.Release(buffer);
        }
    }

    private sealed class Inspect(Action<CameraFrame> look) : AttachedRenderPass
    {
        public override void Execute(RenderContext context, CameraFrame frame) => look(frame);
    }
}
