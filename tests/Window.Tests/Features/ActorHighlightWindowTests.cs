using System.Numerics;
using Engine.App;
using Engine.Bundles;
using Engine.Core;
using Engine.Graphics;
using Engine.RaylibBackend;
using Engine.Rendering;
using Engine.Time;
using Engine.UI;
using Orvane;
using Window.Tests.Support;

namespace Window.Tests.Features;

/// <summary>
/// The actor highlight on the GPU as the battle has it: the game camera on screen with the UI camera stacked over
/// it, an actor on "ActorTop" drawn by the game's lit shader, and the picture compared with the sums the lit shader
/// and the veil stand for.
/// </summary>
[Collection(VirtualScreenCollection.Name)]
public sealed class ActorHighlightWindowTests : IDisposable
{
    private const int Width = 160;
    private const int Height = 90;
    private const int ActorTop = 14;

    /// <summary>Two 8-bit steps: the camera's 8-bit target and the screen each round once.</summary>
    private const int Tolerance = 2;

    private readonly VirtualScreen screen;
    private readonly string folder = Directory.CreateTempSubdirectory("highlight-window-test-").FullName;

    public ActorHighlightWindowTests(VirtualScreen screen) => this.screen = screen;

    public void Dispose()
    {
        Layers.Define(ActorTop, string.Empty);
        Directory.Delete(folder, recursive: true);
    }

    [SkippableFact]
    public void The_actor_over_the_veil_shows_its_lit_colour_while_the_rest_of_the_picture_is_veiled_once()
    {
        screen.RequireDisplay();
        WindowDisplay.Use(screen.Display!);
        var environment = new AppEnvironment(Path.Combine(folder, "package"), Path.Combine(folder, "data")) { ScreenWidth = Width, ScreenHeight = Height };
        using var world = World.Create(environment, new ManualClock(new DateTime(2024, 1, 1)));
        using var window = new RaylibWindow(Width, Height, "highlight window test");
        world.AddPresenter(window);
        window.Attach(world);
        var system = RenderSystem.For(world);
        system.Extension = PipelineConfigHooks.Instance;
        Layers.Define(ActorTop, BattleActorHighLightFeature.LayerName);
        var veil = Rendering.ContentShaders.Load("shaders/highlight_mask.shader.json", BattleActorHighLightFeature.ShaderName);
        PipelineRes.shaderGetter = name => name == BattleActorHighLightFeature.ShaderName ? veil : null;
        var pipeline = new RenderPipelineAsset("highlight");
        pipeline.Renderers[0].Features.Add(new BattleActorHighLightFeature());
        system.DefaultPipeline = pipeline;

        var cameraObject = new SceneObject("camera", world);
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        cameraObject.AddComponent<CameraData>();
        var camera = cameraObject.AddComponent<Camera>();
        (camera.Projection, camera.OrthographicSize, camera.ClearMode, camera.Background, camera.AllowHdr, camera.AllowMsaa) =
            (CameraProjection.Orthographic, 1f, CameraClear.SolidColor, new Color(0.8f, 0.6f, 0.4f), false, false);

        // The sun shines along the camera's view onto the actor's face; with no shadow bounds listed nothing is shadowed.
        var sun = new SceneObject("sun", world).AddComponent<Light>();
        sun.Color = new Color(0.6f, 0.5f, 0.4f);
        system.Lighting.AmbientLight = new Color(0.2f, 0.2f, 0.2f);
        var lit = Rendering.ContentShaders.Load("shaders/lit.shader.json", "Orvane/Lit");
        var material = new Material(lit, "actor");
        material.SetColor("_Color", new Color(0.5f, 0.8f, 1f));
        var actor = new SceneObject("actor", world) { Layer = ActorTop }.AddComponent<MeshRenderer>();
        actor.Mesh = MeshPrimitives.Quad();
        actor.Material = material;

        var toggle = new SceneObject("highlight", world).AddComponent<FeatureToggle>();
        toggle.enableName = FeatureToggle.Name.战斗角色高亮;
        toggle.battleActorBlackAlpha = 0.7f;
        _ = UIRoot.Instance;

        world.StepFrames(3);
        var path = Path.Combine(folder, "highlight.png");
        window.SaveScreenshot(path);
        var shot = Screenshot.Load(path);

        Assert.NotNull(PipelineConfigExtension.uiCamera);
        // The actor: its colour times (ambient + sun), as without the veil.
        AssertNear(Bytes(0.5f * 0.8f, 0.8f * 0.7f, 1f * 0.6f), shot.Pixel(Width / 2, Height / 2));
        // The background: under one veil of opacity 0.7.
        AssertNear(Bytes(0.8f * 0.3f, 0.6f * 0.3f, 0.4f * 0.3f), shot.Pixel(5, 5));
        EngineObject.Destroy(veil);
        EngineObject.Destroy(lit);
    }

    private static (int R, int G, int B) Bytes(float r, float g, float b) =>
        ((int)MathF.Round(r * 255), (int)MathF.Round(g * 255), (int)MathF.Round(b * 255));

    private static void AssertNear((int R, int G, int B) expected, (int R, int G, int B) actual) =>
        Assert.True(
            Math.Abs(expected.R - actual.R) <= Tolerance && Math.Abs(expected.G - actual.G) <= Tolerance && Math.Abs(expected.B - actual.B) <= Tolerance,
            $"expected {expected}, read {actual}");
}
