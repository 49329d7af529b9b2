using System.Numerics;
using Engine.Bundles;
using Engine.Graphics;

namespace Engine.Rendering;

/// <summary>Where a command draws: the camera's target, a temporary by property id, or a render texture.</summary>
public readonly record struct RenderTargetId(RenderTargetKind Kind, int PropertyId, RenderTexture? Texture)
{
    public static readonly RenderTargetId CameraTarget = new(RenderTargetKind.Camera, -1, null);

    /// <summary>No target: a full-screen draw without a source.</summary>
    public static readonly RenderTargetId None;

    public static RenderTargetId Of(int propertyId) => new(RenderTargetKind.Temporary, propertyId, null);

    public static RenderTargetId Of(string propertyName) => Of(ShaderIds.Of(propertyName));

    public static RenderTargetId Of(RenderTexture texture) => new(RenderTargetKind.Texture, -1, texture);

    public static implicit operator RenderTargetId(RenderTexture texture) => Of(texture);
}

public enum RenderTargetKind : byte
{
    None,
    Camera,
    Temporary,
    Texture,
}

internal enum CommandKind : byte
{
    SetTarget,
    Clear,
    DrawFullScreen,
    Copy,
    DrawMesh,
    DrawRenderer,
    SetGlobalTexture,
    SetGlobalValue,
    EnableKeyword,
    DisableKeyword,
    GetTemporary,
    ReleaseTemporary,
    SetViewProjection,
    SetCullingInverted,
}

internal readonly record struct Command(
    CommandKind Kind,
    RenderTargetId Target = default,
    RenderTargetId Source = default,
    Material? Material = null,
    int Pass = 0,
    Mesh? Mesh = null,
    MeshRenderer? Renderer = null,
    Matrix4x4 Matrix = default,
    Matrix4x4 Matrix2 = default,
    int PropertyId = -1,
    ShaderValue Value = default,
    string? Keyword = null,
    RenderTextureDescriptor Descriptor = default,
    Color Color = default,
    bool ClearColor = false,
    bool ClearDepth = false,
    bool Inverted = false);

/// <summary>
/// A named list of drawing commands that a pass fills and the render context carries out in order. Take one
/// from the <see cref="CommandBufferPool"/> and give it back after executing it, so no frame allocates one.
/// </summary>
public sealed class CommandBuffer
{
    private readonly List<Command> commands = new();

    public CommandBuffer(string name = "") => Name = name;

    public string Name { get; set; }

    public int Count => commands.Count;

    internal IReadOnlyList<Command> Commands => commands;

    public void Clear() => commands.Clear();

    public void SetRenderTarget(RenderTargetId target) => commands.Add(new Command(CommandKind.SetTarget, Target: target));

    public void ClearRenderTarget(bool depth, bool color, Color background) =>
        commands.Add(new Command(CommandKind.Clear, Color: background, ClearColor: color, ClearDepth: depth));

    /// <summary>Draws <paramref name="source"/> into <paramref name="destination"/> through pass <paramref name="pass"/> of the material (the source is its "_MainTex").</summary>
    public void DrawFullScreen(RenderTargetId source, RenderTargetId destination, Material material, int pass = 0) =>
        commands.Add(new Command(CommandKind.DrawFullScreen, destination, source, material, pass));

    /// <summary>Draws a full-screen triangle with the material into the current target, reading no source.</summary>
    public void DrawFullScreen(Material material, int pass = 0) =>
        commands.Add(new Command(CommandKind.DrawFullScreen, Material: material, Pass: pass));

    /// <summary>A plain copy of the colour of one target into another.</summary>
    public void Copy(RenderTargetId source, RenderTargetId destination) => commands.Add(new Command(CommandKind.Copy, destination, source));

    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int pass = 0) =>
        commands.Add(new Command(CommandKind.DrawMesh, Material: material, Pass: pass, Mesh: mesh, Matrix: matrix));

    /// <summary>Draws a renderer's mesh at its place with another material (pass -1 draws every pass).</summary>
    public void DrawRenderer(MeshRenderer renderer, Material material, int pass = 0) =>
        commands.Add(new Command(CommandKind.DrawRenderer, Material: material, Pass: pass, Renderer: renderer));

    public void SetGlobalTexture(int id, RenderTargetId texture) => commands.Add(new Command(CommandKind.SetGlobalTexture, Source: texture, PropertyId: id));

    public void SetGlobalFloat(int id, float value) => commands.Add(new Command(CommandKind.SetGlobalValue, PropertyId: id, Value: ShaderValue.Of(value)));

    public void SetGlobalVector(int id, Vector4 value) => commands.Add(new Command(CommandKind.SetGlobalValue, PropertyId: id, Value: ShaderValue.Of(value)));

    public void SetGlobalColor(int id, Color value) => commands.Add(new Command(CommandKind.SetGlobalValue, PropertyId: id, Value: ShaderValue.Of(value)));

    public void SetGlobalMatrix(int id, Matrix4x4 value) => commands.Add(new Command(CommandKind.SetGlobalValue, PropertyId: id, Value: ShaderValue.Of(value)));

    public void EnableShaderKeyword(string keyword) => commands.Add(new Command(CommandKind.EnableKeyword, Keyword: keyword));

    public void DisableShaderKeyword(string keyword) => commands.Add(new Command(CommandKind.DisableKeyword, Keyword: keyword));

    /// <summary>Takes a pooled texture for this property id; it becomes the global texture of that id until released.</summary>
    public void GetTemporaryRT(int id, RenderTextureDescriptor descriptor) =>
        commands.Add(new Command(CommandKind.GetTemporary, PropertyId: id, Descriptor: descriptor));

    public void ReleaseTemporaryRT(int id) => commands.Add(new Command(CommandKind.ReleaseTemporary, PropertyId: id));

    public void SetViewProjectionMatrices(Matrix4x4 view, Matrix4x4 projection) =>
        commands.Add(new Command(CommandKind.SetViewProjection, Matrix: view, Matrix2: projection));

    /// <summary>
    /// While on, draws that cull back faces cull front ones and the other way round; a mirrored view flips the
    /// winding of every triangle, and this keeps the faces turned toward its eye. Off again at the end of the camera.
    /// </summary>
    public void SetCullingInverted(bool inverted) => commands.Add(new Command(CommandKind.SetCullingInverted, Inverted: inverted));
}

/// <summary>
/// Command buffers handed out by name and taken back empty, so steady frames reuse the same ones. A buffer that
/// a pass took during a camera render and did not give back (it threw on the way) is taken back when that camera
/// is done.
/// </summary>
public sealed class CommandBufferPool
{
    private readonly Stack<CommandBuffer> free = new();
    private readonly List<CommandBuffer> lent = new();

    public int Created { get; private set; }

    /// <summary>Buffers handed out and not given back.</summary>
    public int Lent => lent.Count;

    public CommandBuffer Get(string name)
    {
        if (!free.TryPop(out var buffer))
        {
            buffer = new CommandBuffer();
            Created++;
        }

        buffer.Name = name;
        lent.Add(buffer);
        return buffer;
    }

    public void Release(CommandBuffer buffer)
    {
        // Buffers go back in the reverse order of taking, so the search from the end finds it at once.
        var at = lent.LastIndexOf(buffer);
        if (at < 0)
        {
            return;
        }

        lent.RemoveAt(at);
        buffer.Clear();
        free.Push(buffer);
    }

    /// <summary>Takes back every buffer still lent beyond the first <paramref name="keep"/>.</summary>
    internal void ReclaimBeyond(int keep)
    {
        while (lent.Count > keep)
        {
            Release(lent[^1]);
        }
    }
}
