using System.Numerics;
using Engine.Bundles;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A mesh renderer whose mesh bones move: each vertex follows up to four of <see cref="Bones"/> (objects of the
/// scene, usually the model's skeleton) by its weights, from the pose the mesh was made in (its bind poses) to the
/// bones' places now. Its draws carry one matrix per bone, from the mesh's space in the bind pose to the renderer's
/// space in the current pose, and the shaders' skinning variant applies them in the vertex stage. Its box follows
/// the pose: per bone, the box of the vertices that bone moves, carried by the bone.
/// </summary>
/// <remarks>
/// A bone that is missing (none, destroyed, or past the end of the list) holds its vertices where the bind pose
/// put them. A mesh without weights draws as a plain mesh renderer's would.
/// </remarks>
[StoredComponent("SkinnedMeshRenderer")]
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    /// <summary>The most bones one mesh may have: the size of the shaders' bone array.</summary>
    public const int MaxBones = 48;

    /// <summary>The keyword that selects a pass's skinning variant; draws of a skinned renderer enable it.</summary>
    public const string SkinningKeyword = "SKINNED";

    /// <summary>The shader's bone matrix array.</summary>
    public static readonly int BonesId = ShaderIds.Of("_Bones");

    private const byte NotPosed = 0;
    private const byte Posed = 1;
    private const byte Missing = 2;

    private Matrix4x4[] skin = Array.Empty<Matrix4x4>();
    private Matrix4x4[] poses = Array.Empty<Matrix4x4>();
    private byte[] poseStates = Array.Empty<byte>();
    private int[] parentBones = Array.Empty<int>();
    private BoneBoxes? boxes;

    /// <summary>The bones in the order the mesh's weights and bind poses number them.</summary>
    public List<SceneTransform?> Bones { get; set; } = new();

    /// <summary>The top of the skeleton the bones belong to (the model file's skeleton root).</summary>
    public SceneTransform? RootBone { get; set; }

    private protected override Bounds PoseBounds()
    {
        if (Mesh is not { IsSkinned: true } mesh)
        {
            return base.PoseBounds();
        }

        var meshBoxes = BoxesOf(mesh);
        PoseBones(meshBoxes.InBone.Length);
        var world = Transform.WorldMatrix;
        var found = false;
        var union = default(Bounds);
        for (var b = 0; b < meshBoxes.InBone.Length; b++)
        {
            if (!meshBoxes.HasVertices[b])
            {
                continue;
            }

            var box = poseStates[b] == Posed ? meshBoxes.InBone[b].Transformed(poses[b]) : meshBoxes.InMesh[b].Transformed(world);
            if (found)
            {
                union.Encapsulate(box);
            }
            else
            {
                union = box;
                found = true;
            }
        }

        return found ? union : base.PoseBounds();
    }

    internal override ReadOnlyMemory<Matrix4x4> SkinMatrices()
    {
        if (Mesh is not { IsSkinned: true } mesh)
        {
            return default;
        }

        var bindPoses = mesh.BindPoses;
        if (skin.Length != bindPoses.Count)
        {
            skin = new Matrix4x4[bindPoses.Count];
        }

        // A renderer scaled to nothing has no space of its own; its bones then place the mesh in the world.
        if (!Matrix4x4.Invert(Transform.WorldMatrix, out var toRenderer))
        {
            toRenderer = Matrix4x4.Identity;
        }

        PoseBones(skin.Length);
        for (var b = 0; b < skin.Length; b++)
        {
            skin[b] = poseStates[b] == Posed ? bindPoses[b] * poses[b] * toRenderer : Matrix4x4.Identity;
        }

        return skin;
    }

    /// <summary>
    /// The world matrix of each of the first <paramref name="count"/> bones, into kept arrays: a bone whose parent
    /// is a bone too builds on that one's, so a skeleton costs one matrix product per bone, not one per bone and
    /// ancestor.
    /// </summary>
    private void PoseBones(int count)
    {
        if (poses.Length != count)
        {
            poses = new Matrix4x4[count];
            poseStates = new byte[count];
            parentBones = new int[count];
            Array.Fill(parentBones, -1);
        }

        Array.Clear(poseStates);
        for (var b = 0; b < count; b++)
        {
            Pose(b);
        }
    }

    private void Pose(int index)
    {
        if (poseStates[index] != NotPosed)
        {
            return;
        }

        if (LiveBone(index) is not { } bone)
        {
            poseStates[index] = Missing;
            return;
        }

        var parent = ParentBone(index, bone.Parent);
        if (parent >= 0)
        {
            Pose(parent);
        }

        poses[index] = parent >= 0 && poseStates[parent] == Posed ? bone.LocalMatrix * poses[parent] : bone.WorldMatrix;
        poseStates[index] = Posed;
    }

    /// <summary>Which bone (among the first ones posed) is this bone's parent, -1 for none; remembered while it stays so.</summary>
    private int ParentBone(int index, SceneTransform? parent)
    {
        var known = parentBones[index];
        if (parent == null || (known >= 0 && known < parentBones.Length && known < Bones.Count && Bones[known] == parent))
        {
            return parent == null ? -1 : known;
        }

        known = Bones.IndexOf(parent);
        parentBones[index] = known < parentBones.Length && known != index ? known : -1;
        return parentBones[index];
    }

    private SceneTransform? LiveBone(int index) =>
        index < Bones.Count && Bones[index] is { } bone && bone.Owner.Alive() ? bone : null;

    private BoneBoxes BoxesOf(Mesh mesh)
    {
        if (boxes is { } known && known.Mesh == mesh && known.Version == mesh.Version)
        {
            return known;
        }

        boxes = BoneBoxes.Of(mesh);
        return boxes;
    }

    /// <summary>Per bone, the box of the vertices it moves, in its own space and in the mesh's, for one version of a mesh.</summary>
    private sealed class BoneBoxes
    {
        private BoneBoxes(Mesh mesh, int bones)
        {
            Mesh = mesh;
            Version = mesh.Version;
            InBone = new Bounds[bones];
            InMesh = new Bounds[bones];
            HasVertices = new bool[bones];
        }

        public Mesh Mesh { get; }

        public int Version { get; }

        public Bounds[] InBone { get; }

        public Bounds[] InMesh { get; }

        public bool[] HasVertices { get; }

        public static BoneBoxes Of(Mesh mesh)
        {
            var bindPoses = mesh.BindPoses;
            var result = new BoneBoxes(mesh, bindPoses.Count);
            var positions = mesh.PositionData;
            var indices = mesh.BoneIndexData;
            var weights = mesh.BoneWeightData;
            for (var v = 0; v < positions.Length; v++)
            {
                Add(result, (int)indices[v].X, weights[v].X, positions[v], bindPoses);
                Add(result, (int)indices[v].Y, weights[v].Y, positions[v], bindPoses);
                Add(result, (int)indices[v].Z, weights[v].Z, positions[v], bindPoses);
                Add(result, (int)indices[v].W, weights[v].W, positions[v], bindPoses);
            }

            return result;
        }

        private static void Add(BoneBoxes boxes, int bone, float weight, Vector3 position, IReadOnlyList<Matrix4x4> bindPoses)
        {
            if (weight <= 0)
            {
                return;
            }

            var inBone = Vector3.Transform(position, bindPoses[bone]);
            if (boxes.HasVertices[bone])
            {
                boxes.InBone[bone].Encapsulate(inBone);
                boxes.InMesh[bone].Encapsulate(position);
            }
            else
            {
                boxes.InBone[bone] = new Bounds(inBone, Vector3.Zero);
                boxes.InMesh[bone] = new Bounds(position, Vector3.Zero);
                boxes.HasVertices[bone] = true;
            }
        }
    }
}
