/*
 * Starts the desktop app through DesktopApp.Run and judges it from outside: by its exit code, its
 * console output, its dated log, the files in its data folder and its screenshot. The window tests
 * first ask the shared virtual screen for a display, while the rest run headless or expect the app
 * to refuse to start. A test gives the app a data folder below its own temporary folder, and a
 * second start with the same data folder sees what the first one left there. Where a picture is
 * checked, the frame count decides which moment of the start-up it shows, so the count and the
 * expected pixels belong together.
 */
using StbImageSharp;
using TestSupport;
using Window.Tests.Support;

namespace Window.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another and hands them the same VirtualScreen,
/// so two windows from this collection are not on the display at once.
/// </summary>
[Collection(VirtualScreenCollection.Name)]
public sealed class DesktopWindowTests : IDisposable
{
    private readonly VirtualScreen screen;
    /// <summary>
    /// xUnit creates a new instance for each test case, theory rows included, so no case finds
    /// files of another here.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("window-test-").FullName;

    public DesktopWindowTests(VirtualScreen screen) => this.screen = screen;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableFact]
    public void The_app_opens_its_window_on_the_splash_picture_saves_the_screenshot_and_exits_by_itself()
    {
        screen.RequireDisplay();
        var data = Path.Combine(folder, "data");
        var shot = Path.Combine(folder, "shot.png");

        // 45 frames: past the picture's 0.6-s fade, well before its end at 2.2 s.
        var result = DesktopApp.Run(screen.Display, TimeSpan.FromMinutes(2), "--data", data, "--screenshot", shot, "--frames", "45");

        Assert.True(result.ExitedByItself, "the app did not exit by itself:\n" + result.Output);
        Assert.True(result.ExitCode == 0, "exit code " + result.ExitCode + ":\n" + result.Output);
        using (var png = File.OpenRead(shot))
        {
            var info = ImageInfo.FromStream(png);
            Assert.NotNull(info);
            Assert.Equal((1280, 720), (info!.Value.Width, info.Value.Height));
        }

        // The sample channel's health picture, centred on the splash's black cover.
        var splash = Screenshot.Load(shot);
        // The corner must be exactly black, which shows that the cover reaches beyond the picture.
        Assert.Equal((0, 0, 0), splash.Pixel(5, 5));
        var middle = splash.Pixel(640, 360);
        // The three channels add up to 765 at most; a sum above 200 tells the picture from the
        // black cover without fixing its colour.
        Assert.True(middle.R + middle.G + middle.B > 200, $"no picture in the middle of the splash: {middle}");
        Assert.True(splash.DistinctColours() > 50, "the splash shows no gradient picture");

        var logs = Directory.GetFiles(Path.Combine(data, "logs"), "*.log");
        var today = DateTime.Now;
        var log = Assert.Single(logs);
        // Month and day carry no leading zero, so 5 March 2026 gives 2026-3-5.log. The date is the
        // local one.
        Assert.Equal($"{today.Year}-{today.Month}-{today.Day}.log", Path.GetFileName(log));
        var text = File.ReadAllText(log);
        Assert.StartsWith("\r\n", text);
        // An entry starts with a line break, its level and the time. The time is not padded
        // either, so both 9:5:3 and 19:05:33 match.
        Assert.Matches(@"\r\nlog-\d{1,2}:\d{1,2}:\d{1,2}: GameLaucher\.awake\.end", text);
    }

    /// <summary>
    /// Runs the app twice on one data folder: the first start has to fetch the update, the second
    /// has to find it already stored. Both runs write the same screenshot path, so the picture
    /// checked at the end is the second run's.
    /// </summary>
    [SkippableFact]
    public void The_app_runs_the_whole_start_up_to_the_modules_screen_and_a_second_start_updates_nothing()
    {
        screen.RequireDisplay();
        var data = Path.Combine(folder, "road");
        var shot = Path.Combine(folder, "module.png");

        var first = DesktopApp.Run(screen.Display, TimeSpan.FromMinutes(3), "--data", data, "--screenshot", shot, "--frames", "600");
        var again = DesktopApp.Run(screen.Display, TimeSpan.FromMinutes(3), "--data", data, "--screenshot", shot, "--frames", "600");

        Assert.True(first.ExitedByItself && first.ExitCode == 0, first.Output);
        Assert.True(again.ExitedByItself && again.ExitCode == 0, again.Output);
        var log = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(data, "logs"), "*.log")));
        var runs = log.Split(">GameLaucher.awake>");
        // Both starts append to one log. Two markers cut it into three parts: the text before the
        // first marker, the first run and the second run. The indexes 1 and 2 below rely on that.
        Assert.Equal(3, runs.Length);
        Assert.Contains("GameScreen shown:", runs[1]);
        Assert.Contains("/res/1/ds_pkg_711_.bytes", runs[1]);
        Assert.Contains("GameScreen shown:", runs[2]);
        // No address below /res/1/ in the second part means that nothing was downloaded again.
        Assert.DoesNotContain("/res/1/", runs[2]);
        Assert.True(File.Exists(Path.Combine(data, "force", "ds_pkg_711_.bytes")));

        // The updated title's ring (orange) in the middle of the module's screen.
        var picture = Screenshot.Load(shot);
        // The area has 6400 pixels and more than 100 must be orange. The bounds on green separate
        // the two titles: (240, 160, 60) counts here, while a red such as (200, 50, 50) does not.
        Assert.True(picture.Count(new Engine.Graphics.RectF(600, 260, 80, 80), static c => c.R > 200 && c.G is > 130 and < 190 && c.B < 130) > 100);
    }

    [SkippableFact]
    public void With_the_system_language_Chinese_the_modules_screen_shows_the_Chinese_title()
    {
        screen.RequireDisplay();
        var data = Path.Combine(folder, "chinese");
        var shot = Path.Combine(folder, "chinese.png");
        // LC_ALL takes precedence over LANG, so both are set and a locale inherited from the
        // machine cannot win.
        var chinese = new Dictionary<string, string> { ["LANG"] = "zh_CN.UTF-8", ["LC_ALL"] = "zh_CN.UTF-8" };

        var run = DesktopApp.Run(screen.Display, TimeSpan.FromMinutes(3), chinese, "--data", data, "--screenshot", shot, "--frames", "600");

        Assert.True(run.ExitedByItself && run.ExitCode == 0, run.Output);
        var log = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(data, "logs"), "*.log")));
        Assert.Contains("GameScreen shown:", log);
        // The text is the log's complaint about a resource that was asked for and not found; the
        // Chinese start must not cause one.
        Assert.DoesNotContain("没有你要的资源", log);

        // The Chinese title's ring (red) in the middle of the module's screen, its text readable under it.
        var picture = Screenshot.Load(shot);
        // Green has to stay below 90, so the orange ring of the other title, with green above 130,
        // cannot pass for this one.
        Assert.True(picture.Count(new Engine.Graphics.RectF(600, 260, 80, 80), static c => c.R > 180 && c.G < 90 && c.B < 90) > 100);
        ModuleScreenText.AssertReadable(picture);
    }

    [SkippableFact]
    public void A_data_folder_that_cannot_be_written_shows_the_write_error_dialog()
    {
        screen.RequireDisplay();
        var data = Path.Combine(folder, "blocked");
        // Only the config folder is blocked. The logs folder beside it stays writable, and the
        // assertions below read the error from there.
        UnwritableFolder.Make(Path.Combine(data, "config"));
        var shot = Path.Combine(folder, "blocked.png");

        var run = DesktopApp.Run(screen.Display, TimeSpan.FromMinutes(3), "--data", data, "--screenshot", shot, "--frames", "300");

        Assert.True(run.ExitedByItself && run.ExitCode == 0, run.Output);
        var log = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(data, "logs"), "*.log")));
        Assert.Contains("写入磁盘出错 QsStartupManager", log);
        Assert.DoesNotContain("GameScreen shown:", log);

        // The dialog's two blue buttons (retry and quit) over the loading screen.
        var picture = Screenshot.Load(shot);
        // The area has 31200 pixels, so about a third of it must be clearly bluer than red; a few
        // stray blue pixels are not enough.
        Assert.True(picture.Count(new Engine.Graphics.RectF(380, 465, 520, 60), static c => c.B > c.R + 40) > 10000);
    }

    /// <summary>
    /// A real click from outside (press and release sent together, as a quick tap does) on the write-error
    /// dialog's quit button: the app quits long before its last frame, so it never saves the screenshot.
    /// </summary>
    [SkippableFact]
    public void A_quick_click_on_the_dialog_is_not_lost()
    {
        screen.RequireDisplay();
        Skip.If(!File.Exists("/usr/bin/xdotool"), "xdotool is not installed");
        var data = Path.Combine(folder, "tap");
        UnwritableFolder.Make(Path.Combine(data, "config"));
        var shot = Path.Combine(folder, "never.png");
        var logs = Path.Combine(data, "logs");

        var run = DesktopApp.Run(screen.Display, TimeSpan.FromMinutes(3), new Dictionary<string, string>(), exited =>
        {
            // Wait for the dialog, then click until the app is gone: on a busy machine the dialog may take a
            // while to be on screen, but a click that is lost stays lost however often it comes.
            SpinWait.SpinUntil(() => Directory.Exists(logs) && Directory.GetFiles(logs).Any(log => File.ReadAllText(log).Contains("写入磁盘出错", StringComparison.Ordinal)), TimeSpan.FromMinutes(1));
            // Up to 20 clicks with at most 1.5 s after each one give the app about 30 s to react,
            // and the loop ends as soon as it has gone.
            for (var attempt = 0; attempt < 20 && !exited(); attempt++)
            {
                // One xdotool call moves the pointer and then presses and releases the left
                // button. The point is in screen coordinates and lies in the button strip that the
                // write-error test checks (x 380 to 900, y 465 to 525).
                Xdotool(screen.Display!, "mousemove", "480", "495", "click", "1");
                SpinWait.SpinUntil(exited, TimeSpan.FromSeconds(1.5));
            }
        }, "--data", data, "--screenshot", shot, "--frames", "3600");

        Assert.True(run.ExitedByItself && run.ExitCode == 0, run.Output);
        // The exit code cannot tell the two endings apart, as a run to the last frame also gives
        // 0. The missing screenshot is what proves that the click arrived.
        Assert.False(File.Exists(shot), "the click on the quit button was lost: the app ran to its last frame");
    }

    private static void Xdotool(string display, params string[] args)
    {
        // The shell has to stay out of it, because .NET passes a changed environment only to a
        // process it starts directly.
        var start = new System.Diagnostics.ProcessStartInfo("xdotool") { UseShellExecute = false };
        start.Environment["DISPLAY"] = display;
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = System.Diagnostics.Process.Start(start)!;
        // Waits until the click has been sent, so the caller's 1.5 s start after it.
        process.WaitForExit();
    }

    [Fact]
    public void Headless_runs_its_frames_without_a_window_quietly_unless_verbose_and_bad_options_are_refused()
    {
        var data = Path.Combine(folder, "headless");

        var run = DesktopApp.Run(display: null, TimeSpan.FromMinutes(2), "--headless", "--frames", "30", "--data", data);
        var verbose = DesktopApp.Run(display: null, TimeSpan.FromMinutes(2), "--headless", "--frames", "30", "--data", data, "--verbose");
        var refused = DesktopApp.Run(display: null, TimeSpan.FromMinutes(1), "--frames", "zero");

        Assert.True(run.ExitedByItself && run.ExitCode == 0, run.Output);
        Assert.True(verbose.ExitedByItself && verbose.ExitCode == 0, verbose.Output);
        // Both good runs share the data folder and therefore one log, so quiet and verbose are
        // told apart by their console output only.
        var log = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(data, "logs"), "*.log")));
        Assert.Contains("GameLaucher.awake.end", log);
        Assert.DoesNotContain("GameLaucher.awake.end", run.Output);
        Assert.Contains("GameLaucher.awake.end", verbose.Output);
        // Lines of a .NET stack trace begin with this text, so a quiet run must not print one.
        Assert.DoesNotContain("   at ", run.Output);
        Assert.Equal(2, refused.ExitCode);
        Assert.Contains("--frames needs a positive whole number", refused.Output);
    }

    [Fact]
    public void A_headless_iOS_start_reaches_its_splash_with_no_error_line()
    {
        var data = Path.Combine(folder, "ios");

        var run = DesktopApp.Run(display: null, TimeSpan.FromMinutes(2), "--headless", "--frames", "120", "--platform", "ios", "--data", data);

        Assert.True(run.ExitedByItself && run.ExitCode == 0, run.Output);
        var log = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(data, "logs"), "*.log")));
        Assert.Contains("开始闪屏了", log);
        // The line break ties the match to the start of an entry, so only entries of the error
        // level count, not the letters "err-" inside a message.
        Assert.DoesNotContain("\r\nerr-", log);
        Assert.DoesNotContain("failed", run.Output);
    }

    [Fact]
    public void A_damaged_settings_file_is_reported_once_on_the_console_and_once_in_the_log()
    {
        var data = Path.Combine(folder, "damaged");
        Directory.CreateDirectory(data);
        // The JSON stops after a key, so it cannot be parsed. The file has to be there before the
        // app starts.
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"Last_Server_key\":");

        var run = DesktopApp.Run(display: null, TimeSpan.FromMinutes(2), "--headless", "--frames", "30", "--data", data);

        Assert.True(run.ExitedByItself && run.ExitCode == 0, run.Output);
        const string Problem = "settings file unreadable, starting empty: ";
        var log = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(data, "logs"), "*.log")));
        // Assert.Single demands exactly one match, so both a missing and a repeated report fail.
        // On the console the line starts with the message; in the log a level and time come first,
        // hence Contains below.
        Assert.Single(run.Output.Split('\n'), line => line.StartsWith(Problem, StringComparison.Ordinal));
        Assert.Single(log.Split('\n'), line => line.Contains(Problem, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("")]
    [InlineData("wayland-9")] // the window library opens X displays only, so a Wayland display alone is none
    public void Without_a_display_the_app_says_so_and_exits_with_1(string waylandDisplay)
    {
        // Both variables are set explicitly, so the result does not depend on the desktop session
        // the tests are started from.
        var noDisplay = new Dictionary<string, string> { ["DISPLAY"] = string.Empty, ["WAYLAND_DISPLAY"] = waylandDisplay };

        var run = DesktopApp.Run(display: null, TimeSpan.FromMinutes(1), noDisplay, "--frames", "5", "--data", Path.Combine(folder, "no-display"));

        Assert.True(run.ExitedByItself, run.Output);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("no display: run under a desktop session, or use --headless --frames N", run.Output);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_created_is_named_and_the_app_exits_with_1()
    {
        // A plain file stands where the parent folder would have to be. That stops the creation
        // whatever rights the user has, which file permissions would not do for root.
        var inTheWay = Path.Combine(folder, "a-file");
        File.WriteAllText(inTheWay, "not a folder");

        var run = DesktopApp.Run(display: null, TimeSpan.FromMinutes(1), "--headless", "--frames", "5", "--data", Path.Combine(inTheWay, "data"));

        Assert.True(run.ExitedByItself, run.Output);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("the data folder '" + Path.Combine(inTheWay, "data") + "' cannot be created", run.Output);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_prints_one_line_per_option_the_README_lists_too_and_exits_with_0(string option)
    {
        var run = DesktopApp.Run(display: null, TimeSpan.FromMinutes(1), option);

        Assert.True(run.ExitedByItself && run.ExitCode == 0, run.Output);
        var readme = File.ReadAllText(Path.Combine(TestSupport.Repository.Root, "README.md"));
        foreach (var flag in new[] { "--data", "--cdn", "--platform", "--headless", "--frames", "--screenshot", "--input", "--verbose", "--help" })
        {
            // The match is by prefix, so a listed flag must not be the beginning of another
            // option's name, or two lines would match and Assert.Single would fail.
            Assert.Single(run.Output.Split('\n'), line => line.TrimStart().StartsWith(flag, StringComparison.Ordinal));
            // Only the opening backtick is part of the match, so the README may write a value
            // after the flag, as in --frames N.
            Assert.Contains("`" + flag, readme);
        }
    }
}
