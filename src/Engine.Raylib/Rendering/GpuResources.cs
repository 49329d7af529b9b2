using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Raylib_cs;
using Mesh = Engine.Rendering.Mesh;

namespace Engine.RaylibBackend.Rendering;

/// <summary>A render texture on the GPU: a framebuffer with a colour texture and a depth-stencil buffer.</summary>
internal sealed class GpuTarget : IDisposable
{
    private readonly GlNative? gl;
    private readonly uint depthId;
    private readonly bool depthIsRenderbuffer;

    public GpuTarget(RenderTextureDescriptor descriptor, GlNative? gl)
    {
        this.gl = gl;
        Width = descriptor.Width;
        Height = descriptor.Height;
        Format = PixelFormatOf(descriptor.Format);
        unsafe
        {
            ColorId = Rlgl.LoadTexture(null, Width, Height, Format, 1);
        }

        var filter = descriptor.Filter == Engine.Rendering.TextureFilter.Point ? 0x2600 : 0x2601;
        var wrap = descriptor.Wrap == Engine.Rendering.TextureWrap.Repeat ? 0x2901 : 0x812F;
        Rlgl.TextureParameters(ColorId, 0x2800, filter);
        Rlgl.TextureParameters(ColorId, 0x2801, filter);
        Rlgl.TextureParameters(ColorId, 0x2802, wrap);
        Rlgl.TextureParameters(ColorId, 0x2803, wrap);
        FramebufferId = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(FramebufferId);
        Rlgl.FramebufferAttach(FramebufferId, ColorId, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (descriptor.DepthBits > 0)
        {
            if (gl != null)
            {
                Rlgl.EnableFramebuffer(FramebufferId);
                depthId = gl.AttachDepthStencil(Width, Height);
                depthIsRenderbuffer = true;
                HasStencil = true;
            }
            else
            {
                depthId = Rlgl.LoadTextureDepth(Width, Height, true);
                Rlgl.FramebufferAttach(FramebufferId, depthId, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
            }
        }

        var complete = Rlgl.FramebufferComplete(FramebufferId);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Dispose();
            throw new InvalidOperationException($"the GPU refused a {Width}x{Height} {descriptor.Format} render target");
        }
    }

    public uint FramebufferId { get; }

    public uint ColorId { get; }

    public int Width { get; }

    public int Height { get; }

    public PixelFormat Format { get; }

    public bool HasStencil { get; }

    public static PixelFormat PixelFormatOf(RenderTextureFormat format) => format switch
    {
        // The packed float format is not offered through this layer; 16-bit float stands in for it.
        RenderTextureFormat.RgbaHalf or RenderTextureFormat.B10G11R11Float => PixelFormat.UncompressedR16G16B16A16,
        _ => PixelFormat.UncompressedR8G8B8A8,
    };

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(FramebufferId);
        Rlgl.UnloadTexture(ColorId);
        if (depthIsRenderbuffer)
        {
            gl?.DeleteRenderbuffer(depthId);
        }
    }
}

/// <summary>
/// A mesh on the GPU: one vertex array with position, UV, normal and colour buffers and 16-bit indices, and for a
/// skinned mesh the bone numbers and weights (at <see cref="BoneIndexLocation"/> and <see cref="BoneWeightLocation"/>,
/// which the skinning variants declare). A mesh that changed but kept its sizes (one rebuilt every frame) is
/// written into the same buffers, through a reused index array, so it costs no allocation.
/// </summary>
internal sealed class GpuMesh : IDisposable
{
    public const uint BoneIndexLocation = 6;
    public const uint BoneWeightLocation = 7;

    private readonly uint[] buffers = new uint[7];
    private readonly ushort[] shortIndices;

    public unsafe GpuMesh(Mesh mesh, object owner)
    {
        Owner = owner;
        if (mesh.VertexCount > ushort.MaxValue + 1)
        {
            throw new InvalidOperationException($"mesh '{mesh.Name}' has {mesh.VertexCount} vertices; this backend draws at most 65536 per mesh");
        }

        Version = mesh.Version;
        VertexCount = mesh.VertexCount;
        IndexCount = mesh.Indices.Count;
        shortIndices = new ushort[IndexCount];
        VertexArrayId = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(VertexArrayId);
        fixed (Vector3* p = mesh.PositionData)
        {
            buffers[0] = Attribute(0, p, VertexCount * sizeof(Vector3), 3);
        }

        fixed (Vector2* p = mesh.UvData)
        {
            buffers[1] = Attribute(1, p, VertexCount * sizeof(Vector2), 2);
        }

        fixed (Vector3* p = mesh.NormalData)
        {
            buffers[2] = Attribute(2, p, VertexCount * sizeof(Vector3), 3);
        }

        fixed (Vector4* p = Colors(mesh))
        {
            buffers[3] = Attribute(3, p, VertexCount * sizeof(Vector4), 4);
        }

        if (mesh.IsSkinned)
        {
            fixed (Vector4* p = mesh.BoneIndexData)
            {
                buffers[5] = Attribute(BoneIndexLocation, p, VertexCount * sizeof(Vector4), 4);
            }

            fixed (Vector4* p = mesh.BoneWeightData)
            {
                buffers[6] = Attribute(BoneWeightLocation, p, VertexCount * sizeof(Vector4), 4);
            }
        }

        IsSkinned = mesh.IsSkinned;
        fixed (ushort* p = ShortIndices(mesh))
        {
            buffers[4] = Rlgl.LoadVertexBufferElement(p, IndexCount * sizeof(ushort), false);
        }

        Rlgl.DisableVertexArray();
    }

    public bool IsSkinned { get; }

    public uint VertexArrayId { get; }

    public int VertexCount { get; }

    public int IndexCount { get; }

    public int Version { get; private set; }

    /// <summary>Whether <paramref name="mesh"/>'s new data fits these buffers as they are.</summary>
    public bool Fits(Mesh mesh) => mesh.VertexCount == VertexCount && mesh.Indices.Count == IndexCount && mesh.IsSkinned == IsSkinned;

    /// <summary>Writes a mesh of the same sizes (see <see cref="Fits"/>) into the buffers.</summary>
    public unsafe void Update(Mesh mesh)
    {
        Version = mesh.Version;
        Rlgl.EnableVertexArray(VertexArrayId);
        fixed (Vector3* p = mesh.PositionData)
        {
            Rlgl.UpdateVertexBuffer(buffers[0], p, VertexCount * sizeof(Vector3), 0);
        }

        fixed (Vector2* p = mesh.UvData)
        {
            Rlgl.UpdateVertexBuffer(buffers[1], p, VertexCount * sizeof(Vector2), 0);
        }

        fixed (Vector3* p = mesh.NormalData)
        {
            Rlgl.UpdateVertexBuffer(buffers[2], p, VertexCount * sizeof(Vector3), 0);
        }

        fixed (Vector4* p = Colors(mesh))
        {
            Rlgl.UpdateVertexBuffer(buffers[3], p, VertexCount * sizeof(Vector4), 0);
        }

        if (IsSkinned)
        {
            fixed (Vector4* p = mesh.BoneIndexData)
            {
                Rlgl.UpdateVertexBuffer(buffers[5], p, VertexCount * sizeof(Vector4), 0);
            }

            fixed (Vector4* p = mesh.BoneWeightData)
            {
                Rlgl.UpdateVertexBuffer(buffers[6], p, VertexCount * sizeof(Vector4), 0);
            }
        }

        fixed (ushort* p = ShortIndices(mesh))
        {
            Rlgl.UpdateVertexBufferElements(buffers[4], p, IndexCount * sizeof(ushort), 0);
        }

        Rlgl.DisableVertexArray();
    }

    /// <summary>The backend that uploaded it: its ids mean something only in that backend's GL context.</summary>
    public object Owner { get; }

    public void Dispose()
    {
        foreach (var buffer in buffers)
        {
            if (buffer != 0)
            {
                Rlgl.UnloadVertexBuffer(buffer);
            }
        }

        Rlgl.UnloadVertexArray(VertexArrayId);
    }

    // A colour is four floats in the order the shader's vec4 takes them.
    private static ReadOnlySpan<Vector4> Colors(Mesh mesh) => MemoryMarshal.Cast<Engine.Graphics.Color, Vector4>(mesh.ColorData);

    private ReadOnlySpan<ushort> ShortIndices(Mesh mesh)
    {
        var source = mesh.IndexData;
        for (var i = 0; i < source.Length; i++)
        {
            shortIndices[i] = (ushort)source[i];
        }

        return shortIndices;
    }

    private static unsafe uint Attribute(uint location, void* data, int bytes, int components)
    {
        var id = Rlgl.LoadVertexBuffer(data, bytes, false);
        Rlgl.SetVertexAttribute(location, components, 0x1406, false, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        return id;
    }
}

/// <summary>A compiled shader pass variant with the locations of its uniforms, looked up once per property.</summary>
internal sealed class GpuProgram : IDisposable
{
    private readonly Dictionary<int, int> locations = new();

    private GpuProgram(uint id) => Id = id;

    public uint Id { get; }

    public int Model { get; private set; }

    public int View { get; private set; }

    public int Projection { get; private set; }

    /// <summary>Builds one variant; a stage that does not compile or a program that does not link is reported with the shader, pass and keywords.</summary>
    internal const int VertexStage = 0x8B31;
    internal const int FragmentStage = 0x8B30;

    public static unsafe GpuProgram Build(string shader, ShaderPass pass, string variantKey)
    {
        var vertex = CompileStage(ShaderPass.ComposeStage(pass.VertexSource, variantKey, "VERTEX"), VertexStage);
        if (vertex == 0)
        {
            throw new ShaderCompileException(shader, pass.Name, variantKey, "the vertex stage did not compile (the GPU log has the details)");
        }

        var fragment = CompileStage(ShaderPass.ComposeStage(pass.FragmentSource, variantKey, "FRAGMENT"), FragmentStage);
        if (fragment == 0)
        {
            throw new ShaderCompileException(shader, pass.Name, variantKey, "the fragment stage did not compile (the GPU log has the details)");
        }

        var id = Rlgl.LoadShaderProgram(vertex, fragment);
        if (id == 0)
        {
            throw new ShaderCompileException(shader, pass.Name, variantKey, "the stages did not link (the GPU log has the details)");
        }

        var program = new GpuProgram(id);
        program.Model = program.LocationOf("_Model");
        program.View = program.LocationOf("_View");
        program.Projection = program.LocationOf("_Projection");
        return program;
    }

    /// <summary>The uniform location of a property, -1 when the program has none; cached per property id.</summary>
    public int Location(int propertyId)
    {
        if (!locations.TryGetValue(propertyId, out var location))
        {
            location = LocationOf(ShaderIds.NameOf(propertyId));
            locations[propertyId] = location;
        }

        return location;
    }

    public void Dispose() => Rlgl.UnloadShaderProgram(Id);

    private unsafe int LocationOf(string name)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            return Rlgl.GetLocationUniform(Id, (sbyte*)p);
        }
    }

    /// <summary>Compiles one stage; 0 when it does not compile (the GPU log has the details).</summary>
    internal static unsafe uint CompileStage(string source, int type)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(source + "\0");
        fixed (byte* p = bytes)
        {
            return Rlgl.CompileShader((sbyte*)p, type);
        }
    }
}
