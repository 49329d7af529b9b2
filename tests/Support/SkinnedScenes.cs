using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Rendering;

namespace TestSupport;

/// <summary>
/// A two-bone strip for skinning tests, and the CPU reference that skins its vertices: each vertex carried to the
/// world by each of its bones (bind pose, then the bone's place) and blended by weight.
/// </summary>
public static class SkinnedScenes
{
    /// <summary>The strip's half width and the heights of its rows; the lower bone moves rows below 1, the upper one rows above, both the row at 1.</summary>
    public const float HalfWidth = 0.25f;

    public static readonly float[] Rows = [0f, 0.5f, 1f, 1.5f, 2f];

    /// <summary>
    /// A strip of quads 0.5 wide from the object's origin up to 2, facing -Z, on a skinned renderer: the lower bone
    /// at the origin, the upper bone its child at height 1.
    /// </summary>
    public static TwoBoneStrip AddTwoBoneStrip(World world, Material material, Vector3 position)
    {
        var holder = new SceneObject("strip", world);
        holder.Transform.Position = position;
        var lower = new SceneObject("lower", world);
        lower.Transform.SetParent(holder.Transform, keepWorld: false);
        var upper = new SceneObject("upper", world);
        upper.Transform.SetParent(lower.Transform, keepWorld: false);
        upper.Transform.LocalPosition = new Vector3(0, 1, 0);

        var renderer = holder.AddComponent<SkinnedMeshRenderer>();
        renderer.Mesh = StripMesh();
        renderer.Material = material;
        renderer.Bones = [lower.Transform, upper.Transform];
        renderer.RootBone = lower.Transform;
        return new TwoBoneStrip(renderer, lower.Transform, upper.Transform);
    }

    /// <summary>The strip's mesh: rows of two vertices, quads wound clockwise as seen from -Z.</summary>
    public static Mesh StripMesh()
    {
        var positions = new List<Vector3>();
        var skin = new List<VertexSkin>();
        foreach (var y in Rows)
        {
            var weights = y < 1 ? new Vector4(1, 0, 0, 0) : y > 1 ? new Vector4(0, 1, 0, 0) : new Vector4(0.5f, 0.5f, 0, 0);
            positions.Add(new Vector3(-HalfWidth, y, 0));
            positions.Add(new Vector3(HalfWidth, y, 0));
            skin.Add(new VertexSkin(0, 1, 0, 0, weights));
            skin.Add(new VertexSkin(0, 1, 0, 0, weights));
        }

        var indices = new List<int>();
        for (var row = 0; row + 1 < Rows.Length; row++)
        {
            var bl = row * 2;
            indices.AddRange([bl, bl + 3, bl + 1, bl, bl + 2, bl + 3]);
        }

        var mesh = new Mesh("strip");
        mesh.SetData(positions.ToArray(), indices.ToArray(), Enumerable.Repeat(-Vector3.UnitZ, positions.Count).ToArray());
        mesh.SetSkin(skin.ToArray(), [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)]);
        return mesh;
    }

    /// <summary>The mesh's vertices in the world with its bones at <paramref name="boneWorlds"/>.</summary>
    public static Vector3[] SkinOnCpu(Mesh mesh, IReadOnlyList<Matrix4x4> boneWorlds)
    {
        var result = new Vector3[mesh.VertexCount];
        for (var v = 0; v < result.Length; v++)
        {
            var skin = mesh.SkinOf(v);
            int[] bones = [skin.Bone0, skin.Bone1, skin.Bone2, skin.Bone3];
            float[] weights = [skin.Weights.X, skin.Weights.Y, skin.Weights.Z, skin.Weights.W];
            for (var i = 0; i < 4; i++)
            {
                var inBone = Vector3.Transform(mesh.Positions[v], mesh.BindPoses[bones[i]]);
                result[v] += Vector3.Transform(inBone, boneWorlds[bones[i]]) * weights[i];
            }
        }

        return result;
    }

    /// <summary>The vertices as a draw places them: each blended by its bone matrices, then by the draw's model matrix.</summary>
    public static Vector3[] SkinWithDraw(Mesh mesh, IReadOnlyList<Matrix4x4> boneMatrices, Matrix4x4 model)
    {
        var result = new Vector3[mesh.VertexCount];
        for (var v = 0; v < result.Length; v++)
        {
            var skin = mesh.SkinOf(v);
            var blended = (boneMatrices[skin.Bone0] * skin.Weights.X) + (boneMatrices[skin.Bone1] * skin.Weights.Y)
                + (boneMatrices[skin.Bone2] * skin.Weights.Z) + (boneMatrices[skin.Bone3] * skin.Weights.W);
            result[v] = Vector3.Transform(mesh.Positions[v], blended * model);
        }

        return result;
    }
}

/// <summary>The strip's renderer and its two bones.</summary>
public sealed record TwoBoneStrip(SkinnedMeshRenderer Renderer, SceneTransform Lower, SceneTransform Upper)
{
    /// <summary>The bones' world matrices now, in the mesh's bone order.</summary>
    public Matrix4x4[] BoneWorlds() => [Lower.WorldMatrix, Upper.WorldMatrix];

    /// <summary>Bends the strip at its middle: the upper bone turned about Z by <paramref name="degrees"/>.</summary>
    public void Bend(float degrees) => Upper.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180);
}
