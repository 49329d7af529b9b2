using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Graphics;

namespace Engine.Rendering;

/// <summary>
/// Renders one camera with a renderer's settings: culls by layer mask and view volume, queues the camera's
/// attached passes and then each feature's passes, orders them by event (keeping the queue order among equals),
/// and runs its own steps with the queued passes at their events: main-light shadow map, camera depth texture,
/// opaque objects, sky, transparent objects, the display list. Particle emitters are drawn with the objects of
/// their material's kind, each as one mesh of quads facing this camera; they cast no shadow and write no depth
/// texture.
/// </summary>
/// <remarks>
/// A pass may render another camera in the middle of this one (<see cref="RenderSystem.RenderSingleCamera"/>),
/// with this renderer too: each render has its own queue and its own temporaries, so the outer one goes on as if
/// nothing happened. A pass, a feature or a step that throws is reported once and skipped; the camera's clean-ups
/// run whatever happened, so every temporary is back in the pool when the camera is done.
/// </remarks>
public sealed class CameraRenderer
{
    /// <summary>Shader pass light mode of the shadow-map and depth-texture draws.</summary>
    public const string ShadowCasterTag = "ShadowCaster";

    public const string DepthOnlyTag = "DepthOnly";

    private static readonly Comparison<DrawItem> FrontToBack = static (a, b) => a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : a.Distance.CompareTo(b.Distance);
    private static readonly Comparison<DrawItem> BackToFront = static (a, b) => a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : b.Distance.CompareTo(a.Distance);

    private readonly RendererAsset asset;

    // One queue per render under way: a render started from a pass of this renderer's camera gets the next one.
    private readonly List<List<RenderPass>> queues = new();
    private readonly List<DrawItem> items = new();
    private readonly List<string> tags = new();
    private readonly List<string> singleTag = new(1);
    private readonly List<MeshRenderer> casters = new();
    private int depth;

    internal CameraRenderer(RendererAsset asset) => this.asset = asset;

    public RendererAsset Asset => asset;

    /// <summary>The passes queued for the camera now rendering, in the order they run.</summary>
    public IReadOnlyList<RenderPass> QueuedPasses => depth > 0 ? queues[depth - 1] : Array.Empty<RenderPass>();

    /// <summary>The renderer's features, for look-ups by name that go past the public surface on purpose.</summary>
    private List<RendererFeature> rendererFeatures => asset.Features;

    public void EnqueuePass(RenderPass pass)
    {
        if (depth == 0)
        {
            throw new InvalidOperationException("passes are queued while a camera renders, from a feature's or a pass's set-up");
        }

        // Insertion keeps the queue ordered by event and, among equal events, in the order of queuing.
        var queue = queues[depth - 1];
        var at = queue.Count;
        while (at > 0 && queue[at - 1].Event > pass.Event)
        {
            at--;
        }

        queue.Insert(at, pass);
    }

    internal void Render(RenderContext context, CameraFrame frame)
    {
        var system = context.System;

        // Listeners may render another camera in this context; this camera's frame is set only after them.
        system.NotifyBeginCamera(context, frame.Camera);
        if (depth == queues.Count)
        {
            queues.Add(new List<RenderPass>());
        }

        var queue = queues[depth++];
        var scope = context.BeginCameraScope();
        var buffersLent = system.CommandBuffers.Lent;
        context.Frame = frame;
        context.SetCullingInverted(false);
        try
        {
            RenderSteps(context, system, frame, new PassCursor(queue));
        }
        catch (Exception failure)
        {
            // A step of the pipeline's own failed (a draw, say): what was drawn so far still reaches the target.
            system.ReportOnce(frame.Camera, failure, "the render of camera " + frame.Camera.Name + " stopped");
        }
        finally
        {
            foreach (var pass in queue)
            {
                system.Guarded(pass, context, static (p, c) => p.FrameCleanup(c), "clean-up");
            }

            queue.Clear();
            depth--;

            // A pass that swapped the culling and never put it back must not turn the next camera inside out.
            context.SetCullingInverted(false);
            context.EndCameraScope(scope);
            system.CommandBuffers.ReclaimBeyond(buffersLent);
            context.Frame = null;
        }
    }

    private void RenderSteps(RenderContext context, RenderSystem system, CameraFrame frame, PassCursor passes)
    {
        Cull(system, frame);
        CollectPasses(system, frame);
        foreach (var pass in passes.Queue)
        {
            system.Guarded(pass, (context, frame), static (p, a) => p.Configure(a.context, a.frame), "set-up");
        }

        SetCameraGlobals(system, frame);
        RunPassesUpTo(context, frame, ref passes, PassEvent.BeforeShadows);
        if (frame.RendersShadows)
        {
            RenderMainLightShadow(context, system, frame);
        }

        if (frame.RequiresDepthTexture)
        {
            RenderDepthTexture(context, frame);
        }

        context.SetViewProjection(frame.View, frame.Projection);
        context.SetRenderTarget(RenderTargetId.CameraTarget);
        ClearCamera(context, frame);
        RunPassesUpTo(context, frame, ref passes, PassEvent.BeforeOpaque);
        DrawObjects(context, frame, transparent: false);
        RunPassesUpTo(context, frame, ref passes, PassEvent.BeforeSky);
        if (frame.Camera.ClearMode == CameraClear.Sky && !frame.IsOverlay && system.SkyMaterial is { IsDestroyed: false } sky)
        {
            context.SetRenderTarget(RenderTargetId.CameraTarget);
            context.DrawFullScreen(sky, 0, "Sky");
        }

        RunPassesUpTo(context, frame, ref passes, PassEvent.BeforeTransparent);
        DrawObjects(context, frame, transparent: true);
        RunPassesUpTo(context, frame, ref passes, PassEvent.BeforeDisplayList);
        if (frame.Camera.DrawsDisplayList)
        {
            context.SetRenderTarget(RenderTargetId.CameraTarget);
            var stage = DisplayStage.PixelsToClip(system.ScreenHeight, frame.View, frame.Projection);
            context.Backend.DrawDisplayList(frame.Camera.World.Display, stage, clearFirst: false);
            system.DisplayListDrawn = true;
        }

        RunPassesUpTo(context, frame, ref passes, int.MaxValue);
    }

    private void CollectPasses(RenderSystem system, CameraFrame frame)
    {
        if (frame.standardPass is { } attached)
        {
            foreach (var pass in attached)
            {
                if (pass != null)
                {
                    system.Guarded(pass, this, static (p, r) =>
                    {
                        p.Setup(r);
                        r.EnqueuePass(p);
                    }, "set-up");
                }
            }
        }

        foreach (var feature in asset.Features)
        {
            if (feature is { IsDestroyed: false, IsActive: true })
            {
                system.Guarded(feature, (renderer: this, frame), static (f, a) =>
                {
                    f.EnsureCreated();
                    f.AddRenderPasses(a.renderer, a.frame);
                }, "passes");
            }
        }
    }

    /// <summary>Runs the queued passes up to an event; one that throws is reported and the next one runs.</summary>
    private static void RunPassesUpTo(RenderContext context, CameraFrame frame, ref PassCursor passes, int lastEvent)
    {
        var queue = passes.Queue;
        while (passes.Next < queue.Count && queue[passes.Next].Event <= lastEvent)
        {
            var pass = queue[passes.Next++];
            context.System.Guarded(pass, (context, frame), static (p, a) => p.Execute(a.context, a.frame), "pass");
        }
    }

    private static void Cull(RenderSystem system, CameraFrame frame)
    {
        var volume = new ViewVolume(frame.View * frame.Projection);
        var renderers = system.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (renderer.IsVisible && (frame.CullingMask & (1 << renderer.Layer)) != 0 && volume.Intersects(renderer.Bounds))
            {
                frame.visible.Add(renderer);
            }
        }

        var emitters = system.Emitters;
        for (var i = 0; i < emitters.Count; i++)
        {
            var emitter = emitters[i];
            if (emitter.IsDrawn && (frame.CullingMask & (1 << emitter.Owner.Layer)) != 0 && volume.Intersects(ParticleBatch.BoundsOf(emitter.Particles)))
            {
                frame.visibleEmitters.Add(emitter);
            }
        }
    }

    private static void ClearCamera(RenderContext context, CameraFrame frame)
    {
        var camera = frame.Camera;
        if (frame.IsOverlay)
        {
            // An overlay draws over the picture of the cameras under it: it may start on fresh depth, never on
            // a fresh colour, whatever its clear mode says.
            if (camera.ClearMode != CameraClear.Nothing || (frame.Data?.ClearDepth ?? true))
            {
                context.ClearRenderTarget(true, false, camera.Background);
            }

            return;
        }

        switch (camera.ClearMode)
        {
            case CameraClear.Sky:
            case CameraClear.SolidColor:
                context.ClearRenderTarget(true, true, camera.Background);
                break;
            case CameraClear.DepthOnly:
                context.ClearRenderTarget(true, false, camera.Background);
                break;
            case CameraClear.Nothing:
                if (frame.Data?.ClearDepth ?? false)
                {
                    context.ClearRenderTarget(true, false, camera.Background);
                }

                break;
        }
    }

    private void DrawObjects(RenderContext context, CameraFrame frame, bool transparent)
    {
        // The game's tags can change between passes of a frame, so the list is built anew for every drawing.
        context.System.Extension.BuildObjectTags(tags, asset.ObjectTags);
        context.SetRenderTarget(RenderTargetId.CameraTarget);
        DrawWithTags(context, frame.visible, frame.Position, transparent, tags, frame.View, frame.Projection, particlesFacing: frame);
    }

    /// <summary>Queues each visible emitter of the material kind with its quads built to face this camera.</summary>
    private void AddParticleItems(CameraFrame frame, bool transparent)
    {
        var camera = frame.Camera.Transform;
        foreach (var emitter in frame.visibleEmitters)
        {
            // Culling saw it drawable; a listener of this frame may since have destroyed it (its batch given back).
            if (!emitter.IsDrawn)
            {
                continue;
            }

            var material = emitter.Material!;
            if (material.IsTransparent == transparent)
            {
                var mesh = emitter.DrawBatch.Build(emitter.Particles, camera.Right, camera.Up, camera.Forward);
                var distance = Vector3.DistanceSquared(emitter.Transform.Position, frame.Position);
                items.Add(new DrawItem(mesh, null, emitter.Owner.Name, material, material.RenderQueue, distance, Matrix4x4.Identity));
            }
        }
    }

    /// <summary>
    /// Draws the renderers' materials of the kind, and with <paramref name="particlesFacing"/> the emitters that
    /// camera sees, sorted together, with the passes of the tags.
    /// </summary>
    private void DrawWithTags(RenderContext context, List<MeshRenderer> renderers, Vector3 eye, bool transparent, List<string> drawTags, Matrix4x4 view, Matrix4x4 projection, CameraFrame? particlesFacing = null)
    {
        items.Clear();
        if (particlesFacing != null)
        {
            AddParticleItems(particlesFacing, transparent);
        }

        foreach (var renderer in renderers)
        {
            var model = renderer.Transform.WorldMatrix;
            var distance = Vector3.DistanceSquared(model.Translation, eye);
            for (var m = 0; m < renderer.Materials.Count; m++)
            {
                if (renderer.Materials[m] is { IsDestroyed: false } material && material.IsTransparent == transparent)
                {
                    items.Add(new DrawItem(renderer.Mesh!, renderer, renderer.Owner.Name, material, material.RenderQueue, distance, model));
                }
            }
        }

        items.Sort(transparent ? BackToFront : FrontToBack);
        context.SetViewProjection(view, projection);
        foreach (var item in items)
        {
            if (item.Material.Shader is not { } shader)
            {
                continue;
            }

            for (var t = 0; t < drawTags.Count; t++)
            {
                var tag = drawTags[t];
                for (var p = 0; p < shader.Passes.Count; p++)
                {
                    if (string.Equals(shader.Passes[p].LightMode, tag, StringComparison.Ordinal))
                    {
                        context.DrawMesh(item.Mesh, item.Model, item.Material, p, item.Label, item.Renderer);
                    }
                }
            }
        }
    }

    private void RenderDepthTexture(RenderContext context, CameraFrame frame)
    {
        // The window depth in a 32-bit float, as precise as the depth buffer: 16-bit float cannot tell 30 units from 31.
        var descriptor = frame.TargetDescriptor with { Format = RenderTextureFormat.R32Float, DepthBits = 24, MsaaSamples = 1, Filter = TextureFilter.Point };
        var depth = context.GetTemporary(ShaderIds.CameraDepthTexture, descriptor);
        context.Bind(depth, context.FullRect(depth));
        context.ClearRenderTarget(true, true, new Color(1, 1, 1, 1));
        singleTag.Clear();
        singleTag.Add(DepthOnlyTag);
        DrawWithTags(context, frame.visible, frame.Position, transparent: false, singleTag, frame.View, frame.Projection);
    }

    private void RenderMainLightShadow(RenderContext context, RenderSystem system, CameraFrame frame)
    {
        if (system.MainLight() is not { } light)
        {
            return;
        }

        var pipeline = system.CurrentPipeline;
        var slice = system.Extension.TryGetShadowBounds(light.CullingMask, out var fitted)
            ? ShadowSlice.Fit(fitted, light.Transform.Position, light.Transform.Rotation)
            : ShadowSlice.Fit(ViewBox(frame, pipeline.ShadowDistance), light.Transform.Position, light.Transform.Rotation);
        system.LastShadowSlice = slice;
        var size = Math.Max(16, pipeline.ShadowResolution);
        var map = context.GetTemporary(ShaderIds.MainLightShadowMap, new RenderTextureDescriptor(size, size, RenderTextureFormat.RgbaHalf, 24, 1, TextureFilter.Point));
        context.Bind(map, context.FullRect(map));
        context.ClearRenderTarget(true, true, new Color(1, 1, 1, 1));
        var volume = new ViewVolume(slice.View * slice.Projection);
        casters.Clear();
        var renderers = system.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (renderer.IsVisible && renderer.CastShadows && (light.CullingMask & frame.CullingMask & (1 << renderer.Layer)) != 0 && volume.Intersects(renderer.Bounds))
            {
                casters.Add(renderer);
            }
        }

        singleTag.Clear();
        singleTag.Add(ShadowCasterTag);
        DrawWithTags(context, casters, light.Transform.Position, transparent: false, singleTag, slice.View, slice.Projection);
        casters.Clear();
        var globals = context.Globals;
        globals.SetMatrix(ShaderIds.MainLightShadowMatrix, slice.WorldToShadow);
        globals.SetFloat(ShaderIds.MainLightShadowStrength, light.ShadowStrength);
    }

    /// <summary>The box the unfitted shadow covers: the camera's view up to the shadow distance.</summary>
    private static Bounds ViewBox(CameraFrame frame, float distance)
    {
        var forward = frame.Camera.Transform.Forward;
        return new Bounds(frame.Position + (forward * (distance / 2)), new Vector3(distance / 2));
    }

    private static void SetCameraGlobals(RenderSystem system, CameraFrame frame)
    {
        var globals = system.Globals;
        globals.SetVector(ShaderIds.CameraPosition, new Vector4(frame.Position, 1));
        globals.SetVector(ShaderIds.ScreenParams, new Vector4(frame.PixelRect.Width, frame.PixelRect.Height, 0, 0));
        // Scrolling and flowing shaders read game time, so a paused world (time scale 0) stands still.
        var time = (float)system.World.Time.GameTime;
        globals.SetVector(ShaderIds.Time, new Vector4(time / 20, time, time * 2, time * 3));
        globals.SetFloat(ShaderIds.MainLightShadowStrength, 0f);
        if (system.MainLight(requireShadows: false) is { } light)
        {
            var direction = -light.Transform.Forward;
            globals.SetVector(ShaderIds.MainLightDirection, new Vector4(direction, 0));
            globals.SetColor(ShaderIds.MainLightColor, Scaled(light.Color, light.Intensity));
        }
        else
        {
            globals.SetColor(ShaderIds.MainLightColor, Color.Black);
        }

        system.Lighting.WriteGlobals(globals);
    }

    private static Color Scaled(Color color, float by) => new(color.R * by, color.G * by, color.B * by, color.A);

    /// <summary>A render's queue and the next pass of it to run.</summary>
    private struct PassCursor(List<RenderPass> queue)
    {
        public readonly List<RenderPass> Queue = queue;
        public int Next;
    }

    private readonly record struct DrawItem(Mesh Mesh, MeshRenderer? Renderer, string Label, Material Material, int Queue, float Distance, Matrix4x4 Model);
}
