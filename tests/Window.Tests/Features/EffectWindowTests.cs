using System.Numerics;
using Engine.App;
using Engine.Bundles;
using Engine.Core;
using Engine.Graphics;
using Engine.RaylibBackend;
using Engine.Rendering;
using Engine.Time;
using Orvane;
using TestSupport;
using Window.Tests.Support;

namespace Window.Tests.Features;

/// <summary>
/// The effect shaders on the GPU: a camera draws a test picture into a float target, one feature runs over it,
/// and the target read back is compared with what the picture and the effect's contract say.
/// </summary>
[Collection(VirtualScreenCollection.Name)]
public sealed class EffectWindowTests : IDisposable
{
    /// <summary>Width and height of the test picture: 64 unless the test asks for a wider one.</summary>
    private int Size = 64;
    private int height = 64;

    private readonly VirtualScreen screen;
    private readonly string folder = Directory.CreateTempSubdirectory("effect-window-test-").FullName;
    private World? world;
    private RaylibWindow? window;
    private RenderTexture? target;
    private Material? source;

    public EffectWindowTests(VirtualScreen screen) => this.screen = screen;

    public void Dispose()
    {
        PipelineRes.shaderGetter = null;
        window?.Dispose();
        world?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [SkippableFact]
    public void A_constant_image_stays_constant_under_the_blur_and_a_checkerboard_loses_variance()
    {
        Start(new BlurFeature());
        Toggle(FeatureToggle.Name.普通模糊, t => (t.blurXStrength, t.blurYStrength) = (3f, 3f));

        Show((_, _) => new Color(0.25f, 0.5f, 0.75f, 1));
        var constant = Render();
        Assert.All(Enumerable.Range(0, Size * Size), i => Assert.Equal(0.5f, constant[(i * 4) + 1], 0.02f));

        Show((x, y) => ((x / 2) + (y / 2)) % 2 == 0 ? Color.White : Color.Black);
        var blurred = Render();
        Assert.True(Variance(blurred) < 0.5f * 0.25f, "the blur should smooth the checkerboard");
    }

    [SkippableFact]
    public void Bloom_spreads_a_bright_pixel_symmetrically_and_grows_with_its_intensity()
    {
        var bloom = Start(new BloomFeature());
        bloom.settings.bloomThreshold = 0.5f;
        Show((x, y) => x is >= 30 and <= 33 && y is >= 30 and <= 33 ? Color.White : Color.Black);

        var once = Render();
        Assert.Equal(Red(once, 27, 31), Red(once, 36, 31), 0.03f);
        Assert.Equal(Red(once, 31, 27), Red(once, 31, 36), 0.03f);
        Assert.True(Red(once, 27, 31) > 0.001f, "the glow reaches past the bright pixels");

        bloom.settings.bloomIntensity = 3f;
        var stronger = Render();
        Assert.True(Red(stronger, 27, 31) > Red(once, 27, 31) * 1.5f, $"{Red(once, 27, 31)} {Red(stronger, 27, 31)} {Red(once, 31, 31)} {Red(stronger, 31, 31)}");
    }

    [SkippableFact]
    public void The_radial_blur_leaves_its_centre_pixel_unchanged()
    {
        Start(new RadialBlurFeature());
        Toggle(FeatureToggle.Name.径向模糊, t => (t.radialBlurSize, t.radialBlurSamplerCount) = (0.05f, 8));
        Show((x, y) => new Color(x / (float)Size, y / (float)Size, 0, 1));

        var result = Render();

        Assert.Equal(32 / (float)Size, Red(result, 32, 32), 0.02f);
        Assert.NotEqual(2 / (float)Size, Red(result, 2, 32), 0.005f);
    }

    /// <summary>
    /// A streak is light drawn out sideways: from one bright pixel on black (eight times white, as the glowing
    /// objects are), the added light that shows (a level of 8 bits) runs far along its row and stays within the
    /// couple of rows that the half-height pyramid folds together.
    /// </summary>
    [SkippableFact]
    public void The_streak_draws_a_single_bright_pixel_out_along_its_row_only()
    {
        const int Width = 512;
        const int Tall = 96;
        const float Bright = 8;
        var (px, py) = (256, 48);
        Start(new StreakFeature(), Width, Tall);
        Toggle(FeatureToggle.Name.横向高亮, t => (t.streakThreshold, t.streakIntensity, t.streakStretch) = (1.2f, 0.6f, 0.9f));
        Show((x, y) => (x, y) == (px, py) ? Color.White : Color.Black, Bright);

        var result = Render();
        // The read-back counts rows from the bottom: find the bright pixel's row there.
        py = Enumerable.Range(0, Tall).MaxBy(y => Red(result, px, y));

        float Added(int x, int y) => Red(result, x, y) - ((x, y) == (px, py) ? Bright : 0f);
        const float Shows = 1f / 255;
        var alongRow = Enumerable.Range(0, Width).Where(x => Added(x, py) > Shows).ToArray();
        Assert.True(alongRow.Length > 0 && alongRow.Min() <= px - 100 && alongRow.Max() >= px + 100, $"the streak runs over {(alongRow.Length == 0 ? "nothing" : $"{alongRow.Min()}..{alongRow.Max()}")} of its row");
        var rowsLit = Enumerable.Range(0, Tall).Where(y => Enumerable.Range(0, Width).Any(x => Added(x, y) > Shows)).ToArray();
        Assert.True(rowsLit.Min() >= py - 2 && rowsLit.Max() <= py + 2, $"the streak lights rows {rowsLit.Min()}..{rowsLit.Max()}, not just those around {py}");
    }

    [SkippableFact]
    public void Black_and_white_gives_equal_channels()
    {
        Start(new ScreenBlackWhiteFeature());
        Toggle(FeatureToggle.Name.屏幕黑白, t => t.screenBlackWhiteSpeedLineLight = 0f);
        Show((x, y) => new Color(x / (float)Size, 1 - (y / (float)Size), 0.3f, 1));

        var result = Render();

        for (var i = 0; i < Size * Size; i++)
        {
            Assert.Equal(result[i * 4], result[(i * 4) + 1], 0.01f);
            Assert.Equal(result[i * 4], result[(i * 4) + 2], 0.01f);
        }
    }

    [SkippableFact]
    public void The_rgb_split_moves_red_outward_and_blue_inward()
    {
        Start(new RgbSplitFeature());
        Toggle(FeatureToggle.Name.Rgb分离, t => t.rgbSplitScale = 0.2f);
        Show((x, _) => x == 48 ? Color.White : Color.Black);

        var result = Render();

        // From the centre at 32, the line at 48 lies right; red shows beyond it, blue short of it.
        var redAt = Enumerable.Range(0, Size).Where(x => result[((31 * Size) + x) * 4] > 0.5f).ToArray();
        var blueAt = Enumerable.Range(0, Size).Where(x => result[(((31 * Size) + x) * 4) + 2] > 0.5f).ToArray();
        Assert.True(redAt.Min() > 48, "red moved outward");
        Assert.True(blueAt.Max() < 48, "blue moved inward");
    }

    /// <summary>The veil's quad is one mesh for every window: a later window must upload it again, not draw an earlier one's.</summary>
    [SkippableFact]
    public void The_actor_highlight_veils_the_picture_by_its_alpha_in_a_first_and_a_later_window()
    {
        foreach (var _ in new[] { "first", "later" })
        {
            window?.Dispose();
            world?.Dispose();
            Start(new BattleActorHighLightFeature());
            Toggle(FeatureToggle.Name.战斗角色高亮, t => t.battleActorBlackAlpha = 0.75f);
            Show((_, _) => new Color(0.5f, 0.5f, 0.5f, 1));

            var result = Render();

            Assert.Equal(0.125f, Red(result, 20, 20), 0.02f);
        }
    }

    /// <summary>
    /// Under a veil of alpha 0 the highlight changes nothing: its redraw of the "ActorTop" layer must draw each
    /// actor as the camera's own draw did, lit, and with the values its renderer carries (here its colour), so
    /// the frame with the highlight is the plain frame.
    /// </summary>
    [SkippableFact]
    public void The_actor_highlight_redraws_its_actors_lit_and_with_their_own_values_as_in_the_plain_frame()
    {
        ProjectLayers.Define();
        Start(new BattleActorHighLightFeature());
        var sun = new SceneObject("sun", world!).AddComponent<Light>();
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.7f, 0);
        var actor = new SceneObject("actor", world!) { Layer = Layers.IndexOf(BattleActorHighLightFeature.LayerName) };
        actor.Transform.Position = new Vector3(0, 0, 3);
        var renderer = actor.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshPrimitives.Sphere();
        renderer.Material = new Material(BuiltinShaders.CreateLit(), "actor");
        var own = new ShaderPropertyBlock();
        own.Set(ShaderIds.Of("_Color"), ShaderValue.Of(new Color(0.9f, 0.3f, 0.2f, 1)));
        renderer.SetPropertyBlock(own);

        var plain = Render();
        Toggle(FeatureToggle.Name.战斗角色高亮, t => t.battleActorBlackAlpha = 0f);
        var highlighted = Render();

        var actorPixels = Enumerable.Range(0, Size * height).Where(i => plain[i * 4] > 0.05f).ToArray();
        Assert.True(actorPixels.Length > 200, "the actor is not in the picture");
        Assert.All(actorPixels, i => Assert.True(Math.Abs(plain[i * 4] - highlighted[i * 4]) <= 2f / 255 && Math.Abs(plain[(i * 4) + 1] - highlighted[(i * 4) + 1]) <= 2f / 255, $"pixel {i}: {plain[i * 4]:F3},{plain[(i * 4) + 1]:F3} plain, {highlighted[i * 4]:F3},{highlighted[(i * 4) + 1]:F3} highlighted"));
    }

    [SkippableFact]
    public void The_scene_switch_starts_on_the_old_picture_and_ends_on_the_new_one()
    {
        Start(new SceneSwitchFeature());
        Show((_, _) => Color.Red);
        SceneSwitchFeature.Switch(() => Show((_, _) => Color.Green), 0.5f, false, null, null, null, null, null);

        Render();
        var first = Render();
        Assert.Equal((1f, 0f), (Red(first, 10, 10), first[(((10 * Size) + 10) * 4) + 1]));

        for (var i = 0; i < 40 && SceneSwitchFeature.isSwitch; i++)
        {
            Render();
        }

        var end = Render();
        Assert.False(SceneSwitchFeature.isSwitch);
        Assert.Equal((0f, 1f), (Red(end, 10, 10), end[(((10 * Size) + 10) * 4) + 1]));
    }

    private T Start<T>(T feature, int width = 64, int height = 64)
        where T : RendererFeature
    {
        (Size, this.height) = (width, height);
        screen.RequireDisplay();
        WindowDisplay.Use(screen.Display!);
        var environment = new AppEnvironment(Path.Combine(folder, "package"), Path.Combine(folder, "data")) { ScreenWidth = Size, ScreenHeight = height };
        world = World.Create(environment, new ManualClock(new DateTime(2024, 1, 1)));
        window = new RaylibWindow(Size, height, "effect window test");
        window.Attach(world);
        // The effect shaders as the game finds them: the built shader list makes them findable by name.
        BuiltPackage.LoadShaderList();

        var system = RenderSystem.For(world);
        var asset = new RenderPipelineAsset("effects");
        asset.Renderers[0].Features.Add(new PictureFeature(this));
        asset.Renderers[0].Features.Add(feature);
        system.DefaultPipeline = asset;

        target = new RenderTexture(new RenderTextureDescriptor(Size, height, RenderTextureFormat.RgbaHalf), "result");
        var holder = new SceneObject("camera", world);
        var camera = holder.AddComponent<Camera>();
        holder.AddComponent<CameraData>();
        camera.ClearMode = CameraClear.SolidColor;
        camera.Background = Color.Black;
        camera.TargetTexture = target;
        return feature;
    }

    private static void Toggle(FeatureToggle.Name slot, Action<FeatureToggle> settings)
    {
        var toggle = new SceneObject("toggle", World.Current).AddComponent<FeatureToggle>();
        toggle.enableName = slot;
        settings(toggle);
    }

    /// <summary>
    /// The picture the camera draws before its opaque objects, each pixel times <paramref name="gain"/>: above 1,
    /// white stands for light far brighter than white, as glowing objects are.
    /// </summary>
    private void Show(Func<int, int, Color> pixel, float gain = 1)
    {
        var bytes = new byte[Size * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var c = pixel(x, y);
                var at = ((y * Size) + x) * 4;
                (bytes[at], bytes[at + 1], bytes[at + 2], bytes[at + 3]) = (To8(c.R), To8(c.G), To8(c.B), To8(c.A));
            }
        }

        source = new Material(gain == 1 ? BuiltinShaders.Copy : BrightCopy, "picture");
        source.SetTexture(ShaderIds.MainTex, new Texture("picture", Size, height, bytes));
        source.SetFloat(ShaderIds.Of("_Gain"), gain);
    }

    private float[] Render()
    {
        world!.StepFrames(1);
        return window!.Gpu.ReadPixels(target!);
    }

    private static readonly Shader BrightCopy = new("test/BrightCopy", new[]
    {
        BuiltinShaders.FullScreenPass("Copy", """
            in vec2 uv;
            uniform sampler2D _MainTex;
            uniform float _Gain;
            out vec4 color;
            void main() { color = vec4(texture(_MainTex, uv).rgb * _Gain, 1.0); }
            """),
    });

    private static byte To8(float value) => (byte)Math.Clamp(MathF.Round(value * 255f), 0, 255);

    private float Red(float[] pixels, int x, int y) => pixels[((y * Size) + x) * 4];

    private float Variance(float[] pixels)
    {
        var reds = Enumerable.Range(0, Size * Size).Select(i => pixels[i * 4]).ToArray();
        var mean = reds.Average();
        return reds.Select(r => (r - mean) * (r - mean)).Average();
    }

    /// <summary>Draws the test picture over the whole camera target before the opaque objects.</summary>
    private sealed class PictureFeature : RendererFeature
    {
        private readonly EffectWindowTests test;
        private readonly PicturePass pass;

        public PictureFeature(EffectWindowTests test)
        {
            this.test = test;
            pass = new PicturePass(test);
        }

        public override void Create()
        {
        }

        public override void AddRenderPasses(CameraRenderer renderer, CameraFrame frame)
        {
            if (test.source != null)
            {
                renderer.EnqueuePass(pass);
            }
        }
    }

    private sealed class PicturePass : RenderPass
    {
        private readonly EffectWindowTests test;

        public PicturePass(EffectWindowTests test)
        {
            this.test = test;
            Event = PassEvent.BeforeOpaque;
        }

        public override void Execute(RenderContext context, CameraFrame frame)
        {
            context.SetRenderTarget(RenderTargetId.CameraTarget);
            context.DrawFullScreen(test.source!, 0, "picture");
        }
    }
}
