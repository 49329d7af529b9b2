using System.Numerics;
using Engine.App;
using Engine.Bundles;
using Engine.Core;
using Engine.Graphics;
using Engine.RaylibBackend;
using Engine.Rendering;
using Engine.Time;
using Window.Tests.Support;

namespace Window.Tests;

/// <summary>
/// Light maps and fog drawn on the GPU by the game's lit shader, read back from the camera's
/// target and compared with the sums they stand for.
/// </summary>
[Collection(VirtualScreenCollection.Name)]
public sealed class SceneLightingWindowTests : IDisposable
{
    private const int Size = 64;

    /// <summary>One 8-bit step and a half: texture filtering and the 8-bit target round.</summary>
    private const float Tolerance = 1.5f / 255f;


    private readonly VirtualScreen screen;
    private readonly string folder = Directory.CreateTempSubdirectory("lighting-window-test-").FullName;

    public SceneLightingWindowTests(VirtualScreen screen) => this.screen = screen;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableFact]
    public void A_light_mapped_quad_shows_its_texel_times_the_base_colour()
    {
        // 2 x 2 light map, top row first; the scale and offset pick its bottom-right quarter, whose texel centre
        // the quad's centre samples exactly.
        var lightMap = new Texture("lm", 2, 2, new byte[] { 255, 255, 255, 255, 0, 0, 0, 255, 0, 0, 0, 255, 128, 64, 255, 255 });
        var centre = Render(
            (lighting, ground) =>
            {
                lighting.SetLightMaps(new[] { new LightMapData(lightMap) });
                ground.LightMapIndex = 0;
                ground.LightMapScaleOffset = new Vector4(0.5f, 0.5f, 0.5f, 0);
            },
            new Color(1f, 0.5f, 1f));

        AssertNear(new Vector3(128 / 255f, 32 / 255f, 1f), centre);
    }

    [SkippableTheory]
    [InlineData(FogMode.Linear, 0.5f)]
    [InlineData(FogMode.Exponential, 0.60653f)]
    public void Fog_blends_toward_its_colour_with_the_distance(FogMode mode, float surfaceShare)
    {
        // The camera is 10 units from the quad: linear fog from 0 to 20 and density 0.05 give the surface's share.
        var centre = Render(
            (lighting, _) => (lighting.Fog, lighting.FogMode, lighting.FogColor, lighting.FogDensity, lighting.FogStartDistance, lighting.FogEndDistance) = (true, mode, new Color(0, 0, 1), 0.05f, 0, 20),
            new Color(1, 0, 0));

        AssertNear(new Vector3(surfaceShare, 0, 1 - surfaceShare), centre);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) <= Tolerance * 1.8f, $"expected {expected}, read {actual}");
    }

    /// <summary>Draws a quad filling an orthographic camera's 64 x 64 target and reads back its centre pixel.</summary>
    private Vector3 Render(Action<SceneLighting, MeshRenderer> setUp, Color baseColor)
    {
        screen.RequireDisplay();
        WindowDisplay.Use(screen.Display!);
        var environment = new AppEnvironment(Path.Combine(folder, "package"), Path.Combine(folder, "data")) { ScreenWidth = Size, ScreenHeight = Size };
        using var world = World.Create(environment, new ManualClock(new DateTime(2024, 1, 1)));
        using var window = new RaylibWindow(Size, Size, "lighting window test");
        window.Attach(world);
        var system = RenderSystem.For(world);
        var target = new RenderTexture(new RenderTextureDescriptor(Size, Size, RenderTextureFormat.Rgba8, 24, Filter: TextureFilter.Point), "target");

        var cameraObject = new SceneObject("camera", world);
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        (camera.Projection, camera.OrthographicSize, camera.ClearMode, camera.Background, camera.TargetTexture, camera.AllowHdr, camera.AllowMsaa) =
            (CameraProjection.Orthographic, 1f, CameraClear.SolidColor, Color.Black, target, false, false);

        var shader = Rendering.ContentShaders.Load("shaders/lit.shader.json", "Orvane/Lit");
        var material = new Material(shader, "ground");
        material.SetColor("_Color", baseColor);
        var ground = new SceneObject("ground", world).AddComponent<MeshRenderer>();
        ground.Mesh = MeshPrimitives.Quad();
        ground.Material = material;
        ground.Transform.LocalScale = new Vector3(4, 4, 1);
        // The quad faces the camera, away from any light: without a light map it takes the ambient alone, white here.
        system.Lighting.AmbientLight = Color.White;
        setUp(system.Lighting, ground);

        world.StepFrames(2);

        var pixels = window.Gpu.ReadPixels(target);
        var at = (((Size / 2) * Size) + (Size / 2)) * 4;
        EngineObject.Destroy(shader);
        return new Vector3(pixels[at], pixels[at + 1], pixels[at + 2]);
    }
}
