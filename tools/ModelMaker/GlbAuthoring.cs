using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace ModelMaker;

/// <summary>
/// Writes glTF 2.0 binary files from code: a scene of named nodes, triangle meshes with normals, UVs, colours and
/// four bone weights per vertex, skins, base-colour materials (with a PNG texture) and animations. Coordinates are
/// the file format's own (right-handed, +Y up, the model's front toward +Z).
/// </summary>
public sealed class GlbAuthoring
{
    private readonly Scene scene;

    public GlbAuthoring()
    {
        Model = ModelRoot.CreateModel();
        scene = Model.UseScene("scene");
    }

    /// <summary>The model being written, for what this helper does not cover.</summary>
    public ModelRoot Model { get; }

    public Node AddRoot(string name) => scene.CreateNode(name);

    public static Node AddChild(Node parent, string name, Vector3 translation)
    {
        var node = parent.CreateNode(name);
        node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, translation);
        return node;
    }

    /// <summary>A material of one base colour, with a base-colour texture when PNG bytes are given.</summary>
    public Material AddMaterial(string name, Vector4 baseColor, byte[]? png = null)
    {
        var material = Model.CreateMaterial(name);
        material.InitializePBRMetallicRoughness();
        var channel = material.FindChannel("BaseColor")!.Value;
        channel.Color = baseColor;
        if (png != null)
        {
            channel.SetTexture(0, Model.UseImage(new MemoryImage(png)), null, TextureWrapMode.REPEAT, TextureWrapMode.REPEAT, TextureMipMapFilter.LINEAR, TextureInterpolationFilter.LINEAR);
        }

        return material;
    }

    /// <summary>Puts a mesh on <paramref name="node"/>, one primitive per part; normals, UVs, colours and weights are left out when none.</summary>
    public Mesh AddMesh(Node node, string name, params (MeshData Data, Material? Material)[] parts)
    {
        var mesh = Model.CreateMesh(name);
        foreach (var (data, material) in parts)
        {
            var primitive = mesh.CreatePrimitive();
            primitive.SetVertexAccessor("POSITION", Vertices(data.Positions, DimensionType.VEC3));
            if (data.Normals != null)
            {
                primitive.SetVertexAccessor("NORMAL", Vertices(data.Normals, DimensionType.VEC3));
            }

            if (data.Uvs != null)
            {
                primitive.SetVertexAccessor("TEXCOORD_0", Vertices(data.Uvs, DimensionType.VEC2));
            }

            if (data.Colors != null)
            {
                primitive.SetVertexAccessor("COLOR_0", Vertices(data.Colors, DimensionType.VEC4));
            }

            if (data.Joints != null && data.Weights != null)
            {
                var joints = data.Joints.SelectMany(static j => new[] { (ushort)j.X, (ushort)j.Y, (ushort)j.Z, (ushort)j.W }).ToArray();
                var view = Model.UseBufferView(MemoryMarshal.AsBytes(joints.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
                var accessor = Model.CreateAccessor();
                accessor.SetVertexData(view, 0, data.Joints.Length, new AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
                primitive.SetVertexAccessor("JOINTS_0", accessor);
                primitive.SetVertexAccessor("WEIGHTS_0", Vertices(data.Weights, DimensionType.VEC4));
            }

            var indexBytes = MemoryMarshal.AsBytes(data.Indices.Select(static i => (uint)i).ToArray().AsSpan()).ToArray();
            var indices = Model.CreateAccessor();
            indices.SetIndexData(Model.UseBufferView(indexBytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, data.Indices.Length, IndexEncodingType.UNSIGNED_INT);
            primitive.SetIndexAccessor(indices);
            if (material != null)
            {
                primitive.Material = material;
            }
        }

        node.Mesh = mesh;
        return mesh;
    }

    /// <summary>Binds the node's mesh to <paramref name="joints"/> in the pose they stand in now.</summary>
    public Skin AddSkin(Node meshNode, string name, params Node[] joints)
    {
        // Each joint's inverse bind matrix undoes its place now: the mesh's vertices are given in the world as the joints stand.
        var skin = Model.CreateSkin(name);
        skin.BindJoints(joints.Select(static j => (j, Matrix4x4.Invert(j.WorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity)).ToList());
        meshNode.Skin = skin;
        return skin;
    }

    public Animation AddAnimation(string name) => Model.CreateAnimation(name);

    public byte[] ToGlb() => Model.WriteGLB().ToArray();

    /// <summary>An accessor of float vectors (or scalars), for parts of a model this helper does not build itself.</summary>
    public Accessor Vertices<T>(T[] values, DimensionType dimensions)
        where T : unmanaged
    {
        var view = Model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = Model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, new AttributeFormat(dimensions, EncodingType.FLOAT, false));
        return accessor;
    }
}

/// <summary>The vertex lists of one mesh primitive as the file format takes them.</summary>
public sealed record MeshData(Vector3[] Positions, int[] Indices)
{
    public Vector3[]? Normals { get; init; }

    public Vector2[]? Uvs { get; init; }

    public Vector4[]? Colors { get; init; }

    /// <summary>Four joint numbers per vertex (of the skin's joints), with <see cref="Weights"/>.</summary>
    public Vector4[]? Joints { get; init; }

    public Vector4[]? Weights { get; init; }
}
