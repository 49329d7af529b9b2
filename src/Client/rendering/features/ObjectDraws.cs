using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Rendering;

/// <summary>Light-mode tags of the pipeline that the features' object draws name.</summary>
public static class PipelineTags
{
    public const string Unlit = "Unlit";
    public const string Forward = ShaderPass.DefaultLightMode;
    public const string ForwardOnly = "ForwardOnly";
    public const string ShadowPlane = "ShadowPlane";
    public const string OutLineFront = "OutLineFront";
    public const string OutLineBack = "OutLineBack";
}

/// <summary>Which render queues an object draw takes.</summary>
public enum QueueRange
{
    All,
    Opaque,
}

/// <summary>
/// Draws scene objects by shader pass tag, for features that redraw a layer themselves (with their own culling)
/// or draw the camera's own culling results with other settings. Lists are kept, so steady frames allocate nothing.
/// </summary>
internal sealed class ObjectDraws
{
    private readonly List<MeshRenderer> culled = new();
    private readonly List<(MeshRenderer Renderer, Material Material, int Queue, float Distance)> items = new();

    /// <summary>Culls the scene's renderers with the camera's view and the given layer mask alone, and draws them.</summary>
    public void DrawLayer(RenderContext context, CameraFrame frame, int layerMask, IReadOnlyList<string> tags, bool transparentOrder)
    {
        culled.Clear();
        var viewProjection = frame.View * frame.Projection;
        var renderers = context.System.Renderers;
        for (var r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if (renderer.IsVisible && (layerMask & (1 << renderer.Layer)) != 0 && RenderMath.Intersects(viewProjection, renderer.Bounds))
            {
                culled.Add(renderer);
            }
        }

        context.SetRenderTarget(RenderTargetId.CameraTarget);
        Draw(context, culled, frame.Position, frame.View, frame.Projection, tags, ~0, QueueRange.All, transparentOrder);
        culled.Clear();
    }

    /// <summary>Draws those of <paramref name="renderers"/> on <paramref name="layerMask"/> within the queue range, into the current target.</summary>
    public void Draw(RenderContext context, IReadOnlyList<MeshRenderer> renderers, Vector3 eye, Matrix4x4 view, Matrix4x4 projection, IReadOnlyList<string> tags, int layerMask, QueueRange range, bool transparentOrder)
    {
        // By index over the read-only lists: a foreach would box their enumerators on every draw.
        items.Clear();
        for (var r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if ((layerMask & (1 << renderer.Layer)) == 0 || renderer.Mesh is not { IsDestroyed: false })
            {
                continue;
            }

            var distance = Vector3.DistanceSquared(renderer.Bounds.Center, eye);
            foreach (var material in renderer.Materials)
            {
                if (material.Alive() && (range == QueueRange.All || !material!.IsTransparent))
                {
                    items.Add((renderer, material!, material!.RenderQueue, distance));
                }
            }
        }

        items.Sort(transparentOrder ? BackToFront : FrontToBack);
        context.SetViewProjection(view, projection);
        foreach (var item in items)
        {
            if (item.Material.Shader is not { } shader)
            {
                continue;
            }

            for (var t = 0; t < tags.Count; t++)
            {
                var tag = tags[t];
                for (var pass = 0; pass < shader.Passes.Count; pass++)
                {
                    if (string.Equals(shader.Passes[pass].LightMode, tag, StringComparison.Ordinal))
                    {
                        // Drawn for the renderer, as the camera's own draw is: its own values, light map and (when
                        // skinned) bones go with the mesh, so a redrawn object looks as it does in the plain frame.
                        context.DrawMesh(item.Renderer.Mesh!, item.Renderer.Transform.WorldMatrix, item.Material, pass, item.Renderer.Owner.Name, item.Renderer);
                    }
                }
            }
        }

        items.Clear();
    }

    private static int FrontToBack((MeshRenderer, Material, int Queue, float Distance) a, (MeshRenderer, Material, int Queue, float Distance) b) =>
        a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : a.Distance.CompareTo(b.Distance);

    private static int BackToFront((MeshRenderer, Material, int Queue, float Distance) a, (MeshRenderer, Material, int Queue, float Distance) b) =>
        a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : b.Distance.CompareTo(a.Distance);
}
