using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Raylib_cs;
using Mesh = Engine.Rendering.Mesh;

namespace Engine.RaylibBackend.Rendering;

/// <summary>
/// A mesh on the GPU: one vertex array with position, UV, normal and colour buffers and indices of 16 bits, or of
/// 32 bits for a mesh of more vertices than 16 bits can number, and for a skinned mesh the bone numbers and weights
/// (at <see cref="BoneIndexLocation"/> and <see cref="BoneWeightLocation"/>, which the skinning variants declare). A
/// mesh that changed but kept its sizes (one rebuilt every frame) is written into the same buffers, through a reused
/// index array, so it costs no allocation.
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
        Version = mesh.Version;
        VertexCount = mesh.VertexCount;
        IndexCount = mesh.Indices.Count;
        WideIndices = VertexCount > ushort.MaxValue + 1;
        shortIndices = WideIndices ? [] : new ushort[IndexCount];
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
        var indices = Indices(mesh);
        fixed (byte* p = indices)
        {
            buffers[4] = Rlgl.LoadVertexBufferElement(p, indices.Length, false);
        }

        Rlgl.DisableVertexArray();
    }

    public bool IsSkinned { get; }

    public uint VertexArrayId { get; }

    public int VertexCount { get; }

    public int IndexCount { get; }

    public int Version { get; private set; }

    /// <summary>Whether the indices have 32 bits (the mesh has more vertices than 16 bits can number).</summary>
    public bool WideIndices { get; }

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

        var indices = Indices(mesh);
        fixed (byte* p = indices)
        {
            Rlgl.UpdateVertexBufferElements(buffers[4], p, indices.Length, 0);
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

    /// <summary>The index bytes in the width the mesh needs: its own 32-bit indices as they are, else narrowed.</summary>
    private ReadOnlySpan<byte> Indices(Mesh mesh)
    {
        var source = mesh.IndexData;
        if (WideIndices)
        {
            return MemoryMarshal.AsBytes(source);
        }

        for (var i = 0; i < source.Length; i++)
        {
            shortIndices[i] = (ushort)source[i];
        }

        return MemoryMarshal.AsBytes(shortIndices.AsSpan());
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
