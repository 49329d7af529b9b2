using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Graphics;
using Engine.Rendering;
using Window.Tests.Support;

namespace Window.Tests.Rendering;

/// <summary>
/// The actor holders' shadows on the GPU, with the game's own shaders: the main light's shadow map fitted to the
/// bounds the shadow holders list, and the planar stencil shadow. A camera looks straight down on a ground plane;
/// 8 pixels of its 64 x 64 target make one world unit, world x to the right and world z up.
/// </summary>
[Collection(VirtualScreenCollection.Name)]
public sealed class HolderWindowTests
{
    private const int Size = 64;
    private const float Tolerance = 2.5f / 255f;

    private static readonly Quaternion LookingDown = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    private readonly VirtualScreen screen;

    public HolderWindowTests(VirtualScreen screen) => this.screen = screen;

    [SkippableFact]
    public void The_fitted_shadow_map_covers_the_listed_bounds_and_nothing_else()
    {
        using var rig = new GpuRig(screen);
        rig.System.Extension = PipelineConfigHooks.Instance;
        var camera = TopDownCamera(rig);
        var sun = new SceneObject("sun", rig.World);
        sun.Transform.Rotation = LookingDown;
        var light = sun.AddComponent<Light>();
        (light.Shadows, light.ShadowStrength) = (true, 1f);

        var lit = ContentShaders.Load("shaders/lit.shader.json", "Orvane/Lit");
        var ground = new Material(lit);
        ground.SetColor("_Color", new Color(0.5f, 0.5f, 0.5f));
        Ground(rig, ground, 0);

        // Casters only cast (no pass draws them to the camera), so the camera sees the ground beneath them.
        var castOnly = new Material(new Shader("Test/CastOnly", new[] { lit.Passes[lit.FindPass("ShadowCaster")] }));
        var listed = Cube(rig, "listed", castOnly, new Vector3(-2, 0.5f, 0));
        listed.Owner.AddComponent<ActorSelfShadowHolder>();
        Cube(rig, "unlisted", castOnly, new Vector3(2, 0.5f, 0));

        rig.World.StepFrames(2);

        var pixels = rig.Read(camera.TargetTexture!);
        var open = pixels.At(PixelX(0), PixelY(2)).Y;
        Assert.True(pixels.At(PixelX(-2), PixelY(0)).Y < open / 3, "the caster inside the listed bounds casts no shadow");
        Assert.Equal(open, pixels.At(PixelX(2), PixelY(0)).Y, Tolerance);
        Assert.True(PipelineConfigExtension.highQualityShadowBoundsList.Count == 1 && rig.System.LastShadowSlice != null);
    }

    [SkippableFact]
    public void A_planar_shadow_lands_once_on_the_plane_under_the_actor_where_the_stencil_allows()
    {
        using var rig = new GpuRig(screen);
        rig.System.Extension = PipelineConfigHooks.Instance;
        var camera = TopDownCamera(rig);
        _ = ContentShaders.Load("shaders/planar_shadow.shader.json", PlaneShadowWrapper.ShaderName);
        var grey = new Color(0.5f, 0.5f, 0.5f);
        Ground(rig, GpuRig.Unlit(grey), 1);

        // A blue mat on the ground, in front of the shadow's left half, marks its pixels in the stencil first.
        var marks = new Shader("Test/StencilMark", new[]
        {
            new ShaderPass("Unlit", BuiltinShaders.ObjectVertex, "out vec4 color; void main() { color = vec4(0.0, 0.0, 1.0, 1.0); }",
                RenderState.Opaque with { Cull = CullMode.Off, Stencil = new StencilState(true, 1, Compare: CompareFunction.Always, Pass: StencilOp.Replace) },
                tags: new Dictionary<string, string> { [ShaderPass.LightModeTag] = "Unlit" }),
        });
        var mat = rig.Quad(new Material(marks) { RenderQueue = 2010 }, new Vector3(-1.25f, 1.001f, -0.25f), new Vector3(1.5f, 0.5f, 1), LookingDown);
        mat.CastShadows = false;

        // The actor's root stands on the ground at height 1; its cube fills 1 to 2. The light comes from up and
        // to the right at 45 degrees, so the cube's shadow reaches from x = -1.5 to 0.5 and the cube hides x > -0.5.
        var actor = new SceneObject("actor", rig.World);
        actor.Transform.Position = new Vector3(0, 1, 0);
        var body = Cube(rig, "body", GpuRig.Unlit(new Color(1f, 0, 0)), new Vector3(0, 1.5f, 0));
        body.Transform.SetParent(actor.Transform, keepWorld: true);
        var wrapper = actor.AddComponent<PlaneShadowWrapper>();
        (wrapper.renderers, wrapper.selfDefineLightDir, wrapper.lightDir) = (new[] { body }, true, new Vector3(1, 1, 0));

        rig.World.StepFrames(2);

        var pixels = rig.Read(camera.TargetTexture!);
        // Once, not once per overlapping face of the flattened cube: 0.4 of black over the grey.
        var shadowed = grey.R * (1 - wrapper.shadowColor.A);
        AssertNear(new Vector3(shadowed), pixels.At(PixelX(-1), PixelY(0.25f)));
        AssertNear(new Vector3(0, 0, 1), pixels.At(PixelX(-1), PixelY(-0.25f)));
        AssertNear(new Vector3(grey.R), pixels.At(PixelX(-2), PixelY(0.25f)));
        AssertNear(new Vector3(grey.R), pixels.At(PixelX(1.5f), PixelY(0)));
        Assert.Same(wrapper.shadowMaterial, body.Materials[^1]);
    }

    [SkippableFact]
    public void A_burning_actor_shows_the_fire_over_itself_in_front_of_the_camera()
    {
        using var rig = new GpuRig(screen);
        rig.System.Extension = PipelineConfigHooks.Instance;
        var camera = rig.TextureCamera(Size, Size);
        (camera.Projection, camera.OrthographicSize, camera.AllowMsaa) = (CameraProjection.Orthographic, 4f, false);
        _ = ContentShaders.Load("shaders/fire.shader.json", ActorFireHolder.ShaderName);
        Orvane.PipelineRes.shaderGetter = Shader.Find;
        var actor = new SceneObject("actor", rig.World);
        actor.SetActive(false);
        var body = Cube(rig, "body", GpuRig.Unlit(new Color(0, 0, 0.5f)), Vector3.Zero);
        body.Transform.SetParent(actor.Transform, keepWorld: true);
        var fire = actor.AddComponent<ActorFireHolder>();
        (fire.renderers, fire.color, fire.color2) = (new[] { body }, new Color(1, 0, 0), new Color(1, 1, 0));
        actor.SetActive(true);

        rig.World.StepFrames(2);

        var pixels = rig.Read(camera.TargetTexture!);
        var centre = pixels.At(Size / 2, Size / 2);
        Assert.True(centre.X > 0.5f && centre.Z >= 0.45f, $"no fire over the actor: {centre}");
        Assert.Equal(Vector4.Zero with { W = 1 }, pixels.At(1, 1));
    }

    private static int PixelX(float worldX) => (int)((Size / 2) + (worldX * 8));

    private static int PixelY(float worldZ) => (int)((Size / 2) - (worldZ * 8));

    private static void AssertNear(Vector3 expected, Vector4 actual)
    {
        var rgb = new Vector3(actual.X, actual.Y, actual.Z);
        Assert.True(Vector3.Distance(expected, rgb) <= Tolerance * 1.8f, $"expected {expected}, read {rgb}");
    }

    private static Camera TopDownCamera(GpuRig rig)
    {
        var camera = rig.TextureCamera(Size, Size);
        camera.Transform.Position = new Vector3(0, 10, 0);
        camera.Transform.Rotation = LookingDown;
        (camera.Projection, camera.OrthographicSize, camera.AllowMsaa) = (CameraProjection.Orthographic, 4f, false);
        return camera;
    }

    private static void Ground(GpuRig rig, Material material, float height)
    {
        var ground = new SceneObject("ground", rig.World);
        ground.Transform.Position = new Vector3(0, height, 0);
        var renderer = ground.AddComponent<MeshRenderer>();
        (renderer.Mesh, renderer.Material) = (MeshPrimitives.Plane(12, 1), material);
    }

    private static MeshRenderer Cube(GpuRig rig, string name, Material material, Vector3 position)
    {
        var cube = new SceneObject(name, rig.World);
        cube.Transform.Position = position;
        var renderer = cube.AddComponent<MeshRenderer>();
        (renderer.Mesh, renderer.Material) = (MeshPrimitives.Cube(), material);
        return renderer;
    }
}
