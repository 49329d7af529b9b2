using System.Numerics;
using SharpGLTF.Schema2;

namespace ModelMaker;

/// <summary>
/// The sample's fighter: a small figure about 1.8 high on a skeleton of hips, spine, head, two arms with hands and
/// two legs with feet, its body in one skinned mesh (cloth, skin and a blade as three parts) whose limbs bend at
/// the elbows and knees, with looping "idle" and "run" clips and an "attack" that swings the blade in the right
/// hand. Built in the file format's space: up +Y, the figure facing +Z, its right hand toward -X.
/// </summary>
public static class FighterModel
{
    public const string FileName = "fighter.glb";

    private const int Segments = 8;

    private static readonly string[] BoneNames = ["hips", "spine", "head", "arm_l", "hand_l", "arm_r", "hand_r", "leg_l", "foot_l", "leg_r", "foot_r"];

    public static byte[] Build()
    {
        var glb = new GlbAuthoring();
        var root = glb.AddRoot("fighter");
        var hips = GlbAuthoring.AddChild(root, "hips", new Vector3(0, 0.95f, 0));
        var spine = GlbAuthoring.AddChild(hips, "spine", new Vector3(0, 0.25f, 0));
        var head = GlbAuthoring.AddChild(spine, "head", new Vector3(0, 0.33f, 0));
        var armL = GlbAuthoring.AddChild(spine, "arm_l", new Vector3(0.29f, 0.24f, 0));
        var handL = GlbAuthoring.AddChild(armL, "hand_l", new Vector3(0, -0.3f, 0));
        var armR = GlbAuthoring.AddChild(spine, "arm_r", new Vector3(-0.29f, 0.24f, 0));
        var handR = GlbAuthoring.AddChild(armR, "hand_r", new Vector3(0, -0.3f, 0));
        var legL = GlbAuthoring.AddChild(hips, "leg_l", new Vector3(0.12f, -0.05f, 0));
        var footL = GlbAuthoring.AddChild(legL, "foot_l", new Vector3(0, -0.45f, 0));
        var legR = GlbAuthoring.AddChild(hips, "leg_r", new Vector3(-0.12f, -0.05f, 0));
        var footR = GlbAuthoring.AddChild(legR, "foot_r", new Vector3(0, -0.45f, 0));
        var bones = new[] { hips, spine, head, armL, handL, armR, handR, legL, footL, legR, footR };

        var cloth = new PartBuilder();
        cloth.Tube(0, 0.86f, 1.47f, 0.21f, 0.14f, lowerBone: 0, upperBone: 1, [(0f, 0f), (0.35f, 0.5f), (0.6f, 1f), (1f, 1f)], Vector4.One);
        foreach (var (arm, hand, x) in new[] { (3, 4, 0.29f), (5, 6, -0.29f) })
        {
            cloth.Tube(x, 0.9f, 1.47f, 0.075f, 0.075f, lowerBone: hand, upperBone: arm, [(0f, 0f), (0.36f, 0f), (0.45f, 0.5f), (0.55f, 1f), (1f, 1f)], Vector4.One);
        }

        foreach (var (leg, foot, x) in new[] { (7, 8, 0.12f), (9, 10, -0.12f) })
        {
            cloth.Tube(x, 0.02f, 0.92f, 0.09f, 0.1f, lowerBone: foot, upperBone: leg, [(0f, 0f), (0.45f, 0f), (0.5f, 0.5f), (0.56f, 1f), (1f, 1f)], new Vector4(0.45f, 0.45f, 0.5f, 1));
        }

        var skin = new PartBuilder();
        skin.Tube(0, 1.5f, 1.82f, 0.14f, 0.14f, lowerBone: 2, upperBone: 2, [(0f, 0f), (0.5f, 0f), (1f, 0f)], Vector4.One);
        skin.Tube(0.29f, 0.78f, 0.9f, 0.06f, 0.06f, lowerBone: 4, upperBone: 4, [(0f, 0f), (1f, 0f)], Vector4.One);
        skin.Tube(-0.29f, 0.78f, 0.9f, 0.06f, 0.06f, lowerBone: 6, upperBone: 6, [(0f, 0f), (1f, 0f)], Vector4.One);

        var blade = new PartBuilder();
        blade.Box(new Vector3(-0.29f, 0.84f, 0.5f), new Vector3(0.03f, 0.09f, 0.85f), 6);

        var clothMaterial = glb.AddMaterial("cloth", Vector4.One);
        var skinMaterial = glb.AddMaterial("skin", new Vector4(0.95f, 0.78f, 0.62f, 1));
        var steelMaterial = glb.AddMaterial("steel", new Vector4(0.8f, 0.85f, 0.9f, 1));
        var body = root.CreateNode("body");
        glb.AddMesh(body, "body", (cloth.Data(), clothMaterial), (skin.Data(), skinMaterial), (blade.Data(), steelMaterial));
        glb.AddSkin(body, "skeleton", bones);

        AddIdle(glb.AddAnimation("idle"), hips, spine, armL, armR);
        AddRun(glb.AddAnimation("run"), hips, spine, armL, handL, armR, handR, legL, footL, legR, footR);
        AddAttack(glb.AddAnimation("attack"), hips, spine, armR, handR, armL);
        return glb.ToGlb();
    }

    /// <summary>The bone names in the skin's order.</summary>
    public static IReadOnlyList<string> Bones => BoneNames;

    private static void AddIdle(Animation clip, Node hips, Node spine, Node armL, Node armR)
    {
        clip.CreateTranslationChannel(hips, Keys((0f, new Vector3(0, 0.95f, 0)), (0.6f, new Vector3(0, 0.92f, 0)), (1.2f, new Vector3(0, 0.95f, 0))));
        clip.CreateRotationChannel(spine, Keys((0f, Pitch(0)), (0.6f, Pitch(4)), (1.2f, Pitch(0))));
        clip.CreateRotationChannel(armL, Keys((0f, Roll(8)), (0.6f, Roll(12)), (1.2f, Roll(8))));
        clip.CreateRotationChannel(armR, Keys((0f, Roll(-8)), (0.6f, Roll(-12)), (1.2f, Roll(-8))));
    }

    private static void AddRun(Animation clip, Node hips, Node spine, Node armL, Node handL, Node armR, Node handR, Node legL, Node footL, Node legR, Node footR)
    {
        clip.CreateTranslationChannel(hips, Keys((0f, new Vector3(0, 0.93f, 0)), (0.125f, new Vector3(0, 1.0f, 0)), (0.25f, new Vector3(0, 0.93f, 0)), (0.375f, new Vector3(0, 1.0f, 0)), (0.5f, new Vector3(0, 0.93f, 0))));
        clip.CreateRotationChannel(spine, Keys((0f, Pitch(12)), (0.5f, Pitch(12))));
        Swing(clip, legL, -40, 35);
        Swing(clip, legR, 35, -40);
        Swing(clip, footL, 10, 60);
        Swing(clip, footR, 60, 10);
        Swing(clip, armL, 35, -35);
        Swing(clip, armR, -35, 35);
        Swing(clip, handL, -50, -30);
        Swing(clip, handR, -30, -50);
    }

    private static void AddAttack(Animation clip, Node hips, Node spine, Node armR, Node handR, Node armL)
    {
        clip.CreateTranslationChannel(hips, Keys((0f, new Vector3(0, 0.95f, 0)), (0.3f, new Vector3(0, 0.9f, 0.05f)), (0.5f, new Vector3(0, 0.88f, 0.25f)), (0.8f, new Vector3(0, 0.95f, 0))));
        clip.CreateRotationChannel(spine, Keys((0f, Pitch(0)), (0.3f, Quaternion.CreateFromYawPitchRoll(0.4f, -0.15f, 0)), (0.5f, Quaternion.CreateFromYawPitchRoll(-0.3f, 0.35f, 0)), (0.8f, Pitch(0))));
        clip.CreateRotationChannel(armR, Keys((0f, Pitch(0)), (0.3f, Pitch(-165)), (0.5f, Pitch(-40)), (0.8f, Pitch(0))));
        clip.CreateRotationChannel(handR, Keys((0f, Pitch(0)), (0.3f, Pitch(-30)), (0.5f, Pitch(-10)), (0.8f, Pitch(0))));
        clip.CreateRotationChannel(armL, Keys((0f, Roll(8)), (0.3f, Pitch(30)), (0.5f, Pitch(-20)), (0.8f, Roll(8))));
    }

    /// <summary>A limb swinging forward and back about X over the run's half-second stride.</summary>
    private static void Swing(Animation clip, Node node, float from, float to) =>
        clip.CreateRotationChannel(node, Keys((0f, Pitch(from)), (0.25f, Pitch(to)), (0.5f, Pitch(from))));

    private static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180);

    private static Quaternion Roll(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180);

    private static Dictionary<float, T> Keys<T>(params (float Time, T Value)[] keys) => keys.ToDictionary(static k => k.Time, static k => k.Value);

    /// <summary>Vertex lists of one part of the body, grown shape by shape.</summary>
    private sealed class PartBuilder
    {
        private readonly List<Vector3> positions = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Vector4> colors = new();
        private readonly List<Vector4> joints = new();
        private readonly List<Vector4> weights = new();
        private readonly List<int> indices = new();

        /// <summary>
        /// An upright tube of eight sides from <paramref name="bottom"/> to <paramref name="top"/> at x, capped at
        /// both ends. Each ring, at a share of the height, is moved by <paramref name="upperBone"/> by its weight and
        /// by <paramref name="lowerBone"/> by the rest, so a ring weighted half and half bends the tube there.
        /// </summary>
        public void Tube(float x, float bottom, float top, float radiusX, float radiusZ, int lowerBone, int upperBone, (float At, float UpperWeight)[] rings, Vector4 color)
        {
            var start = positions.Count;
            foreach (var (at, upperWeight) in rings)
            {
                var y = bottom + ((top - bottom) * at);
                for (var s = 0; s < Segments; s++)
                {
                    var angle = 2 * MathF.PI * s / Segments;
                    var offset = new Vector3(MathF.Cos(angle) * radiusX, 0, MathF.Sin(angle) * radiusZ);
                    Add(new Vector3(x, y, 0) + offset, Vector3.Normalize(offset), color, new Vector4(lowerBone, upperBone, 0, 0), new Vector4(1 - upperWeight, upperWeight, 0, 0));
                }
            }

            for (var r = 0; r + 1 < rings.Length; r++)
            {
                for (var s = 0; s < Segments; s++)
                {
                    var a = start + (r * Segments) + s;
                    var b = start + (r * Segments) + ((s + 1) % Segments);
                    // Counter-clockwise seen from outside, as the file format's front faces are.
                    indices.AddRange([a, b + Segments, b, a, a + Segments, b + Segments]);
                }
            }

            Cap(start, bottom, x, -1, color);
            Cap(start + ((rings.Length - 1) * Segments), top, x, 1, color);
        }

        /// <summary>A box with a normal per face, all of it on one bone.</summary>
        public void Box(Vector3 centre, Vector3 size, int bone)
        {
            Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
            foreach (var normal in axes)
            {
                var up = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
                var right = Vector3.Cross(normal, up);
                var start = positions.Count;
                foreach (var (r, u) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
                {
                    Add(centre + (((normal + (right * r) + (up * u)) * size) / 2), normal, Vector4.One, new Vector4(bone, 0, 0, 0), new Vector4(1, 0, 0, 0));
                }

                indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
            }
        }

        public MeshData Data() => new(positions.ToArray(), indices.ToArray())
        {
            Normals = normals.ToArray(),
            Colors = colors.ToArray(),
            Joints = joints.ToArray(),
            Weights = weights.ToArray(),
        };

        /// <summary>Closes a tube's ring with a fan around its centre, which moves with the ring.</summary>
        private void Cap(int ring, float y, float x, int side, Vector4 color)
        {
            var centre = positions.Count;
            Add(new Vector3(x, y, 0), new Vector3(0, side, 0), color, joints[ring], weights[ring]);
            for (var s = 0; s < Segments; s++)
            {
                var a = ring + s;
                var b = ring + ((s + 1) % Segments);
                indices.AddRange(side > 0 ? [centre, b, a] : [centre, a, b]);
            }
        }

        private void Add(Vector3 position, Vector3 normal, Vector4 color, Vector4 bones, Vector4 boneWeights)
        {
            positions.Add(position);
            normals.Add(normal);
            colors.Add(color);
            joints.Add(bones);
            weights.Add(boneWeights);
        }
    }
}
