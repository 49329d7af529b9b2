using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Graphics;
using Engine.Rendering;
using Window.Tests.Rendering;
using Window.Tests.Support;

namespace Window.Tests.Features;

/// <summary>
/// The water reflection on the GPU: a cube with a colour per face stands between the camera and a mirror, and the
/// reflection texture, read back, must show on each pixel the face that a ray of the mirrored view meets first.
/// </summary>
[Collection(VirtualScreenCollection.Name)]
public sealed class WaterReflectionWindowTests
{
    private const int Width = 128;
    private const int Height = 96;
    private const float ByteTolerance = 1.5f / 255f;

    private static readonly Color Sky = new(0.1f, 0.1f, 0.1f, 1);

    private static readonly (Vector3 Normal, Color Color)[] Faces =
    {
        (Vector3.UnitX, new Color(1, 0, 0, 1)),
        (-Vector3.UnitX, new Color(0, 1, 0, 1)),
        (Vector3.UnitY, new Color(0, 0, 1, 1)),
        (-Vector3.UnitY, new Color(1, 1, 0, 1)),
        (Vector3.UnitZ, new Color(1, 0, 1, 1)),
        (-Vector3.UnitZ, new Color(0, 1, 1, 1)),
    };

    private readonly VirtualScreen screen;

    public WaterReflectionWindowTests(VirtualScreen screen) => this.screen = screen;

    [SkippableFact]
    public void The_reflection_of_a_closed_cube_shows_the_faces_turned_toward_the_mirrored_eye()
    {
        using var rig = new GpuRig(screen);
        var asset = new RenderPipelineAsset("water");
        asset.Renderers[0].Features.Add(new WaterReflectionFeature());
        rig.System.DefaultPipeline = asset;

        var camera = rig.TextureCamera(Width, Height);
        camera.Owner.Transform.Position = new Vector3(0, 0, -2);
        camera.FieldOfView = 70;
        var kept = new RenderTexture(new RenderTextureDescriptor(Width, Height, RenderTextureFormat.Rgba8, 0), "kept reflection");
        camera.Owner.GetComponent<CameraData>()!.standardPass.Add(new KeepReflection(kept));

        // A mirror standing across the view, facing the camera; the cube is on the camera's side of it.
        var toggle = new SceneObject("mirror", rig.World).AddComponent<FeatureToggle>();
        toggle.enableName = FeatureToggle.Name.水面反射;
        toggle.Owner.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        toggle.waterReflectionLayerMask = 1 << 0;
        toggle.waterReflectionResolutionScale = FeatureToggle.ResolutionMulltiplier.高清;
        toggle.waterReflectionSkyColor = Sky;
        var box = new Bounds(new Vector3(1.2f, 1f, -1.2f), new Vector3(0.5f, 0.5f, 0.5f));
        ColouredCube(rig.World, box);

        rig.World.StepFrames(2);

        var mirror = new Mirror(toggle.Owner.Transform.Position, toggle.Owner.Transform.Up, toggle.waterReflectionClipPlaneOffset);
        var rays = new CameraRays(camera.ViewMatrix * camera.ProjectionMatrix(Width / (float)Height), camera.Owner.Transform.Position);
        var pixels = rig.Read(kept);
        var checkedFaces = new HashSet<Color>();
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                // Pixels on an edge between faces (or the sky) are left out: a rasteriser may give them either.
                var expected = SeenInMirror(rays, mirror, box, x + 0.5f, y + 0.5f);
                if (expected == null || !AllAround(rays, mirror, box, x, y, expected.Value))
                {
                    continue;
                }

                AssertNear(expected.Value, pixels.At(x, y), $"pixel {x}, {y}");
                checkedFaces.Add(expected.Value);
            }
        }

        // The mirrored eye sees the cube's side toward the mirror, its left and its bottom.
        Assert.Equal(new[] { Faces[1].Color, Faces[3].Color, Faces[4].Color }.ToHashSet(), checkedFaces.Where(c => c != Sky).ToHashSet());
    }

    /// <summary>What the reflection shows at a pixel: the face that the mirrored ray enters first, or the sky.</summary>
    private static Color? SeenInMirror(CameraRays rays, Mirror mirror, Bounds box, float x, float y)
    {
        var (origin, direction) = rays.Through(x, y);
        var normal = EnteredFace(mirror.Point(origin), mirror.Direction(direction), box);
        return normal == null ? Sky : Faces.Single(f => f.Normal == normal.Value).Color;
    }

    private static bool AllAround(CameraRays rays, Mirror mirror, Bounds box, int x, int y, Color expected)
    {
        const float Reach = 0.9f;
        foreach (var (dx, dy) in new[] { (-Reach, -Reach), (Reach, -Reach), (-Reach, Reach), (Reach, Reach) })
        {
            if (SeenInMirror(rays, mirror, box, x + 0.5f + dx, y + 0.5f + dy) != expected)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The outward normal of the face where a ray enters the box, by the slab method; none when it misses.</summary>
    private static Vector3? EnteredFace(Vector3 origin, Vector3 direction, Bounds box)
    {
        var enter = float.NegativeInfinity;
        var leave = float.PositiveInfinity;
        var normal = Vector3.Zero;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            var (low, high) = (box.Min[axis], box.Max[axis]);
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < low || o > high)
                {
                    return null;
                }

                continue;
            }

            var near = ((d > 0 ? low : high) - o) / d;
            var far = ((d > 0 ? high : low) - o) / d;
            if (near > enter)
            {
                enter = near;
                normal = Vector3.Zero;
                normal[axis] = d > 0 ? -1 : 1;
            }

            leave = MathF.Min(leave, far);
        }

        return enter <= leave && enter > 0 ? normal : null;
    }

    private static void ColouredCube(World world, Bounds box)
    {
        var cube = MeshPrimitives.Cube();
        var colours = cube.Normals.Select(n => Faces.Single(f => Vector3.Dot(f.Normal, n) > 0.9f).Color).ToArray();
        cube.SetData(cube.Positions.ToArray(), cube.Indices.ToArray(), cube.Normals.ToArray(), cube.Uvs.ToArray(), colours);

        var holder = new SceneObject("cube", world);
        holder.Transform.Position = box.Center;
        holder.Transform.LocalScale = box.Size;
        var renderer = holder.AddComponent<MeshRenderer>();
        renderer.Mesh = cube;
        renderer.Material = GpuRig.Unlit(Color.White);
    }

    private static void AssertNear(Color expected, Vector4 actual, string where)
    {
        var wanted = new Vector4(expected.R, expected.G, expected.B, expected.A);
        Assert.True(Vector4.Abs(wanted - actual) is { X: <= ByteTolerance, Y: <= ByteTolerance, Z: <= ByteTolerance, W: <= ByteTolerance }, $"{where}: expected {wanted}, got {actual}");
    }

    /// <summary>The plane (point, normal) moved along its normal by the offset, as a reflection of points and directions.</summary>
    private readonly struct Mirror(Vector3 point, Vector3 normal, float offset)
    {
        private readonly Vector3 on = point + (offset * normal);

        public Vector3 Point(Vector3 p) => p - (2 * Vector3.Dot(p - on, normal) * normal);

        public Vector3 Direction(Vector3 d) => d - (2 * Vector3.Dot(d, normal) * normal);
    }

    /// <summary>The camera's rays through pixels counted from the top left.</summary>
    private readonly struct CameraRays
    {
        private readonly Matrix4x4 inverse;
        private readonly Vector3 eye;

        public CameraRays(Matrix4x4 viewProjection, Vector3 eye)
        {
            Matrix4x4.Invert(viewProjection, out inverse);
            this.eye = eye;
        }

        public (Vector3 Origin, Vector3 Direction) Through(float x, float y)
        {
            var far = Vector4.Transform(new Vector4((2 * x / Width) - 1, 1 - (2 * y / Height), 1, 1), inverse);
            return (eye, Vector3.Normalize((new Vector3(far.X, far.Y, far.Z) / far.W) - eye));
        }
    }

    /// <summary>Copies the reflection into a texture of the test's own before the camera gives its temporaries back.</summary>
    private sealed class KeepReflection : AttachedRenderPass
    {
        private readonly RenderTexture kept;

        public KeepReflection(RenderTexture kept)
        {
            this.kept = kept;
            Event = PassEvent.AfterTransparent;
        }

        public override void Execute(RenderContext context, CameraFrame frame) =>
            context.Copy(RenderTargetId.Of(WaterReflectionFeature.ReflectionTextureId), kept);
    }
}
