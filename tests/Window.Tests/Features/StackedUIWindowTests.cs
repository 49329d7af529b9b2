using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Graphics;
using Engine.Rendering;
using Engine.UI;
using Orvane;
using Window.Tests.Support;

namespace Window.Tests.Features;

/// <summary>
/// Effects on the GPU as the game's screens have them, the UI camera stacked over the game camera, which draws
/// into the game camera's finished picture: each effect must act on that picture once, and on the UI camera's own
/// picture when it renders alone.
/// </summary>
[Collection(VirtualScreenCollection.Name)]
public sealed class StackedUIWindowTests : IDisposable
{
    private const int Width = 160;
    private const int Height = 90;
    private const int ActorTop = 14;

    /// <summary>Two 8-bit steps: the camera's 8-bit target and the screen each round once.</summary>
    private const int Tolerance = 2;

    private readonly VirtualScreen screen;
    private readonly string folder = Directory.CreateTempSubdirectory("stacked-ui-window-test-").FullName;

    public StackedUIWindowTests(VirtualScreen screen) => this.screen = screen;

    public void Dispose()
    {
        Layers.Define(ActorTop, string.Empty);
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>The actor highlight as the battle has it: an actor on "ActorTop" drawn by the game's lit shader, the picture compared with the sums the lit shader and the veil stand for.</summary>
    [SkippableFact]
    public void The_actor_over_the_veil_shows_its_lit_colour_while_the_rest_of_the_picture_is_veiled_once()
    {
        Layers.Define(ActorTop, BattleActorHighLightFeature.LayerName);
        using var stage = new StackedScreen(screen, folder, Width, Height, new BattleActorHighLightFeature(), "shaders/highlight_mask.shader.json", BattleActorHighLightFeature.ShaderName);
        var world = stage.World;
        stage.Camera.Background = new Color(0.8f, 0.6f, 0.4f);

        // The sun shines along the camera's view onto the actor's face; with no shadow bounds listed nothing is shadowed.
        var sun = new SceneObject("sun", world).AddComponent<Light>();
        sun.Color = new Color(0.6f, 0.5f, 0.4f);
        stage.System.Lighting.AmbientLight = new Color(0.2f, 0.2f, 0.2f);
        var lit = Rendering.ContentShaders.Load("shaders/lit.shader.json", "Orvane/Lit");
        var material = new Material(lit, "actor");
        material.SetColor("_Color", new Color(0.5f, 0.8f, 1f));
        var actor = new SceneObject("actor", world) { Layer = ActorTop }.AddComponent<MeshRenderer>();
        actor.Mesh = MeshPrimitives.Quad();
        actor.Material = material;

        stage.Toggle(FeatureToggle.Name.战斗角色高亮).battleActorBlackAlpha = 0.7f;

        var shot = stage.Shot("highlight");

        // The actor: its colour times (ambient + sun), as without the veil.
        AssertNear(Bytes(0.5f * 0.8f, 0.8f * 0.7f, 1f * 0.6f), shot.Pixel(Width / 2, Height / 2));
        // The background: under one veil of opacity 0.7.
        AssertNear(Bytes(0.8f * 0.3f, 0.6f * 0.3f, 0.4f * 0.3f), shot.Pixel(5, 5));
        EngineObject.Destroy(lit);
    }

    /// <summary>Run a second time on the UI camera, the flip would turn the picture back to white.</summary>
    [SkippableFact]
    public void The_flipped_black_and_white_picture_is_flipped_once()
    {
        using var stage = new StackedScreen(screen, folder, Width, Height, new ScreenBlackWhiteFeature(), "shaders/black_white.shader.json", ScreenBlackWhiteFeature.ShaderName);
        stage.Camera.Background = new Color(0.8f, 0.6f, 0.4f);

        // Light enough to be white, flipped to black; no speed lines.
        var toggle = stage.Toggle(FeatureToggle.Name.屏幕黑白);
        (toggle.screenBlackWhiteFlip, toggle.screenBlackWhiteSpeedLineLight) = (1f, 0f);

        var shot = stage.Shot("black-white");

        Assert.Equal((0, 0, 0), shot.Pixel(Width / 2, Height / 2));
        Assert.Equal((0, 0, 0), shot.Pixel(5, 5));
    }

    /// <summary>
    /// With the game camera off, the UI camera renders alone as a base camera: its picture is its own, and the effect
    /// works on it once. Its clear colour is dark, so the flipped two-colour picture is white.
    /// </summary>
    [SkippableFact]
    public void With_the_UI_camera_alone_the_black_and_white_effect_works_on_its_picture()
    {
        using var stage = new StackedScreen(screen, folder, Width, Height, new ScreenBlackWhiteFeature(), "shaders/black_white.shader.json", ScreenBlackWhiteFeature.ShaderName);
        stage.Camera.Enabled = false;
        var plain = stage.Shot("ui-alone-plain").Pixel(5, 5);

        var toggle = stage.Toggle(FeatureToggle.Name.屏幕黑白);
        (toggle.screenBlackWhiteFlip, toggle.screenBlackWhiteSpeedLineLight) = (1f, 0f);
        var shot = stage.Shot("ui-alone-black-white");

        Assert.True(Grey(plain) < 0.5f, $"the UI camera's own picture {plain} is dark");
        Assert.Equal((255, 255, 255), shot.Pixel(5, 5));
        Assert.Equal((255, 255, 255), shot.Pixel(Width / 2, Height / 2));
    }

    /// <summary>
    /// The perspective UI camera placed over the stage in the stage camera's stead, rendering alone on the right
    /// half of the screen: it shows the left half of the stage there, the stage's light rectangle among it on its
    /// dark clear colour, and the effect works on its picture as on the stage camera's.
    /// </summary>
    [SkippableFact]
    public void Under_the_perspective_UI_camera_the_stage_shows_in_place_and_the_black_and_white_effect_works_on_it()
    {
        using var stage = new StackedScreen(screen, folder, Width, Height, new ScreenBlackWhiteFeature(), "shaders/black_white.shader.json", ScreenBlackWhiteFeature.ShaderName);
        stage.Camera.Enabled = false;
        var mark = new Graph();
        mark.SetRectangle(30, 30, new Color(0.9f, 0.9f, 0.9f));
        mark.SetPosition(20, 30); // on the screen from (100, 30) to (130, 60)
        UIRoot.Instance.Add(mark);
        var holder = new SceneObject("ui perspective", stage.World);
        var camera = holder.AddComponent<Camera>();
        (camera.CullingMask, camera.AllowHdr, camera.AllowMsaa) = (Layers.MaskOf("UI"), false, false);
        holder.AddComponent<CameraData>().m_IsUICamera = true;
        holder.AddComponent<StageCameraView>();
        StageCameraView.ChangeCamera(orthographicCamera: false);
        StageCameraView.SetCamRect(new RectF(0.5f, 0, 0.5f, 1));

        var plain = stage.Shot("perspective-ui-plain");
        Assert.Same(camera, PipelineConfigExtension.uiCamera);
        Assert.True(Grey(plain.Pixel(115, 45)) > 0.8f, $"the stage's rectangle is missing: {plain.Pixel(115, 45)}");
        Assert.True(Grey(plain.Pixel(95, 45)) < 0.5f && Grey(plain.Pixel(115, 65)) < 0.5f && Grey(plain.Pixel(35, 45)) < 0.5f, "the rectangle is not (only) in its place");

        var toggle = stage.Toggle(FeatureToggle.Name.屏幕黑白);
        (toggle.screenBlackWhiteFlip, toggle.screenBlackWhiteSpeedLineLight) = (1f, 0f);
        var shot = stage.Shot("perspective-ui-black-white");

        Assert.Equal((255, 255, 255), shot.Pixel(Width - 5, 5));
        Assert.Equal((255, 255, 255), shot.Pixel(Width * 3 / 4, Height - 5));
    }

    /// <summary>
    /// Black and white with actor-black: the actor (drawn by the actors' toon shader, which marks it in the actor
    /// depth texture) turns black; the light background stays white and a dark object black, as without it.
    /// </summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_actor_black_the_actors_turn_black_and_the_rest_keeps_its_two_colours(bool actorBlack)
    {
        using var stage = new StackedScreen(screen, folder, Width, Height, new ScreenBlackWhiteFeature(), "shaders/black_white.shader.json", ScreenBlackWhiteFeature.ShaderName);
        stage.System.CurrentPipeline.Renderers[0].Features.Insert(0, new GrabPassRuntime.ActorDepth());
        stage.Camera.Background = new Color(0.8f, 0.6f, 0.4f);
        stage.System.Lighting.AmbientLight = Color.White;
        var toon = Rendering.ContentShaders.Load("shaders/toon.shader.json", "Orvane/Toon");
        var lit = Rendering.ContentShaders.Load("shaders/lit.shader.json", "Orvane/Lit");
        var actor = Quad(stage, toon, Color.White, new Vector3(-0.8f, 0, 0));
        var dark = Quad(stage, lit, new Color(0.1f, 0.1f, 0.1f), new Vector3(0.8f, 0, 0));
        var toggle = stage.Toggle(FeatureToggle.Name.屏幕黑白);
        (toggle.screenBlackWhiteActorBlack, toggle.screenBlackWhiteSpeedLineLight) = (actorBlack, 0f);

        var shot = stage.Shot("actor-black-" + actorBlack);

        var viewProjection = stage.Camera.ViewMatrix * stage.Camera.ProjectionMatrix((float)Width / Height);
        (int R, int G, int B) At(MeshRenderer quad)
        {
            var centre = RenderMath.ToPixels(quad.Transform.Position, viewProjection, Width, Height);
            return shot.Pixel((int)centre.X, (int)centre.Y);
        }

        Assert.Equal(actorBlack ? (0, 0, 0) : (255, 255, 255), At(actor));
        Assert.Equal((0, 0, 0), At(dark));
        Assert.Equal((255, 255, 255), shot.Pixel(Width / 2, 5));
        EngineObject.Destroy(toon);
        EngineObject.Destroy(lit);
    }

    /// <summary>
    /// The scene switch photographs the screen as it is seen, UI included, and the new UI blends in with the rest:
    /// two frames into a ten-second blend the picture is the old one (CPU reference: old × (1 - f) + new × f with
    /// f = 1/600), the UI's old colour with it.
    /// </summary>
    [SkippableFact]
    public void The_scene_switch_photograph_holds_the_UI_as_it_was()
    {
        using var stage = new StackedScreen(screen, folder, Width, Height, new SceneSwitchFeature(), "shaders/scene_switch.shader.json", SceneSwitchFeature.ShaderName);
        stage.Camera.Background = Color.Blue;
        var root = UIRoot.Instance;
        root.SetContentScale(Width, Height);
        var panel = new Graph();
        panel.SetRectangle(Width, Height / 2f, Color.Red);
        root.Add(panel);
        var before = stage.Shot("switch-before");

        SceneSwitchFeature.Switch(
            () =>
            {
                panel.SetRectangle(Width, Height / 2f, Color.Green);
                stage.Camera.Background = Color.Black;
            },
            10f, false, null, null, null, null, null);
        var during = stage.Shot("switch-during");

        Assert.Equal(((255, 0, 0), (0, 0, 255)), (before.Pixel(Width / 2, Height / 4), before.Pixel(Width / 2, 3 * Height / 4)));
        AssertNear((255, 0, 0), during.Pixel(Width / 2, Height / 4));
        AssertNear((0, 0, 255), during.Pixel(Width / 2, 3 * Height / 4));
        SceneSwitchFeature.Clear();
    }

    private static MeshRenderer Quad(StackedScreen stage, Shader shader, Color color, Vector3 position)
    {
        var material = new Material(shader);
        material.SetColor("_Color", color);
        var holder = new SceneObject("quad", stage.World);
        holder.Transform.Position = position;
        holder.Transform.LocalScale = new Vector3(0.6f, 1.2f, 1);
        var renderer = holder.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshPrimitives.Quad();
        renderer.Material = material;
        return renderer;
    }

    private static float Grey((int R, int G, int B) pixel) => (0.299f * pixel.R + 0.587f * pixel.G + 0.114f * pixel.B) / 255f;

    private static (int R, int G, int B) Bytes(float r, float g, float b) =>
        ((int)MathF.Round(r * 255), (int)MathF.Round(g * 255), (int)MathF.Round(b * 255));

    private static void AssertNear((int R, int G, int B) expected, (int R, int G, int B) actual) =>
        Assert.True(
            Math.Abs(expected.R - actual.R) <= Tolerance && Math.Abs(expected.G - actual.G) <= Tolerance && Math.Abs(expected.B - actual.B) <= Tolerance,
            $"expected {expected}, read {actual}");
}
