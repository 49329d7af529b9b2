using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Graphics;

namespace Engine.Rendering;

/// <summary>
/// Where passes do their work during a camera render: targets, clears, draws, copies, globals and temporaries,
/// directly or through command buffers. Temporaries taken by property id while a camera renders are given back
/// when that camera is done; a camera rendered from inside another's pass has temporaries of its own, so the
/// outer camera's stay as they were.
/// </summary>
public sealed class RenderContext
{
    // The temporaries of each camera render under way, outermost first; what is taken between cameras joins the
    // outermost camera's, and goes back with it.
    private readonly List<Dictionary<int, RenderTexture>> scopes = new() { new Dictionary<int, RenderTexture>() };
    private readonly List<int> releaseScratch = new();
    private int cameraDepth;
    private RenderTexture? target;
    private RectF viewport;
    private Matrix4x4 view = Matrix4x4.Identity;
    private Matrix4x4 projection = Matrix4x4.Identity;

    internal RenderContext(RenderSystem system) => System = system;

    public RenderSystem System { get; }

    public IRenderBackend Backend => System.Backend;

    public ShaderGlobals Globals => System.Globals;

    /// <summary>The camera being rendered; none between cameras.</summary>
    public CameraFrame? Frame { get; internal set; }

    /// <summary>The texture drawn into now; none for the screen.</summary>
    public RenderTexture? Target => target;

    /// <summary>The temporaries the camera now rendering holds.</summary>
    public int TemporaryCount => Temporaries.Count;

    /// <summary>The viewport of the target drawn into now, in target pixels.</summary>
    public RectF Viewport => viewport;

    /// <summary>The view and projection that mesh draws use now.</summary>
    public (Matrix4x4 View, Matrix4x4 Projection) ViewProjection => (view, projection);

    private Dictionary<int, RenderTexture> Temporaries => scopes[Math.Max(cameraDepth - 1, 0)];

    /// <summary>Whether the faces that draws cull are swapped now (for a mirrored view); see <see cref="SetCullingInverted"/>.</summary>
    public bool CullingInverted { get; private set; }

    public void ExecuteCommandBuffer(CommandBuffer buffer)
    {
        var commands = buffer.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            Execute(commands[i], buffer.Name);
        }
    }

    public void SetRenderTarget(RenderTargetId id)
    {
        if (id.Kind == RenderTargetKind.Camera && Frame != null)
        {
            Bind(Frame.ColorTarget, Frame.PixelRect);
            return;
        }

        var texture = Resolve(id);
        Bind(texture, FullRect(texture));
    }

    public void ClearRenderTarget(bool depth, bool color, Color background) => Backend.Clear(color, depth, background);

    public void SetViewProjection(Matrix4x4 newView, Matrix4x4 newProjection)
    {
        view = newView;
        projection = newProjection;
    }

    /// <summary>
    /// Swaps which faces the following draws cull (back for front, front for back; "off" stays off), for a view
    /// that a mirror turned inside out. A camera always starts and ends with normal culling.
    /// </summary>
    public void SetCullingInverted(bool inverted)
    {
        if (CullingInverted == inverted)
        {
            return;
        }

        CullingInverted = inverted;
        Backend.SetCullingInverted(inverted);
    }

    /// <summary>Draws <paramref name="source"/> (as the material's "_MainTex"; none for no source) into <paramref name="destination"/> with one pass.</summary>
    public void DrawFullScreen(RenderTargetId source, RenderTargetId destination, Material material, int pass = 0, string label = "FullScreen")
    {
        if (source.Kind != RenderTargetKind.None)
        {
            material.SetTexture(ShaderIds.MainTex, Resolve(source));
        }

        SetRenderTarget(destination);
        Backend.Draw(new DrawRequest(null, Matrix4x4.Identity, material, pass, Matrix4x4.Identity, Matrix4x4.Identity, label), Globals);
    }

    /// <summary>Draws a full-screen triangle with the material into the current target.</summary>
    public void DrawFullScreen(Material material, int pass = 0, string label = "FullScreen") =>
        Backend.Draw(new DrawRequest(null, Matrix4x4.Identity, material, pass, Matrix4x4.Identity, Matrix4x4.Identity, label), Globals);

    public void Copy(RenderTargetId source, RenderTargetId destination)
    {
        var from = Resolve(source) ?? throw new InvalidOperationException("the screen cannot be the source of a copy");
        SetRenderTarget(destination);
        Backend.Copy(from);
    }

    /// <summary>
    /// Draws a mesh with a material's pass; drawn for a renderer, the renderer's own values and light map go with it,
    /// and a skinned renderer's bone matrices for its own mesh.
    /// </summary>
    public void DrawMesh(Mesh mesh, Matrix4x4 model, Material material, int pass = 0, string? label = null, MeshRenderer? forRenderer = null) =>
        Backend.Draw(
            new DrawRequest(mesh, model, material, pass, view, projection, label ?? mesh.Name, forRenderer?.DrawValues(System.Lighting), forRenderer != null && forRenderer.Mesh == mesh ? forRenderer.SkinMatrices() : default),
            Globals);

    /// <summary>Draws a renderer's mesh at its place with a material: one pass, or every pass for -1.</summary>
    public void DrawRenderer(MeshRenderer renderer, Material material, int pass = 0)
    {
        if (renderer.Mesh is not { IsDestroyed: false } mesh)
        {
            return;
        }

        var passes = material.Shader?.Passes.Count ?? 0;
        for (var p = pass < 0 ? 0 : pass; p < (pass < 0 ? passes : pass + 1); p++)
        {
            DrawMesh(mesh, renderer.Transform.WorldMatrix, material, p, renderer.Owner.Name, renderer);
        }
    }

    /// <summary>A pooled texture for this property id, set as the global texture of that id until released.</summary>
    public RenderTexture GetTemporary(int id, RenderTextureDescriptor descriptor)
    {
        var temporaries = Temporaries;
        if (temporaries.Remove(id, out var previous))
        {
            System.Textures.Release(previous);
        }

        // A pooled texture may have served under another name before; it reads as what it is taken for now.
        var texture = System.Textures.Get(descriptor, ShaderIds.NameOf(id));
        texture.Name = ShaderIds.NameOf(id);
        temporaries[id] = texture;
        Globals.SetTexture(id, texture);
        return texture;
    }

    /// <summary>
    /// The temporary the camera now rendering holds under <paramref name="id"/>; none when it holds none, even
    /// where a global texture of that id was left by another camera.
    /// </summary>
    public RenderTexture? HeldTemporary(int id) => Temporaries.GetValueOrDefault(id);

    public void ReleaseTemporary(int id)
    {
        if (Temporaries.Remove(id, out var texture))
        {
            System.Textures.Release(texture);
        }
    }

    /// <summary>The texture a target names: none for the screen.</summary>
    public RenderTexture? Resolve(RenderTargetId id) => id.Kind switch
    {
        RenderTargetKind.Camera => Frame?.ColorTarget,
        RenderTargetKind.Texture => id.Texture,
        RenderTargetKind.Temporary => Temporaries.TryGetValue(id.PropertyId, out var texture)
            ? texture
            : Globals.Values.TryGet(id.PropertyId, out var global) ? global.Texture as RenderTexture : null,
        _ => null,
    };

    /// <summary>Starts a camera render's temporaries; <see cref="EndCameraScope"/> gives them back.</summary>
    internal int BeginCameraScope()
    {
        if (++cameraDepth > scopes.Count)
        {
            scopes.Add(new Dictionary<int, RenderTexture>());
        }

        return cameraDepth;
    }

    internal void EndCameraScope(int scope)
    {
        if (scope != cameraDepth)
        {
            throw new InvalidOperationException("camera renders must end in the order they began");
        }

        var temporaries = Temporaries;
        releaseScratch.AddRange(temporaries.Keys);
        foreach (var id in releaseScratch)
        {
            ReleaseTemporary(id);
        }

        releaseScratch.Clear();
        cameraDepth--;
    }

    internal void Bind(RenderTexture? texture, RectF rect)
    {
        target = texture;
        viewport = rect;
        Backend.SetTarget(texture, rect);
    }

    internal RectF FullRect(RenderTexture? texture) =>
        texture != null ? new RectF(0, 0, texture.Width, texture.Height) : new RectF(0, 0, System.ScreenWidth, System.ScreenHeight);

    private void Execute(in Command command, string buffer)
    {
        switch (command.Kind)
        {
            case CommandKind.SetTarget:
                SetRenderTarget(command.Target);
                break;
            case CommandKind.Clear:
                ClearRenderTarget(command.ClearDepth, command.ClearColor, command.Color);
                break;
            case CommandKind.DrawFullScreen:
                DrawFullScreen(command.Source, command.Target.Kind == RenderTargetKind.None ? new RenderTargetId(RenderTargetKind.Texture, -1, target) : command.Target, command.Material!, command.Pass, buffer);
                break;
            case CommandKind.Copy:
                Copy(command.Source, command.Target);
                break;
            case CommandKind.DrawMesh:
                DrawMesh(command.Mesh!, command.Matrix, command.Material!, command.Pass, buffer);
                break;
            case CommandKind.DrawRenderer:
                DrawRenderer(command.Renderer!, command.Material!, command.Pass);
                break;
            case CommandKind.SetGlobalTexture:
                Globals.SetTexture(command.PropertyId, Resolve(command.Source));
                break;
            case CommandKind.SetGlobalValue:
                Globals.Values.Set(command.PropertyId, command.Value);
                break;
            case CommandKind.EnableKeyword:
                Globals.EnableKeyword(command.Keyword!);
                break;
            case CommandKind.DisableKeyword:
                Globals.DisableKeyword(command.Keyword!);
                break;
            case CommandKind.GetTemporary:
                GetTemporary(command.PropertyId, command.Descriptor);
                break;
            case CommandKind.ReleaseTemporary:
                ReleaseTemporary(command.PropertyId);
                break;
            case CommandKind.SetViewProjection:
                SetViewProjection(command.Matrix, command.Matrix2);
                break;
            case CommandKind.SetCullingInverted:
                SetCullingInverted(command.Inverted);
                break;
        }
    }
}
