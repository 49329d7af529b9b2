using System.Numerics;
using Engine.Bundles;
using Engine.Graphics;

namespace Engine.Rendering;

/// <summary>
/// Triangles with positions, normals, UVs and colours per vertex and an index list, and for a mesh that bones move,
/// up to four bone weights per vertex with the bind pose of each bone (<see cref="SetSkin"/>). <see cref="Version"/>
/// counts changes, so a backend uploads a mesh again only after it changed.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] positions = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector2[] uvs = Array.Empty<Vector2>();
    private Color[] colors = Array.Empty<Color>();
    private int[] indices = Array.Empty<int>();
    private Vector4[] boneIndices = Array.Empty<Vector4>();
    private Vector4[] boneWeights = Array.Empty<Vector4>();
    private Matrix4x4[] bindPoses = Array.Empty<Matrix4x4>();

    public Mesh(string name = "Mesh")
        : base(name)
    {
    }

    public int Version { get; private set; }

    public Bounds Bounds { get; private set; }

    public IReadOnlyList<Vector3> Positions => positions;

    public IReadOnlyList<Vector3> Normals => normals;

    public IReadOnlyList<Vector2> Uvs => uvs;

    public IReadOnlyList<Color> Colors => colors;

    public IReadOnlyList<int> Indices => indices;

    public int VertexCount => positions.Length;

    /// <summary>How many of the indices, from the first, are drawn: all of them unless <see cref="MarkRewritten"/> said fewer.</summary>
    public int DrawnIndexCount { get; private set; }

    /// <summary>The vertex data as stored, for a backend that uploads it without copying.</summary>
    public ReadOnlySpan<Vector3> PositionData => positions;

    public ReadOnlySpan<Vector3> NormalData => normals;

    public ReadOnlySpan<Vector2> UvData => uvs;

    public ReadOnlySpan<Color> ColorData => colors;

    public ReadOnlySpan<int> IndexData => indices;

    /// <summary>Whether bones move the vertices: the mesh has bind poses and a weight set per vertex.</summary>
    public bool IsSkinned => bindPoses.Length > 0;

    /// <summary>
    /// Per bone, the matrix from the mesh's space to that bone's own space in the pose the mesh was made in (the
    /// inverse of the bone's place then).
    /// </summary>
    public IReadOnlyList<Matrix4x4> BindPoses => bindPoses;

    /// <summary>Per vertex, its four bones and their weights (weights sum to 1; unused bones have weight 0).</summary>
    public VertexSkin SkinOf(int vertex)
    {
        var bones = boneIndices[vertex];
        return new VertexSkin((int)bones.X, (int)bones.Y, (int)bones.Z, (int)bones.W, boneWeights[vertex]);
    }

    /// <summary>The bone numbers of each vertex as four floats, for a backend that uploads them as they are.</summary>
    public ReadOnlySpan<Vector4> BoneIndexData => boneIndices;

    public ReadOnlySpan<Vector4> BoneWeightData => boneWeights;

    /// <summary>Whatever the GPU backend made of the mesh; released by the backend.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Called when the mesh is destroyed, so the backend frees its buffers (meshes made at run time, such as an effect's particles, come and go).</summary>
    public event Action<Mesh>? Released;

    /// <summary>
    /// Replaces the mesh's data. Normals, UVs and colours may be empty (they then read as up, zero and white) or
    /// must have one entry per position; every index must name a vertex and they must form whole triangles.
    /// </summary>
    public void SetData(Vector3[] newPositions, int[] newIndices, Vector3[]? newNormals = null, Vector2[]? newUvs = null, Color[]? newColors = null)
    {
        Check(newNormals?.Length, newPositions.Length, "normals");
        Check(newUvs?.Length, newPositions.Length, "UVs");
        Check(newColors?.Length, newPositions.Length, "colours");
        if (newIndices.Length % 3 != 0)
        {
            throw new ArgumentException($"mesh '{Name}': {newIndices.Length} indices make no whole triangles");
        }

        foreach (var index in newIndices)
        {
            if ((uint)index >= (uint)newPositions.Length)
            {
                throw new ArgumentException($"mesh '{Name}': index {index} names no vertex of {newPositions.Length}");
            }
        }

        positions = newPositions;
        indices = newIndices;
        normals = Fill(newNormals, newPositions.Length, Vector3.UnitY);
        uvs = Fill(newUvs, newPositions.Length, Vector2.Zero);
        colors = Fill(newColors, newPositions.Length, Color.White);

        // Weights name vertices by number, so they cannot outlive the vertices they were made for.
        boneIndices = Array.Empty<Vector4>();
        boneWeights = Array.Empty<Vector4>();
        bindPoses = Array.Empty<Matrix4x4>();
        DrawnIndexCount = newIndices.Length;
        RecalculateBounds();
        Version++;
    }

    /// <summary>
    /// Makes the mesh one that bones move: one weight set per vertex of the current data and one bind pose per bone
    /// (at most <see cref="SkinnedMeshRenderer.MaxBones"/>). Each vertex's weights are scaled to sum to 1; a weight
    /// that is negative or not a number, weights that sum to nothing, or a weighted bone past the bind poses are
    /// refused. A bone of weight 0 is not read, so whatever number it has becomes 0.
    /// </summary>
    public void SetSkin(VertexSkin[] skin, Matrix4x4[] newBindPoses)
    {
        if (skin.Length != positions.Length)
        {
            throw new ArgumentException($"mesh '{Name}': {skin.Length} bone weight sets for {positions.Length} vertices");
        }

        if (newBindPoses.Length is 0 or > SkinnedMeshRenderer.MaxBones)
        {
            throw new ArgumentException($"mesh '{Name}': {newBindPoses.Length} bind poses; a skinned mesh has 1 to {SkinnedMeshRenderer.MaxBones} bones");
        }

        var newIndices = new Vector4[skin.Length];
        var newWeights = new Vector4[skin.Length];
        Span<int> bones = stackalloc int[4];
        Span<float> weight = stackalloc float[4];
        for (var v = 0; v < skin.Length; v++)
        {
            var weights = skin[v].Weights;
            var sum = weights.X + weights.Y + weights.Z + weights.W;
            if (!(weights.X >= 0 && weights.Y >= 0 && weights.Z >= 0 && weights.W >= 0) || !float.IsFinite(sum) || sum <= 0)
            {
                throw new ArgumentException($"mesh '{Name}': vertex {v} has bone weights {weights}; they must be numbers from 0 that sum to more than 0");
            }

            (bones[0], bones[1], bones[2], bones[3]) = (skin[v].Bone0, skin[v].Bone1, skin[v].Bone2, skin[v].Bone3);
            (weight[0], weight[1], weight[2], weight[3]) = (weights.X, weights.Y, weights.Z, weights.W);
            for (var i = 0; i < 4; i++)
            {
                if (weight[i] == 0)
                {
                    bones[i] = 0;
                }
                else if ((uint)bones[i] >= (uint)newBindPoses.Length)
                {
                    throw new ArgumentException($"mesh '{Name}': vertex {v} is weighted to bone {bones[i]} of {newBindPoses.Length}");
                }
            }

            newIndices[v] = new Vector4(bones[0], bones[1], bones[2], bones[3]);
            newWeights[v] = weights / sum;
        }

        boneIndices = newIndices;
        boneWeights = newWeights;
        bindPoses = newBindPoses;
        Version++;
    }

    /// <summary>
    /// For a mesh rebuilt every frame: the arrays last given to <see cref="SetData"/> (all of them given, none
    /// empty) have been written over in place, the first <paramref name="drawnIndexCount"/> indices are the ones
    /// to draw and <paramref name="bounds"/> holds them. Nothing is checked or copied, so a rebuild allocates
    /// nothing; the sizes stay, so a backend can write the new data into the buffers it already has.
    /// </summary>
    public void MarkRewritten(int drawnIndexCount, Bounds bounds)
    {
        DrawnIndexCount = Math.Clamp(drawnIndexCount - (drawnIndexCount % 3), 0, indices.Length);
        Bounds = bounds;
        Version++;
    }

    protected override void DestroyCore()
    {
        Released?.Invoke(this);
        Released = null;
        base.DestroyCore();
    }

    /// <summary>Sets the box that culling uses; a later <see cref="SetData"/> computes it again.</summary>
    public void SetBounds(Bounds bounds) => Bounds = bounds;

    public void RecalculateBounds()
    {
        if (positions.Length == 0)
        {
            Bounds = default;
            return;
        }

        var min = positions[0];
        var max = positions[0];
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        Bounds = Bounds.FromMinMax(min, max);
    }

    private void Check(int? length, int vertices, string what)
    {
        if (length is { } n && n != 0 && n != vertices)
        {
            throw new ArgumentException($"mesh '{Name}': {n} {what} for {vertices} vertices");
        }
    }

    private static T[] Fill<T>(T[]? values, int count, T fallback)
    {
        if (values is { Length: > 0 })
        {
            return values;
        }

        var filled = new T[count];
        Array.Fill(filled, fallback);
        return filled;
    }
}

/// <summary>The four bones that move one vertex of a skinned mesh and how much each counts.</summary>
public readonly record struct VertexSkin(int Bone0, int Bone1, int Bone2, int Bone3, Vector4 Weights)
{
    /// <summary>A vertex that one bone moves alone.</summary>
    public static VertexSkin Single(int bone) => new(bone, 0, 0, 0, new Vector4(1, 0, 0, 0));
}

/// <summary>
/// Meshes made in code: a quad, a plane, a cube, a sphere and a cylinder, all centred on the origin. Front faces
/// wind clockwise as seen from outside (the world is left-handed: X right, Y up, Z forward).
/// </summary>
public static class MeshPrimitives
{
    /// <summary>A 1×1 square in the XY plane facing -Z (towards a camera that looks along +Z).</summary>
    public static Mesh Quad()
    {
        var mesh = new Mesh("Quad");
        int[] indices = [0, 2, 1, 0, 3, 2];
        mesh.SetData(
            new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0) },
            indices,
            new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) });
        return mesh;
    }

    /// <summary>A square of <paramref name="size"/> in the XZ plane facing up, split into cells.</summary>
    public static Mesh Plane(float size = 10f, int cells = 10)
    {
        cells = Math.Max(1, cells);
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (var z = 0; z <= cells; z++)
        {
            for (var x = 0; x <= cells; x++)
            {
                var u = x / (float)cells;
                var v = z / (float)cells;
                positions.Add(new Vector3((u - 0.5f) * size, 0, (v - 0.5f) * size));
                uvs.Add(new Vector2(u, v));
            }
        }

        var indices = new List<int>();
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                var i = (z * (cells + 1)) + x;
                indices.AddRange(new[] { i, i + cells + 1, i + 1, i + 1, i + cells + 1, i + cells + 2 });
            }
        }

        var mesh = new Mesh("Plane");
        mesh.SetData(positions.ToArray(), indices.ToArray(), Enumerable.Repeat(Vector3.UnitY, positions.Count).ToArray(), uvs.ToArray());
        return mesh;
    }

    /// <summary>A unit cube with a normal per face.</summary>
    public static Mesh Cube()
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var normal in axes)
        {
            var up = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var right = Vector3.Cross(up, normal);
            var start = positions.Count;
            positions.Add((normal - right - up) * 0.5f);
            positions.Add((normal + right - up) * 0.5f);
            positions.Add((normal + right + up) * 0.5f);
            positions.Add((normal - right + up) * 0.5f);
            for (var i = 0; i < 4; i++)
            {
                normals.Add(normal);
            }

            uvs.AddRange(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) });
            indices.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
        }

        var mesh = new Mesh("Cube");
        mesh.SetData(positions.ToArray(), indices.ToArray(), normals.ToArray(), uvs.ToArray());
        return mesh;
    }

    /// <summary>A sphere of diameter 1 in rings and segments.</summary>
    public static Mesh Sphere(int rings = 12, int segments = 24)
    {
        rings = Math.Max(2, rings);
        segments = Math.Max(3, segments);
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (var r = 0; r <= rings; r++)
        {
            var polar = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var azimuth = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth));
                positions.Add(n * 0.5f);
                uvs.Add(new Vector2(s / (float)segments, 1 - (r / (float)rings)));
            }
        }

        var indices = new List<int>();
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var i = (r * (segments + 1)) + s;
                var below = i + segments + 1;
                indices.AddRange(new[] { i, i + 1, below, i + 1, below + 1, below });
            }
        }

        var mesh = new Mesh("Sphere");
        mesh.SetData(positions.ToArray(), indices.ToArray(), positions.Select(static p => Vector3.Normalize(p)).ToArray(), uvs.ToArray());
        return mesh;
    }

    /// <summary>A cylinder of height 2 and diameter 1 along Y, with caps.</summary>
    public static Mesh Cylinder(int segments = 24)
    {
        segments = Math.Max(3, segments);
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        for (var s = 0; s <= segments; s++)
        {
            var a = 2 * MathF.PI * s / segments;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            positions.Add((n * 0.5f) - Vector3.UnitY);
            positions.Add((n * 0.5f) + Vector3.UnitY);
            normals.Add(n);
            normals.Add(n);
            uvs.Add(new Vector2(s / (float)segments, 0));
            uvs.Add(new Vector2(s / (float)segments, 1));
        }

        for (var s = 0; s < segments; s++)
        {
            var i = s * 2;
            indices.AddRange(new[] { i, i + 1, i + 2, i + 1, i + 3, i + 2 });
        }

        foreach (var y in new[] { -1f, 1f })
        {
            var centre = positions.Count;
            positions.Add(new Vector3(0, y, 0));
            normals.Add(new Vector3(0, y, 0));
            uvs.Add(new Vector2(0.5f, 0.5f));
            for (var s = 0; s <= segments; s++)
            {
                var a = 2 * MathF.PI * s / segments;
                positions.Add(new Vector3(MathF.Cos(a) * 0.5f, y, MathF.Sin(a) * 0.5f));
                normals.Add(new Vector3(0, y, 0));
                uvs.Add(new Vector2(0.5f + (MathF.Cos(a) * 0.5f), 0.5f + (MathF.Sin(a) * 0.5f)));
            }

            for (var s = 0; s < segments; s++)
            {
                var a = centre + 1 + s;
                indices.AddRange(y > 0 ? new[] { centre, a + 1, a } : new[] { centre, a, a + 1 });
            }
        }

        var mesh = new Mesh("Cylinder");
        mesh.SetData(positions.ToArray(), indices.ToArray(), normals.ToArray(), uvs.ToArray());
        return mesh;
    }
}
