/*
 * Renders whole frames through a RenderRig and judges them by the recorded operations, by notes
 * that passes write to a list, and by the system's counts of textures and command buffers created
 * and still lent. BaseWithOverlay builds a two-camera stack whose cubes can be told apart by
 * label. The nested passes fail at a chosen step, take or look up temporaries, or render a second
 * camera in the middle of the first. They are queued through a camera's standardPass list or a
 * renderer's Features, and run when the world steps a frame.
 */
using System.Numerics;
using Engine.Bundles;
using Engine.Graphics;
using Engine.Logging;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>
/// What a frame keeps under real use: overlays over the picture under them, a failing pass, a camera rendered
/// from inside another camera's pass, and cameras that cover part of the screen.
/// </summary>
public sealed class CameraStackSoundnessTests : IDisposable
{
    /// <summary>
    /// One id shared by the throwing pass and the temporary-taking passes. The inner and outer
    /// cameras use it on purpose, so that a clash between their temporaries would show.
    /// </summary>
    private static readonly int Scratch = ShaderIds.Of("_SoundnessScratch");

    private readonly RenderRig rig = new();
    private readonly Shader shader = RenderRig.ShaderWith("Test/Unlit", "Forward");

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// SolidColor and DepthOnly clear depth even with ClearDepth off, while Nothing clears it only
    /// when ClearDepth is on. A colour clear must not follow the base cube in any row, as it would
    /// wipe the picture the overlay is drawn over.
    /// </summary>
    [Theory]
    [InlineData(CameraClear.Sky, true, true)]
    [InlineData(CameraClear.SolidColor, false, true)]
    [InlineData(CameraClear.DepthOnly, false, true)]
    [InlineData(CameraClear.Nothing, true, true)]
    [InlineData(CameraClear.Nothing, false, false)]
    public void An_overlay_draws_over_the_base_picture_clearing_at_most_depth(CameraClear mode, bool clearDepth, bool depthCleared)
    {
        var (_, overlay) = BaseWithOverlay();
        overlay.ClearMode = mode;
        overlay.Data!.ClearDepth = clearDepth;

        rig.World.StepFrames(1);

        var expected = new List<string> { "clear colour+depth", "draw base cube" };
        if (depthCleared)
        {
            expected.Add("clear depth");
        }

        expected.Add("draw overlay cube");
        Assert.Equal(expected, ClearsAndDraws());
    }

    [Theory]
    [InlineData(ThrowingPass.Step.Configure)]
    [InlineData(ThrowingPass.Step.Execute)]
    [InlineData(ThrowingPass.Step.FrameCleanup)]
    public void A_throwing_pass_is_logged_once_and_the_frame_goes_on_with_every_temporary_returned(ThrowingPass.Step step)
    {
        var camera = rig.AddCamera("main");
        rig.AddCube("cube", new Material(shader), Vector3.Zero);
        var log = new List<string>();
        camera.Data!.standardPass.Add(new ThrowingPass(step) { Event = PassEvent.AfterOpaque });
        // Queued at a later event than the thrower, so its notes show whether the frame carried on
        // past the failure.
        camera.Data.standardPass.Add(new NotingPass("later", PassEvent.AfterTransparent, log));
        var errors = new List<string>();
        void Collect(string text, string stack, LogKind kind) => errors.Add(text);
        EngineLog.MessageLogged += Collect;
        try
        {
            rig.World.StepFrames(1);
            // Taken after one frame, when the pools have made what a frame needs. The thrower
            // takes one texture and one command buffer per frame without returning them, so if the
            // system did not collect them, 100 more frames would have to create more and these
            // counts would rise.
            var (created, buffers) = (rig.System.Textures.Created, rig.System.CommandBuffers.Created);

            rig.World.StepFrames(100);

            // One note from the first frame and 100 from the rest: the later pass ran in all of
            // them, although the thrower failed each time.
            Assert.Equal(101, log.Count);
            // The camera's picture must still reach the screen, so the final copy also has to
            // survive the failure.
            Assert.Contains(new RecordedCopy(RecordingBackend.Screen, "_CameraColorAttachment"), rig.Recorder.Ops);
            Assert.Equal((created, 0), (rig.System.Textures.Created, rig.System.Textures.Lent));
            Assert.Equal((buffers, 0), (rig.System.CommandBuffers.Created, rig.System.CommandBuffers.Lent));
            // The same failure happens in 101 frames but may be reported once; the message has to
            // name the pass and carry the exception's text.
            var error = Assert.Single(errors);
            Assert.Contains("Thrower", error);
            Assert.Contains("broken on purpose", error);
        }
        finally
        {
            // The event is static and outlives the test, so the handler must come off even when an
            // assertion fails, or it would go on collecting messages from other tests.
            EngineLog.MessageLogged -= Collect;
        }
    }

    [Fact]
    public void A_feature_that_throws_while_queuing_is_logged_once_and_the_other_features_still_queue()
    {
        rig.AddCamera("main");
        var log = new List<string>();
        var features = rig.System.CurrentPipeline.Renderers[0].Features;
        // Added before the queuing feature, so an exception that ended the loop over features
        // would leave that one without its turn.
        features.Add(new ThrowingFeature());
        features.Add(new QueuingFeature(new NotingPass("after the broken feature", PassEvent.AfterOpaque, log)));
        var errors = new List<string>();
        void Collect(string text, string stack, LogKind kind) => errors.Add(text);
        EngineLog.MessageLogged += Collect;
        try
        {
            rig.World.StepFrames(3);
        }
        finally
        {
            EngineLog.MessageLogged -= Collect;
        }

        // Three frames give three notes from the healthy feature, but the repeated failure gives
        // one error.
        Assert.Equal(3, log.Count);
        Assert.Contains("ThrowingFeature", Assert.Single(errors));
    }

    [Fact]
    public void A_camera_rendered_from_a_pass_leaves_the_outer_camera_its_queue_target_temporaries_and_stack()
    {
        var (outer, overlay) = BaseWithOverlay();
        var inner = rig.AddCamera("inner", depth: -1);
        // Disabled, so that the frame does not render it in its own right; it is drawn only
        // through InnerRenderPass. Otherwise "begin inner" would appear twice in the log.
        inner.Enabled = false;
        inner.TargetTexture = new RenderTexture(new RenderTextureDescriptor(64, 64), "inner target");
        var log = new List<string>();
        // Takes a temporary under the same id as the outer pass and does not release it, so the
        // inner render has to keep its temporaries apart and clean them up itself.
        inner.Data!.standardPass.Add(new TemporaryTakingPass("inner@500", PassEvent.AfterTransparent, log, takesScratch: true));
        var before = new TemporaryTakingPass("outer@200", 200, log, takesScratch: true);
        var nesting = new InnerRenderPass(inner, log) { Event = PassEvent.BeforeOpaque };
        var after = new TemporaryTakingPass("outer@500", PassEvent.AfterTransparent, log, takesScratch: false);
        // The order is fixed by the events: the outer scratch is taken first, the inner camera
        // renders next, and the last pass looks at what is left.
        outer.Data!.standardPass.AddRange(new AttachedRenderPass[] { before, nesting, after });
        rig.System.BeginCameraRendering += (_, c) => log.Add("begin " + c.Owner.Name);

        rig.World.StepFrames(1);

        // "outer@500" after "inner done" shows that the outer pass queue survived the nested
        // render, and "begin overlay" at the end that the outer stack did too.
        Assert.Equal(
            new[] { "begin base", "outer@200", "begin inner", "inner@500", "inner done", "outer@500", "begin overlay" },
            log);
        // The camera target, the scratch temporary and its global texture must all be the very
        // objects seen before the nested render, not the inner camera's 64 by 64 target or its own
        // scratch.
        Assert.Same(before.Target, after.Target);
        Assert.Equal("_CameraColorAttachment", after.Target!.Name);
        Assert.Same(before.Scratch, after.Scratch);
        Assert.Same(before.Scratch, after.GlobalScratch);
        // If the nested render had returned an outer texture to the pool, the probes, which ask
        // for the same descriptors, could have received it.
        Assert.DoesNotContain(after.Taken, t => t == after.Target || t == before.Scratch);
        Assert.Contains(rig.Draws, static d => d.Label == "overlay cube" && d.Target == "_CameraColorAttachment");
        Assert.Equal(0, rig.System.Textures.Lent);
    }

    [Fact]
    public void Each_half_screen_camera_clears_only_its_half()
    {
        var left = rig.AddCamera("left");
        left.Viewport = new RectF(0, 0, 0.5f, 1);
        left.ClearMode = CameraClear.SolidColor;
        var right = rig.AddCamera("right", depth: 1);
        right.Viewport = new RectF(0.5f, 0, 0.5f, 1);
        right.ClearMode = CameraClear.SolidColor;

        rig.World.StepFrames(1);

        // Clears of off-screen targets are left out. The screen is 320 by 180 here, so a viewport
        // of half its width becomes 160 pixels, starting at 0 for the left camera and at 160 for
        // the right.
        var screenClears = rig.Recorder.Ops.OfType<RecordedClear>().Where(static c => c.Target == RecordingBackend.Screen).Select(static c => c.Area);
        Assert.Equal(new[] { new RectF(0, 0, 160, 180), new RectF(160, 0, 160, 180) }, screenClears);
    }

    /// <summary>A base camera to the screen with an overlay in its stack, each seeing a cube of its own layer.</summary>
    private (Camera Base, Camera Overlay) BaseWithOverlay()
    {
        var baseCamera = rig.AddCamera("base");
        baseCamera.ClearMode = CameraClear.SolidColor;
        // The mask is one bit per layer: this camera sees layer 1 and the overlay layer 2,
        // matching the cubes below. A draw's label therefore tells which camera made it.
        baseCamera.CullingMask = 1 << 1;
        var overlay = rig.AddCamera("overlay", depth: 1);
        overlay.CullingMask = 1 << 2;
        overlay.Data!.Role = CameraRole.Overlay;
        baseCamera.Data!.Stack.Add(overlay);
        rig.AddCube("base cube", new Material(shader), Vector3.Zero, layer: 1);
        rig.AddCube("overlay cube", new Material(shader), Vector3.Zero, layer: 2);
        return (baseCamera, overlay);
    }

    /// <summary>
    /// Turns the recorded operations into short labels, in order. The pattern for both flags must
    /// come first, since a clear of colour and depth would also match the colour-only one. Other
    /// operations become null and are dropped by OfType.
    /// </summary>
    private List<string> ClearsAndDraws() => rig.Recorder.Ops
        .Select(static op => op switch
        {
            RecordedClear { Color: true, Depth: true } => "clear colour+depth",
            RecordedClear { Color: true } => "clear colour",
            RecordedClear { Depth: true } => "clear depth",
            RecordedDraw draw => "draw " + draw.Label,
            _ => null,
        })
        .OfType<string>()
        .ToList();

    /// <summary>A pass that throws in one of its steps after taking a temporary and a command buffer.</summary>
    public sealed class ThrowingPass(ThrowingPass.Step step) : AttachedRenderPass
    {
        public enum Step
        {
            Configure,
            Execute,
            FrameCleanup,
        }

        public override string Name => "Thrower";

        public override void Configure(RenderContext context, CameraFrame frame) => ThrowIf(Step.Configure, context);

        public override void Execute(RenderContext context, CameraFrame frame) => ThrowIf(Step.Execute, context);

        public override void FrameCleanup(RenderContext context) => ThrowIf(Step.FrameCleanup, context);

        private void ThrowIf(Step now, RenderContext context)
        {
            // Throws at the one step it was built for. What it takes just before is deliberately
            // not released, so that the clean-up falls to the render system.
            if (now == step)
            {
                context.GetTemporary(Scratch, new RenderTextureDescriptor(32, 32));
                context.System.CommandBuffers.Get("left behind");
                throw new InvalidOperationException("broken on purpose");
            }
        }
    }

    /// <summary>
    /// Fails while passes are being queued, before any pass runs, which is a different path from
    /// ThrowingPass.
    /// </summary>
    private sealed class ThrowingFeature : RendererFeature
    {
        public override void Create()
        {
        }

        public override void AddRenderPasses(CameraRenderer renderer, CameraFrame frame) => throw new InvalidOperationException("cannot queue");
    }

    /// <summary>Takes the shared scratch temporary and notes the camera target and what it found then.</summary>
    private sealed class TemporaryTakingPass : AttachedRenderPass
    {
        private readonly string name;
        private readonly List<string> log;
        private readonly bool takesScratch;

        public TemporaryTakingPass(string name, int passEvent, List<string> log, bool takesScratch)
        {
            (this.name, this.log, this.takesScratch) = (name, log, takesScratch);
            Event = passEvent;
        }

        public RenderTexture? Target { get; private set; }

        public RenderTexture? Scratch { get; private set; }

        public object? GlobalScratch { get; private set; }

        /// <summary>
        /// The two probe textures from the last step of Execute; stays empty on a pass that takes
        /// the scratch itself.
        /// </summary>
        public RenderTexture[] Taken { get; private set; } = [];

        public override void Execute(RenderContext context, CameraFrame frame)
        {
            log.Add(name);
            // Resolved while the pass runs, because the texture behind the camera target is known
            // only during the camera's render.
            Target = context.Resolve(RenderTargetId.CameraTarget);
            if (takesScratch)
            {
                Scratch = context.GetTemporary(CameraStackSoundnessTests.Scratch, new RenderTextureDescriptor(16, 16));
                return;
            }

            // Looks the scratch up by id instead of taking it, so it finds what an earlier pass of
            // this camera took. The class name is needed because this pass has a Scratch property
            // of its own. The global value is read as well, since the id is also published to
            // shaders and could differ from the lookup.
            Scratch = context.Resolve(RenderTargetId.Of(CameraStackSoundnessTests.Scratch));
            context.Globals.Values.TryGet(CameraStackSoundnessTests.Scratch, out var global);
            GlobalScratch = global.Texture;

            // A colour target or a temporary given back too early would be handed out again here.
            var probe = ShaderIds.Of("_SoundnessProbe");
            // Uses the descriptors of the target and the scratch, so that a pooled texture of
            // either kind would fit the request.
            Taken = new[] { context.GetTemporary(probe, Target!.Descriptor), context.GetTemporary(probe, Scratch!.Descriptor) };
            context.ReleaseTemporary(probe);
        }
    }

    /// <summary>Renders another camera by itself, from the middle of this camera's render.</summary>
    private sealed class InnerRenderPass(Camera inner, List<string> log) : AttachedRenderPass
    {
        public override void Execute(RenderContext context, CameraFrame frame)
        {
            // Runs on the same context as the outer camera, so whatever the inner render changes
            // there must be put back before this call returns.
            context.System.RenderSingleCamera(context, inner);
            log.Add("inner done");
        }
    }
}
