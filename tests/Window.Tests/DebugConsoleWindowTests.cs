using System.Globalization;
using System.Reflection;
using System.Text;
using Orvane;
using StbImageSharp;
using Window.Tests.Support;

namespace Window.Tests;

/// <summary>
/// Drives the real desktop window with scripted mouse input: the opening path across the screen's quarters shows
/// the hidden console, "Open" opens its window and "Save" writes its lines; the screenshot must show the window.
/// </summary>
[Collection(VirtualScreenCollection.Name)]
public sealed class DebugConsoleWindowTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    // The console's window as it first opens: at (10, 10), as wide and high as the shorter screen side / 1.1, with
    // its content inside a margin of 10. Inside: a gap of 10, the 60-high button row, a gap of 6, the list, then
    // the 60-high row that starts with "Save".
    private static readonly float Side = Math.Min(Width, Height) / 1.1f;
    private static readonly float ListTop = 10f + 10f + 10f + 60f + 6f;
    private static readonly float ListBottom = 10f + Side - 10f - 60f;

    private readonly VirtualScreen screen;
    private readonly string folder = Directory.CreateTempSubdirectory("console-window-").FullName;

    public DebugConsoleWindowTests(VirtualScreen screen) => this.screen = screen;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static string[] OpeningPath() =>
        typeof(QsDebuger).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(static a => a.Key == "DebugConsoleOpeningPath").Value!.Split(',');

    /// <summary>Window point (origin top left) in the middle of a quarter.</summary>
    private static (int X, int Y) CentreOf(string quarter) => quarter switch
    {
        "1" => (Width * 3 / 4, Height / 4),
        "2" => (Width / 4, Height / 4),
        "3" => (Width / 4, Height * 3 / 4),
        _ => (Width * 3 / 4, Height * 3 / 4),
    };

    /// <summary>The mouse script: the opening path, a click on "Open", a click on "Save"; returns the last frame used.</summary>
    private static int WriteScript(string path)
    {
        var script = new StringBuilder("# frame x y button\n");
        var frame = 60;
        void At(int x, int y, bool down, int frames)
        {
            script.Append(CultureInfo.InvariantCulture, $"{frame} {x} {y} {(down ? "down" : "up")}\n");
            frame += frames;
        }

        foreach (var quarter in OpeningPath())
        {
            var (x, y) = CentreOf(quarter);
            At(x, y, down: true, frames: 3);
        }

        At(640, 360, down: false, frames: 5);
        At(50, 30, down: false, frames: 2);
        At(50, 30, down: true, frames: 2);
        At(50, 30, down: false, frames: 20);
        var save = (X: 10 + 10 + 20, Y: (int)(ListBottom + 30f));
        At(save.X, save.Y, down: false, frames: 2);
        At(save.X, save.Y, down: true, frames: 2);
        At(save.X, save.Y, down: false, frames: 30);
        File.WriteAllText(path, script.ToString());
        return frame;
    }

    [SkippableFact]
    public void The_drawn_opening_path_shows_the_console_whose_window_lists_the_log_and_saves_it()
    {
        screen.RequireDisplay();
        var data = Path.Combine(folder, "data");
        var shot = Path.Combine(folder, "console.png");
        var script = Path.Combine(folder, "mouse.txt");
        var frames = WriteScript(script);

        var result = DesktopApp.Run(screen.Display, TimeSpan.FromMinutes(2),
            "--data", data, "--input", script, "--screenshot", shot, "--frames", frames.ToString(CultureInfo.InvariantCulture));

        Assert.True(result.ExitedByItself && result.ExitCode == 0, "exit " + result.ExitCode + ":\n" + result.Output);

        var saved = Assert.Single(Directory.GetFiles(data, "log*.txt"));
        Assert.Matches(@"^log\d+\.txt$", Path.GetFileName(saved));
        var lines = File.ReadAllText(saved).Split('\n');
        Assert.Equal("com.orvane.client", lines[0]);
        Assert.Contains("log:>GameLaucher.awake.end", lines);
        Assert.Contains("warning:>已开启异常错误自动弹窗提示。", lines);
        Assert.Contains("日志已保存到>", File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(data, "logs"), "*.log"))));

        var image = LoadImage(shot);
        AssertConsoleWindowShown(image);
    }

    [Theory]
    [InlineData(null, "does not exist")]
    [InlineData("5 10 10 down\n3 10 10 up\n", "mouse.txt:2: expected \"FRAME X Y down|up\" with frames in order")]
    [InlineData("5 10 ten down\n", "mouse.txt:1: expected")]
    public void A_missing_or_malformed_input_script_is_refused_before_anything_starts(string? content, string message)
    {
        var script = Path.Combine(folder, "mouse.txt");
        if (content != null)
        {
            File.WriteAllText(script, content);
        }

        var refused = DesktopApp.Run(display: null, TimeSpan.FromMinutes(1), "--input", script, "--frames", "1");

        Assert.Equal(2, refused.ExitCode);
        Assert.Contains(message, refused.Output);
    }

    private static ImageResult LoadImage(string path)
    {
        using var png = File.OpenRead(path);
        return ImageResult.FromStream(png, ColorComponents.RedGreenBlue);
    }

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static bool Near((int R, int G, int B) pixel, (int R, int G, int B) expected) =>
        Math.Abs(pixel.R - expected.R) <= 12 && Math.Abs(pixel.G - expected.G) <= 12 && Math.Abs(pixel.B - expected.B) <= 12;

    private static void AssertConsoleWindowShown(ImageResult image)
    {
        Assert.Equal((Width, Height), (image.Width, image.Height));

        // The window's left border runs down its whole height in the border grey.
        var border = (R: 140, G: 140, B: 153);
        var borderRows = Enumerable.Range(40, (int)Side - 60).Count(y => Near(Pixel(image, 10, y), border));
        Assert.True(borderRows > (Side - 60) * 0.9, $"left border found on {borderRows} rows");

        // The wide scroll bar (50 pixels) at the right of the list shows its thumb somewhere along it.
        var barX = (int)(10f + Side - 10f - 25f);
        var thumb = (R: 153, G: 153, B: 166);
        var thumbRows = Enumerable.Range((int)ListTop, (int)(ListBottom - ListTop)).Count(y => Near(Pixel(image, barX, y), thumb));
        Assert.True(thumbRows >= 20, $"scroll thumb found on {thumbRows} rows");

        // The list holds text: light pixels in the list's area, where the dark window background is otherwise.
        var light = 0;
        for (var y = (int)ListTop; y < (int)ListBottom; y++)
        {
            for (var x = 20; x < barX - 30; x++)
            {
                var (r, g, b) = Pixel(image, x, y);
                light += r > 180 && g > 180 ? 1 : 0;
            }
        }

        Assert.True(light > 300, $"only {light} light pixels in the list");

        // Outside the window the screen stays as the app drew it (no window there).
        Assert.False(Near(Pixel(image, 1000, 400), border));
    }
}
