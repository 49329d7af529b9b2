using Engine.Bundles;
using Engine.Core;
using Engine.Graphics;
using Engine.Logging;
using Engine.Particles;

namespace Engine.Rendering;

/// <summary>
/// The render pipeline of one world: its cameras, lights and renderers, the pipeline assets in the graphics
/// settings' slot and the quality settings' slot, global shader values and keywords, pooled temporaries and
/// command buffers, and the backend that carries the work out. Each world makes its own as it is created and
/// renders a frame with it after every GUI step; a world without cameras only draws its display list.
/// </summary>
/// <remarks>
/// One frame: cameras sorted by depth; the last base game camera that draws to the screen is found, and the UI
/// camera becomes an overlay on top of its stack (or a base camera of its own when there is none); each base
/// camera renders itself and its stack into one colour target, which then reaches the camera's target; the
/// display list is drawn by the camera that owns it (or over everything when none does); the end-of-frame
/// listeners run, then the extension's end-of-frame action.
/// </remarks>
public sealed class RenderSystem
{
    private readonly World world;
    private readonly List<Camera> cameras = new();
    private readonly List<Light> lights = new();
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<ParticleEmitter> emitters = new();
    private readonly List<Camera> sorted = new();
    // One stack list and one saved set of globals per render under way, for cameras rendered from inside a pass.
    private readonly List<List<Camera>> stacks = new();
    private readonly List<ShaderPropertyBlock> savedGlobals = new();
    private readonly HashSet<(object Source, string Message)> reported = new();
    private int stackDepth;
    private int singleDepth;
    private readonly List<Action<RenderContext, Camera>> beginCamera = new();
    private readonly List<Action<RenderContext>> endFrame = new();
    private readonly RenderContext context;
    private RenderPipelineAsset? builtIn;
    private Camera? uiCamera;
    private int nextCameraOrder;
    private bool drewToScreen;

    internal RenderSystem(World world)
    {
        this.world = world;
        context = new RenderContext(this);
    }

    /// <summary>The world's pipeline (<see cref="World.Rendering"/>).</summary>
    public static RenderSystem For(World world) => world.Rendering;

    public static RenderSystem Current => World.Current.Rendering;

    /// <summary>The world this pipeline renders.</summary>
    public World World => world;

    /// <summary>What carries out the drawing: a recorder unless the host gives the world another before its first frame.</summary>
    public IRenderBackend Backend { get; set; } = new RecordingBackend();

    /// <summary>The game's changes to the pipeline at its fixed points.</summary>
    public PipelineExtension Extension { get; set; } = new();

    /// <summary>The graphics settings' pipeline asset.</summary>
    public RenderPipelineAsset? DefaultPipeline { get; set; }

    /// <summary>The quality settings' pipeline asset; it wins over the graphics settings' one.</summary>
    public RenderPipelineAsset? QualityPipeline { get; set; }

    /// <summary>
    /// The camera that draws the UI, as the cameras' data register it: stacked over the last screen camera, or a
    /// base camera by itself. A destroyed camera reads as none.
    /// </summary>
    public Camera? UiCamera
    {
        get => uiCamera.Alive() ? uiCamera : null;
        set => uiCamera = value;
    }

    /// <summary>The asset frames render with: the quality one, else the graphics one, else a plain built-in one.</summary>
    public RenderPipelineAsset CurrentPipeline =>
        QualityPipeline.Alive() ? QualityPipeline! : DefaultPipeline.Alive() ? DefaultPipeline! : builtIn ??= new RenderPipelineAsset("Built-in");

    public ShaderGlobals Globals { get; } = new();

    public RenderTexturePool Textures { get; } = new();

    public CommandBufferPool CommandBuffers { get; } = new();

    /// <summary>Drawn behind the opaque objects of cameras that clear to the sky; none clears to their colour.</summary>
    public Material? SkyMaterial { get; set; }

    /// <summary>Ambient light, fog and light maps.</summary>
    public SceneLighting Lighting { get; } = new();

    /// <summary>The flat ambient colour (<see cref="SceneLighting.AmbientLight"/>).</summary>
    public Color AmbientColor
    {
        get => Lighting.AmbientLight;
        set => Lighting.AmbientLight = value;
    }

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>Frames rendered so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The main light's shadow slice of the last shadow map drawn.</summary>
    public ShadowSlice? LastShadowSlice { get; internal set; }

    public IReadOnlyList<Camera> Cameras => cameras;

    public IReadOnlyList<Light> Lights => lights;

    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    public IReadOnlyList<ParticleEmitter> Emitters => emitters;

    /// <summary>The colour format of HDR camera targets: the packed float one where it blends, else 16-bit float.</summary>
    public RenderTextureFormat HdrFormat =>
        Backend.SupportsBlending(RenderTextureFormat.B10G11R11Float) ? RenderTextureFormat.B10G11R11Float : RenderTextureFormat.RgbaHalf;

    /// <summary>
    /// The camera whose render is under way, from its start-of-camera listeners on (a nested single-camera
    /// render's while that runs); none between renders.
    /// </summary>
    public Camera? RenderingCamera { get; private set; }

    internal bool DisplayListDrawn { get; set; }

    /// <summary>Called at the start of every camera render, the cameras a single-camera render draws included.</summary>
    public event Action<RenderContext, Camera> BeginCameraRendering
    {
        add => beginCamera.Add(value);
        remove => beginCamera.Remove(value);
    }

    /// <summary>Called after the last camera of every frame.</summary>
    public event Action<RenderContext> EndFrameRendering
    {
        add => endFrame.Add(value);
        remove => endFrame.Remove(value);
    }

    /// <summary>Renders one frame of every enabled camera.</summary>
    public void RenderFrame()
    {
        ScreenWidth = Math.Max(1, world.Environment.ScreenWidth);
        ScreenHeight = Math.Max(1, world.Environment.ScreenHeight);
        Backend.BeginFrame(ScreenWidth, ScreenHeight);
        DisplayListDrawn = false;
        drewToScreen = false;
        SortCameras();

        var ui = UiCamera;
        var uiData = ui?.Data;
        var lastBase = FindLastScreenBase(ui);
        if (ui != null && uiData != null)
        {
            uiData.Role = lastBase != null ? CameraRole.Overlay : CameraRole.Base;
            ui.ClearMode = lastBase != null ? CameraClear.Nothing : CameraClear.SolidColor;
            uiData.ClearDepth = true;
        }

        try
        {
            foreach (var camera in sorted)
            {
                if (camera.IsDestroyed || camera.Data?.Role == CameraRole.Overlay)
                {
                    continue;
                }

                try
                {
                    RenderStack(camera, camera == lastBase, single: camera.Kind != CameraKind.Game);
                }
                catch (Exception failure)
                {
                    ReportOnce(camera, failure, "the render of camera " + camera.Name + " stopped");
                }
            }
        }
        finally
        {
            if (ui.Alive() && uiData.Alive())
            {
                uiData!.Role = CameraRole.Base;
                ui!.ClearMode = CameraClear.SolidColor;
                uiData.ClearDepth = true;
            }
        }

        if (!DisplayListDrawn)
        {
            // Nothing owns the display list (no UI camera): it is drawn over whatever the cameras left, as the
            // immediate GUI is, or on its own background when no camera drew to the screen.
            context.Bind(null, context.FullRect(null));
            Backend.DrawDisplayList(world.Display, DisplayStage.PixelsToClipFlat(ScreenWidth, ScreenHeight), clearFirst: !drewToScreen);
        }

        for (var i = 0; i < endFrame.Count; i++)
        {
            try
            {
                endFrame[i](context);
            }
            catch (Exception failure)
            {
                EngineLog.Exception(failure);
            }
        }

        try
        {
            Extension.EndOfFrame();
        }
        catch (Exception failure)
        {
            EngineLog.Exception(failure);
        }

        Textures.EndFrame();
        Backend.EndFrame();
        FrameCount++;
    }

    /// <summary>
    /// Renders one camera by itself (no stack), now, in the given context: what a pass or a start-of-camera
    /// listener uses to draw another camera in the middle of a frame. The context's camera and its culling come
    /// back after.
    /// </summary>
    public void RenderSingleCamera(RenderContext renderContext, Camera camera)
    {
        var saved = renderContext.Frame;
        var savedTarget = renderContext.Target;
        var savedViewport = renderContext.Viewport;
        var savedInverted = renderContext.CullingInverted;
        var (savedView, savedProjection) = renderContext.ViewProjection;

        // The inner camera sets its own camera values, shadow matrices and temporaries as globals; the outer one
        // reads its own again after.
        if (singleDepth == savedGlobals.Count)
        {
            savedGlobals.Add(new ShaderPropertyBlock());
        }

        var globals = savedGlobals[singleDepth++];
        globals.CopyFrom(Globals.Values);
        try
        {
            RenderStack(camera, isLastBase: false, single: true);
        }
        finally
        {
            singleDepth--;
            Globals.Values.CopyFrom(globals);
            globals.Clear();
            renderContext.Frame = saved;
            renderContext.SetCullingInverted(savedInverted);
            renderContext.SetViewProjection(savedView, savedProjection);
            if (saved != null)
            {
                renderContext.Bind(savedTarget, savedViewport);
            }
        }
    }

    /// <summary>The first enabled directional light (with shadows, when asked).</summary>
    public Light? MainLight(bool requireShadows = true)
    {
        foreach (var light in lights)
        {
            if (light.IsActiveAndEnabled && light.Kind == LightKind.Directional && (!requireShadows || light.Shadows))
            {
                return light;
            }
        }

        return null;
    }

    internal int Register(Camera camera)
    {
        cameras.Add(camera);
        return nextCameraOrder++;
    }

    internal void Unregister(Camera camera) => cameras.Remove(camera);

    internal void Register(Light light) => lights.Add(light);

    internal void Unregister(Light light) => lights.Remove(light);

    internal void Register(MeshRenderer renderer) => renderers.Add(renderer);

    internal void Unregister(MeshRenderer renderer) => renderers.Remove(renderer);

    internal void Register(ParticleEmitter emitter) => emitters.Add(emitter);

    internal void Unregister(ParticleEmitter emitter) => emitters.Remove(emitter);

    /// <summary>
    /// Calls a pass's or a feature's step; when it throws, the failure is reported once for that source and
    /// message (a pass that throws every frame does not flood the log) and the frame goes on.
    /// </summary>
    internal void Guarded<TSource, TState>(TSource source, TState state, Action<TSource, TState> step, string what)
        where TSource : class
    {
        try
        {
            step(source, state);
        }
        catch (Exception failure)
        {
            var name = source is RenderPass pass ? pass.Name : source is RendererFeature feature ? feature.Name : source.GetType().Name;
            ReportOnce(source, failure, "the " + what + " of " + name + " failed and was skipped");
        }
    }

    /// <summary>Logs a failure of a render step the first time that source fails with that message.</summary>
    internal void ReportOnce(object source, Exception failure, string what)
    {
        if (reported.Add((source, failure.Message)))
        {
            EngineLog.Write($"{what}: {failure.GetType().Name}: {failure.Message}", failure.StackTrace ?? string.Empty, LogKind.Exception);
        }
    }

    internal void NotifyBeginCamera(RenderContext renderContext, Camera camera)
    {
        for (var i = 0; i < beginCamera.Count; i++)
        {
            try
            {
                beginCamera[i](renderContext, camera);
            }
            catch (Exception failure)
            {
                EngineLog.Exception(failure);
            }
        }
    }

    private void SortCameras()
    {
        sorted.Clear();
        foreach (var camera in cameras)
        {
            if (camera.IsActiveAndEnabled)
            {
                // Insertion keeps creation order among cameras of equal depth.
                var at = sorted.Count;
                while (at > 0 && sorted[at - 1].Depth > camera.Depth)
                {
                    at--;
                }

                sorted.Insert(at, camera);
            }
        }
    }

    /// <summary>The last base game camera that draws to the screen and is neither the UI camera nor a clear camera.</summary>
    private Camera? FindLastScreenBase(Camera? ui)
    {
        for (var i = sorted.Count - 1; i >= 0; i--)
        {
            var camera = sorted[i];
            var data = camera.Data;
            if (camera.Kind == CameraKind.Game && camera.TargetTexture == null && camera != ui && data != null && !data.isClearCamera && data.Role == CameraRole.Base)
            {
                return camera;
            }
        }

        return null;
    }

    private void RenderStack(Camera baseCamera, bool isLastBase, bool single)
    {
        if (stackDepth == stacks.Count)
        {
            stacks.Add(new List<Camera>());
        }

        var stack = stacks[stackDepth++];
        try
        {
            RenderStack(baseCamera, isLastBase, single, stack);
        }
        finally
        {
            stack.Clear();
            stackDepth--;
        }
    }

    private void RenderStack(Camera baseCamera, bool isLastBase, bool single, List<Camera> stack)
    {
        var pipeline = CurrentPipeline;
        var data = baseCamera.Data;
        var renderer = pipeline.RendererAt(data?.RendererIndex ?? -1);
        if (!single && data != null && renderer.SupportsCameraStacking)
        {
            foreach (var overlay in data.Stack)
            {
                if (overlay is { IsDestroyed: false, IsActiveAndEnabled: true } && overlay.Data?.Role == CameraRole.Overlay && overlay != baseCamera)
                {
                    stack.Add(overlay);
                }
            }

            var ui = UiCamera;
            if (isLastBase && ui != null && ui != baseCamera && !stack.Contains(ui))
            {
                stack.Add(ui);
            }
        }

        var final = baseCamera.TargetTexture.Alive() ? baseCamera.TargetTexture : null;
        var finalWidth = final?.Width ?? ScreenWidth;
        var finalHeight = final?.Height ?? ScreenHeight;
        var viewport = baseCamera.Viewport;
        var pixelRect = new RectF(
            MathF.Round(viewport.X * finalWidth),
            MathF.Round(viewport.Y * finalHeight),
            Math.Max(1, MathF.Round(viewport.Width * finalWidth)),
            Math.Max(1, MathF.Round(viewport.Height * finalHeight)));
        var hdr = Extension.EffectiveHdr(baseCamera.AllowHdr && pipeline.SupportsHdr);
        var samples = baseCamera.AllowMsaa ? Math.Max(1, pipeline.MsaaSamples) : 1;
        var descriptor = new RenderTextureDescriptor((int)pixelRect.Width, (int)pixelRect.Height, hdr ? HdrFormat : RenderTextureFormat.Rgba8, 24, samples);
        var intermediate = hdr || samples > 1 || pipeline.SupportsCameraDepthTexture(Extension) || StackHasPasses(pipeline, baseCamera, stack)
            ? Textures.Get(descriptor, "_CameraColorAttachment")
            : null;

        var target = intermediate ?? final;
        var targetRect = intermediate != null ? new RectF(0, 0, descriptor.Width, descriptor.Height) : pixelRect;
        try
        {
            RenderCamera(baseCamera, renderer, pipeline, target, targetRect, descriptor, hdr, isLastBase, overlay: false, finishesPicture: stack.Count == 0);
            for (var i = 0; i < stack.Count; i++)
            {
                var overlay = stack[i];
                RenderCamera(overlay, pipeline.RendererAt(overlay.Data?.RendererIndex ?? -1), pipeline, target, targetRect, descriptor, hdr, isLastBase, overlay: true, finishesPicture: i == stack.Count - 1);
            }
        }
        finally
        {
            // Whatever a camera of the stack did, the picture drawn so far reaches the target and the colour
            // target goes back to the pool.
            if (intermediate != null)
            {
                try
                {
                    context.Bind(final, pixelRect);
                    Backend.Copy(intermediate);
                }
                finally
                {
                    Textures.Release(intermediate);
                }
            }
        }

        drewToScreen |= final == null;
    }

    private static bool StackHasPasses(RenderPipelineAsset pipeline, Camera baseCamera, List<Camera> stack)
    {
        if (HasPasses(pipeline, baseCamera))
        {
            return true;
        }

        for (var i = 0; i < stack.Count; i++)
        {
            if (HasPasses(pipeline, stack[i]))
            {
                return true;
            }
        }

        return false;
    }

    private static bool HasPasses(RenderPipelineAsset pipeline, Camera camera)
    {
        var data = camera.Data;
        if (data != null && data.standardPass.Exists(static p => p != null))
        {
            return true;
        }

        return pipeline.RendererAt(data?.RendererIndex ?? -1).Features.Exists(static f => f is { IsDestroyed: false, IsActive: true });
    }

    private void RenderCamera(Camera camera, RendererAsset rendererAsset, RenderPipelineAsset pipeline, RenderTexture? target, RectF rect, RenderTextureDescriptor descriptor, bool hdr, bool isLastBase, bool overlay, bool finishesPicture)
    {
        var renderer = rendererAsset.Renderer;
        var frame = camera.Frame;
        frame.Begin(renderer);
        frame.ColorTarget = target;
        frame.PixelRect = rect;
        frame.TargetDescriptor = descriptor with { DepthBits = 0, MsaaSamples = 1 };
        frame.IsHdr = hdr;
        frame.IsLastBaseCamera = isLastBase;
        frame.IsOverlay = overlay;
        frame.FinishesPicture = finishesPicture;
        frame.View = camera.ViewMatrix;
        frame.Projection = camera.ProjectionMatrix(rect.Height > 0 ? rect.Width / rect.Height : 1f);
        frame.Position = camera.Transform.Position;
        frame.CullingMask = camera.Kind == CameraKind.Game ? (int)((uint)camera.CullingMask & Extension.GameCameraCullMask) : camera.CullingMask;
        frame.RendersShadows = (frame.Data?.RenderShadows ?? true) && pipeline.ShadowDistance > 0 && MainLight() != null && Extension.CameraRendersShadows(camera.CullingMask);
        frame.RequiresDepthTexture = pipeline.SupportsCameraDepthTexture(Extension);
        var outer = RenderingCamera;
        RenderingCamera = camera;
        try
        {
            renderer.Render(context, frame);
        }
        finally
        {
            RenderingCamera = outer;
        }
    }
}
