/*
 * Runs UI content through a real desktop window and judges it by screenshot pixels or by measured
 * text width. Each test picks the display, creates a world on a manually driven clock and opens a
 * window. The two drawing tests then attach the world, add widgets to the shared UI root, step
 * frames and read back a PNG saved in the test's temporary folder. The font test steps no frames
 * and only asks the current text measurer for widths.
 */
using Engine.App;
using Engine.Bundles;
using Engine.Core;
using Engine.Graphics;
using Engine.RaylibBackend;
using Engine.Time;
using Engine.UI;
using Window.Tests.Support;

namespace Window.Tests;

/// <summary>The UI drawn by the desktop backend in a real window, checked on a screenshot.</summary>
[Collection(VirtualScreenCollection.Name)]
public sealed class UIWindowTests : IDisposable
{
    /// <summary>
    /// Exactly half of the 1280 x 720 design size used below, so design coordinates halve to whole
    /// screen pixels.
    /// </summary>
    private const int Width = 640;
    private const int Height = 360;

    private readonly VirtualScreen screen;
    /// <summary>
    /// xUnit creates a new instance for each test, so tests never share this folder; Dispose
    /// removes it with the screenshots inside.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("ui-window-test-").FullName;

    public UIWindowTests(VirtualScreen screen) => this.screen = screen;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableFact]
    public void Pictures_scaled_content_clipped_lists_and_text_reach_the_screen()
    {
        screen.RequireDisplay();
        WindowDisplay.Use(screen.Display!);
        var environment = new AppEnvironment(Path.Combine(folder, "package"), Path.Combine(folder, "data"))
        {
            ScreenWidth = Width,
            ScreenHeight = Height,
        };
        using var world = World.Create(environment, new ManualClock(new DateTime(2024, 1, 1)));
        // Declared after the world, so it is disposed first, while the world attached to it still
        // exists.
        using var window = new RaylibWindow(Width, Height, "ui window test");
        window.Attach(world);
        var root = UIRoot.Instance;
        root.SetContentScale(1280, 720); // half a pixel per design unit

        var backdrop = new Graph();
        backdrop.SetRectangle(root.Width, root.Height, Color.Black);
        backdrop.Follow(root, FollowKind.Size);
        root.Add(backdrop);
        var picture = new Image { Texture = Solid("red", 8, 8, Color.Red) };
        picture.SetPosition(100, 100);
        picture.SetSize(200, 100); // screen (50, 50) to (150, 100)
        root.Add(picture);
        var clip = new Panel { ClipChildren = true };
        clip.SetPosition(800, 100);
        clip.SetSize(200, 200); // screen (400, 50) to (500, 150)
        var wide = new Graph();
        // At half scale this spans screen x 400 to 700, while the clip ends at 500. The sample at
        // x 520 therefore turns blue if clipping stops working.
        wide.SetRectangle(600, 200, Color.Blue);
        clip.Add(wide);
        root.Add(clip);
        var text = new RichTextField { Text = "下载 [color=#00ff00]WWWW[/color]", FontSize = 80, Color = Color.White };
        text.SetPosition(100, 400);
        text.SetSize(1000, 120);
        root.Add(text);

        world.StepFrames(3);
        var shot = Path.Combine(folder, "ui.png");
        window.SaveScreenshot(shot);

        var image = Screenshot.Load(shot);
        // The middle of the picture; the next sample is ten pixels past its right edge at x 150,
        // so a picture drawn unscaled fails there.
        Assert.Equal((255, 0, 0), image.Pixel(100, 75));
        Assert.Equal((0, 0, 0), image.Pixel(160, 75));
        Assert.Equal((0, 0, 255), image.Pixel(450, 100));
        Assert.Equal((0, 0, 0), image.Pixel(520, 100)); // the blue graph goes on under the clip
        // The area is the text field in screen pixels: (100, 400) and 1000 x 120, halved. A count
        // is used because the exact glyph pixels depend on the font.
        Assert.True(CountGreen(image, new RectF(50, 200, 500, 60)) > 100, "the coloured run of the text was not drawn");
    }

    /// <summary>
    /// The UI drawn through the shader its look-up gives: the content's own display shader draws a red picture red
    /// and compiles; the same stages with a fragment stage that swaps red and blue show it blue; a shader whose
    /// stage does not compile is drawn without.
    /// </summary>
    [SkippableFact]
    public void The_UI_is_drawn_with_the_shader_its_look_up_gives_and_without_one_that_does_not_compile()
    {
        screen.RequireDisplay();
        WindowDisplay.Use(screen.Display!);
        var environment = new AppEnvironment(Path.Combine(folder, "package"), Path.Combine(folder, "data")) { ScreenWidth = Width, ScreenHeight = Height };
        using var world = World.Create(environment, new ManualClock(new DateTime(2024, 1, 1)));
        using var window = new RaylibWindow(Width, Height, "ui shader test");
        window.Attach(world);
        var content = Rendering.ContentShaders.Load("shaders/display.shader.json", UIShaders.WidgetShaderName);
        var pass = content.Passes[content.FindPass(ShaderPushCommand.PassName)];
        // Swizzling to bgra turns red (1, 0, 0, 1) into blue (0, 0, 1, 1).
        var swappedSource = pass.FragmentSource.Replace("texture(_MainTex, uv) * tint;", "(texture(_MainTex, uv) * tint).bgra;", StringComparison.Ordinal);
        // Replace returns the source unchanged when the line is not found, so this catches a
        // reworded shader before the colour check fails for an unclear reason.
        Assert.Contains(".bgra", swappedSource, StringComparison.Ordinal);
        var swapped = new Shader(UIShaders.WidgetShaderName, new[] { new Engine.Rendering.ShaderPass(ShaderPushCommand.PassName, pass.VertexSource, swappedSource) });
        var broken = new Shader(UIShaders.WidgetShaderName, new[] { new Engine.Rendering.ShaderPass(ShaderPushCommand.PassName, pass.VertexSource, "not glsl") });
        var picture = new Image { Texture = Solid("red", 8, 8, Color.Red) };
        picture.SetSize(200, 100);
        UIRoot.Instance.Add(picture);
        var warnings = new List<string>();
        void Record(string text, string stack, Engine.Logging.LogKind kind) => warnings.Add(text);
        // The event is static, so the handler would outlive the test and keep collecting messages
        // unless the finally block removes it.
        Engine.Logging.EngineLog.MessageLogged += Record;
        try
        {
            (int R, int G, int B) CentreWith(Shader shader, string name)
            {
                // Answers every look-up with the same shader, whatever is asked for. Frames must
                // be stepped afterwards for the screenshot to show it.
                UIShaders.ConfigGetter = _ => shader;
                world.StepFrames(2);
                var shot = Path.Combine(folder, name + ".png");
                window.SaveScreenshot(shot);
                return Screenshot.Load(shot).Pixel(50, 50);
            }

            Assert.Equal((255, 0, 0), CentreWith(content, "content"));
            // Must come before the broken shader is drawn, because the list keeps growing across
            // all three steps.
            Assert.DoesNotContain(warnings, static w => w.Contains("did not compile", StringComparison.Ordinal));
            Assert.Equal((0, 0, 255), CentreWith(swapped, "swapped"));
            // Red also shows that the swapped shader from the step before is no longer in use, as
            // that would give blue.
            Assert.Equal((255, 0, 0), CentreWith(broken, "broken"));
            Assert.Contains(warnings, static w => w.Contains("did not compile", StringComparison.Ordinal));
        }
        finally
        {
            Engine.Logging.EngineLog.MessageLogged -= Record;
        }
    }

    [SkippableFact]
    public void Chinese_text_is_measured_with_a_Chinese_font_when_the_machine_has_one()
    {
        screen.RequireDisplay();
        Skip.If(SystemFonts.ChineseFontFile == null, "this machine has no font with Chinese glyphs");
        WindowDisplay.Use(screen.Display!);
        var environment = new AppEnvironment(Path.Combine(folder, "package"), Path.Combine(folder, "data"));
        using var world = World.Create(environment, new ManualClock(new DateTime(2024, 1, 1)));
        using var window = new RaylibWindow(Width, Height, "font test");
        // The registered font carries no bytes, so the glyph widths have to come from another
        // font.
        UIFonts.Register("Microsoft YaHei", new Font("msyhbd", "Microsoft YaHei", Array.Empty<byte>()));

        var measurer = TextMeasure.Current;
        // Six full-width glyphs at size 40 come to about 240; the range below accepts 168 to 288.
        var chinese = measurer.MeasureWidth("正在检查更新", 40, "Microsoft YaHei");
        var unregistered = measurer.MeasureWidth("正在检查更新", 40, "FZZhengHeiS-M-GB");

        // Full-width glyphs are about one em each; the built-in font would draw six narrow question marks.
        Assert.InRange(chinese, 6 * 40 * 0.7f, 6 * 40 * 1.2f);
        // A family that was never registered must measure the same as the registered one without
        // data.
        Assert.Equal(chinese, unregistered);
    }

    /// <summary>
    /// Four bytes per pixel in the order R, G, B, A; 8 x 8 pixels make 256 bytes.
    /// </summary>
    private static Texture Solid(string name, int w, int h, Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        var pixels = new byte[w * h * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, a);
        }

        return new Texture(name, w, h, pixels);
    }

    /// <summary>
    /// White text fails the red and blue limits, so only the coloured run counts; edge pixels
    /// blended with black count while their green stays above 150.
    /// </summary>
    private static int CountGreen(Screenshot image, RectF area) => image.Count(area, static p => p.G > 150 && p.R < 100 && p.B < 100);
}
