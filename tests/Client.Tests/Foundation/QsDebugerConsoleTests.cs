/*
 * Drives the on-screen debug console the way a user would: a path drawn through the quarters of
 * the screen shows it, and clicks on its buttons do the rest. ConsoleDriver turns quarters and
 * button names into input for the simulated world; a test then steps a frame and reads the drawn
 * texts, the shown lines, the saved settings or the written log file. The constructor needs the
 * world before the driver and switches QsDebuger on last. QsDebuger keeps its state in static
 * members, so a test reads and sets it directly.
 */
using System.Numerics;
using Client.Tests.Support;
using Engine.Graphics;
using Engine.Input;
using Engine.Logging;
using Engine.Rendering;
using Engine.Settings;
using Engine.Testing;
using Orvane;
using TestSupport;

namespace Client.Tests.Foundation;

public sealed class QsDebugerConsoleTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the world exists when the driver is
    /// built on it. The fixed start time keeps the clock under the test's control.
    /// </summary>
    private readonly ClientWorld world = new(new DateTime(2024, 3, 5, 9, 5, 7));
    private readonly ConsoleDriver driver;

    public QsDebugerConsoleTests()
    {
        driver = new ConsoleDriver(world.World);
        QsDebuger.Enabled = true;
    }

    public void Dispose() => world.Dispose();

    private static string[] OpeningPath => QsDebuger.BuiltInOpeningPath();

    /// <summary>
    /// Inside this class the name hides System.Console. Throwing here makes a missing instance fail
    /// with a clear message instead of a null reference further on.
    /// </summary>
    private QsDebuger Console => QsDebuger.Instance ?? throw new InvalidOperationException("no console instance");

    private IEnumerable<string> DrawnTexts => world.World.Display.Texts;

    /// <summary>Draws the opening path and opens the window with the Open button.</summary>
    private void OpenWindow()
    {
        driver.DrawWithMouse(OpeningPath);
        // This frame draws the Open button, which the click then uses; the step after the click
        // draws the window.
        world.World.Step();
        driver.Click("Open");
        world.World.Step();
    }

    /// <summary>Shows the console by its path, logs numbered lines and runs one frame (the window stays closed).</summary>
    private void ShowWithLines(string prefix, int count)
    {
        driver.DrawWithMouse(OpeningPath);
        // Numbering starts at 0, so the newest of 60 lines ends in 59. They wait until the step
        // below takes them into the list.
        for (var i = 0; i < count; i++)
        {
            QsDebuger.Log(prefix + i);
        }

        world.World.Step();
    }

    /// <summary>
    /// Quarters are numbered counter-clockwise from the upper right: 1 upper right, 2 upper left, 3
    /// lower left, 4 lower right. A point exactly on a half belongs to the left or lower side, so
    /// 640,360 gives 3. With a width of 1281 the half is 640, not 640.5, so x = 640.5 already lies
    /// to the right.
    /// </summary>
    [Theory]
    [InlineData(1000f, 600f, 1280, 720, "1")]
    [InlineData(100f, 600f, 1280, 720, "2")]
    [InlineData(100f, 100f, 1280, 720, "3")]
    [InlineData(1000f, 100f, 1280, 720, "4")]
    [InlineData(640f, 360f, 1280, 720, "3")]
    [InlineData(641f, 361f, 1280, 720, "1")]
    [InlineData(640.5f, 360.5f, 1281, 721, "1")]
    public void Quarters_are_told_by_the_integer_halves_of_the_screen_with_the_origin_at_the_bottom_left(float x, float y, int width, int height, string quarter)
    {
        Assert.Equal(quarter, QsDebuger.QuarterOf(new Vector2(x, y), width, height));
    }

    [Fact]
    public void The_built_in_opening_path_has_23_quarters_that_a_finger_can_draw_from_neighbour_to_neighbour()
    {
        Assert.Equal(23, OpeningPath.Length);
        Assert.All(OpeningPath, static q => Assert.Contains(q, new[] { "1", "2", "3", "4" }));
        for (var i = 1; i < OpeningPath.Length; i++)
        {
            // Staying in a quarter adds it only once, so a path with two equal quarters in a row
            // could not be drawn at all.
            Assert.NotEqual(OpeningPath[i - 1], OpeningPath[i]);
        }
    }

    [Fact]
    public void The_opening_path_drawn_with_the_mouse_shows_the_console_and_switches_logging_and_the_popup_on_for_good()
    {
        Assert.False(QsDebuger.IsWorking());

        // Three frames in each quarter must still count as one step of the path.
        driver.DrawWithMouse(OpeningPath, framesEach: 3);

        Assert.True(QsDebuger.log2GUI);
        Assert.True(QsDebuger.IsWorking());
        Assert.True(QsDebuger.PopupException);
        // The settings are read again from their file, which proves that they were stored and not
        // merely set in memory. The default of -1 tells a missing key from a stored value.
        var saved = new SavedSettings(world.World.Settings.FilePath);
        Assert.Equal(1, saved.GetInt(QsDebuger.DoDebugKey, -1));
        Assert.Equal(1, saved.GetInt(QsDebuger.PopupExceptionKey, -1));
        Assert.Contains(QsDebuger.PopupSwitchedOnText, world.ConsoleLines());
    }

    [Fact]
    public void The_opening_path_drawn_with_one_finger_shows_the_console()
    {
        driver.DrawWithFinger(OpeningPath);

        Assert.True(QsDebuger.log2GUI);
    }

    [Theory]
    [InlineData("short")]
    [InlineData("longer")]
    [InlineData("wrong")]
    public void A_path_that_is_not_exactly_the_opening_path_leaves_the_console_hidden(string change)
    {
        // "short" drops the last quarter, "longer" adds one that differs from the last so that it
        // really counts, and "wrong" swaps the twelfth quarter for another.
        var path = change switch
        {
            "short" => OpeningPath[..^1],
            "longer" => OpeningPath.Append(OpeningPath[^1] == "1" ? "2" : "1").ToArray(),
            _ => OpeningPath.Select(static (q, i) => i == 11 ? (q == "1" ? "3" : "1") : q).ToArray(),
        };

        driver.DrawWithMouse(path);
        // A second, partial drawing follows, so quarters carried over from the first one would
        // have a chance to complete the path.
        driver.DrawWithMouse(OpeningPath[..5]);

        Assert.False(QsDebuger.log2GUI);
        Assert.False(QsDebuger.IsWorking());
    }

    [Fact]
    public void A_path_drawn_with_two_fingers_adds_nothing()
    {
        world.World.Input.TouchSupported = true;
        foreach (var quarter in OpeningPath)
        {
            var at = driver.CentreOf(quarter);
            // The second finger is one unit away in each direction, so both touch the same quarter
            // and only their number can make the frame be ignored.
            driver.TouchFrame(new Touch(0, at, TouchPhase.Moved), new Touch(1, at + Vector2.One, TouchPhase.Moved));
        }

        // One finger lifts in the last quarter, ending the path. Had the two-finger frames been
        // counted, the full path would now be there and the console would show.
        driver.TouchFrame(new Touch(0, driver.CentreOf(OpeningPath[^1]), TouchPhase.Ended));

        Assert.False(QsDebuger.log2GUI);
    }

    /// <summary>
    /// The three commands share one path and the middle one throws: the others must still run, in
    /// the order they were added, and the exception must turn up as a console line. Drawn before
    /// the console is shown, the same path runs nothing.
    /// </summary>
    [Fact]
    public void While_shown_a_drawn_path_runs_every_command_registered_for_it_and_others_are_forgotten()
    {
        var calls = new List<string>();
        QsDebuger.AddTrigger("2,1", p => calls.Add("first " + p));
        QsDebuger.AddTrigger("2,1", _ => throw new InvalidOperationException("broken command"));
        QsDebuger.AddTrigger("2,1", p => calls.Add("third " + p));
        driver.DrawWithMouse(new[] { "2", "1" });
        Assert.Empty(calls);

        driver.DrawWithMouse(OpeningPath);
        // No command is registered for this path. It must be dropped, or the next drawing would be
        // taken as 3,4,2,1 and match nothing.
        driver.DrawWithMouse(new[] { "3", "4" });
        driver.DrawWithMouse(new[] { "2", "2", "1" }, framesEach: 2);

        Assert.Equal(new[] { "first 2,1", "third 2,1" }, calls);
        Assert.Contains(world.ConsoleLines(), static l => l.StartsWith("broken command\n", StringComparison.Ordinal));
    }

    [Fact]
    public void The_opening_path_can_be_replaced_and_an_empty_one_is_ignored()
    {
        QsDebuger.SetTrigger(new[] { "1", "4" });
        // An empty path must leave 1,4 in force, which the last two lines confirm, while the
        // built-in path no longer opens anything.
        QsDebuger.SetTrigger(Array.Empty<string>());

        driver.DrawWithMouse(OpeningPath);
        Assert.False(QsDebuger.log2GUI);
        driver.DrawWithMouse(new[] { "1", "4" });
        Assert.True(QsDebuger.log2GUI);
    }

    [Fact]
    public void Shown_and_closed_it_draws_only_the_Open_button_and_Open_shows_the_window_at_the_end_of_the_list()
    {
        ShowWithLines("line ", 60);
        Assert.Equal(new[] { "Open" }, DrawnTexts);

        driver.Click("Open");
        world.World.Step();

        Assert.True(Console.IsWindowOpen);
        Assert.Contains(DrawnTexts, static t => t.StartsWith("DebugWindow(fps:", StringComparison.Ordinal));
        Assert.Contains("line 59", DrawnTexts);
        Assert.DoesNotContain("line 0", DrawnTexts);
        Assert.Contains(world.World.Display.OfType<FillRectCommand>(), static f => f.Rect.Width == 50f);
        Assert.All(new[] { "Close", "Clear", "Hide", "Save", "Up", "Down" }, c => Assert.Contains(c, DrawnTexts));
    }

    [Fact]
    public void The_window_title_shows_the_sampled_frame_rate()
    {
        OpenWindow();
        world.World.StepFrames(30, 1.0 / 30.0);

        Assert.Equal("30.00", Console.FrameRateText);
        Assert.Contains("DebugWindow(fps:30.00)", DrawnTexts);
    }

    [Fact]
    public void A_frame_in_which_no_time_passed_leaves_the_frame_rate_finite()
    {
        // Ten frames close a sample of their own (0.3 s each); the next sample holds the 0 s frame.
        OpenWindow();
        world.World.StepFrames(10, 1.0 / 30.0);
        world.World.StepFrames(1, 0.0);
        world.World.StepFrames(10, 1.0 / 30.0);

        // The rate of a zero-length frame would be a division by zero. It must neither make the
        // result infinite nor pull it away from 30.
        Assert.Equal("30.00", Console.FrameRateText);
    }

    [Fact]
    public void A_burst_of_lines_shrinks_back_by_one_line_a_pass_to_908()
    {
        OpenWindow();
        // Opening the console logs lines of its own, such as the popup notice, so they are removed
        // first to make the counts exact.
        QsDebuger.logInfoList.Clear();
        for (var i = 0; i < 1000; i++)
        {
            QsDebuger.Err("burst " + i);
        }

        world.World.Step();
        Assert.Equal(999, QsDebuger.logInfoList.Count);
        Assert.Equal("burst 1", QsDebuger.logInfoList[0].msg);

        // One line leaves per pass, so getting from 999 to 908 takes 91 passes. 200 frames go well
        // beyond that and show that trimming stops at the limit.
        world.World.StepFrames(200);
        Assert.Equal(QsDebuger.MaxShownLines, QsDebuger.logInfoList.Count);
    }

    [Fact]
    public void Clear_empties_the_list_Close_goes_back_to_Open_and_Hide_hides_everything()
    {
        OpenWindow();
        QsDebuger.Log("to be cleared");
        world.World.Step();

        driver.Click("Clear");
        world.World.Step();
        Assert.DoesNotContain("to be cleared", DrawnTexts);
        // The list is checked besides the drawn texts, because a line could also be missing from
        // the screen by being scrolled out of view.
        Assert.DoesNotContain(QsDebuger.logInfoList, static l => l.msg == "to be cleared");

        driver.Click("Close");
        world.World.Step();
        Assert.Equal(new[] { "Open" }, DrawnTexts);

        driver.Click("Open");
        world.World.Step();
        driver.Click("Hide");
        world.World.Step();
        // Close leaves the console shown with its Open button, but Hide turns log2GUI off, so not
        // even that button is drawn.
        Assert.False(QsDebuger.log2GUI);
        Assert.Empty(DrawnTexts);
    }

    [Fact]
    public void With_the_popup_on_an_engine_exception_opens_the_window_with_its_red_text_until_Clear()
    {
        QsDebuger.SetWorking();
        QsDebuger.PopupException = true;
        QsDebuger.Log("normal line");
        // Nothing is drawn or clicked before this: the exception alone must show the console and
        // open its window.
        EngineLog.Write("NullReferenceException: boom", "at Somewhere()", LogKind.Exception);

        world.World.Step();
        world.World.Step();

        Assert.True(QsDebuger.log2GUI);
        Assert.True(Console.IsWindowOpen);
        // Only texts in the error colour are kept. Message and stack arrive as two entries because
        // the collected text is drawn line by line.
        var red = world.World.Display.OfType<TextCommand>().Where(static t => t.Color == QsDebuger.clrErr).Select(static t => t.Text).ToList();
        Assert.Equal(new[] { "NullReferenceException: boom", "at Somewhere()" }, red);
        Assert.DoesNotContain("normal line", DrawnTexts);

        // While exception text is present it takes the place of the list, and Clear removes that
        // text alone, so the ordinary line comes back.
        driver.Click("Clear");
        world.World.Step();
        Assert.Equal(string.Empty, QsDebuger.ExceptionText);
        Assert.Contains("normal line", DrawnTexts);
    }

    [Fact]
    public void Save_writes_the_header_and_one_line_per_entry_to_log_ticks_txt_and_says_where()
    {
        OpenWindow();
        QsDebuger.logInfoList.Clear();
        QsDebuger.Err("bad");
        QsDebuger.Wrn("odd");
        QsDebuger.Log("fine");
        world.World.Step();

        driver.Click("Save");

        var now = world.World.Time.Clock.LocalNow;
        var file = Assert.Single(Directory.GetFiles(world.Environment.DataFolder, "log*.txt"));
        Assert.Matches(@"^log\d+\.txt$", Path.GetFileName(file));
        var ticks = long.Parse(Path.GetFileNameWithoutExtension(file)[3..], System.Globalization.CultureInfo.InvariantCulture);
        // The file name carries the tick count of the save. The step and the click may move the
        // clock a little, so a second of slack is allowed.
        Assert.InRange(ticks, now.AddSeconds(-1).Ticks, now.Ticks);
        // The header date is rebuilt from the ticks in the name, so name and header must come from
        // the same moment. Each entry is prefixed with its kind.
        Assert.Equal(
            world.Environment.Device.PackageId + "\n" + new DateTime(ticks).ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n\nerror:>bad\nwarning:>odd\nlog:>fine\n",
            File.ReadAllText(file));
        Assert.Contains(QsDebuger.SavedText + world.Environment.DataFolder + "/" + Path.GetFileName(file), world.ConsoleLines());
    }

    [Fact]
    public void While_exception_text_is_collected_Save_writes_only_that_text()
    {
        QsDebuger.ExceptionText = "Exception: x\nstack";

        // Neither the application name nor the date passed in appears in the result: the collected
        // text replaces the header and all entries.
        Assert.Equal("Exception: x\nstack", QsDebuger.SavedLogText("app", new DateTime(2024, 3, 5)));
    }

    /// <summary>
    /// Input coordinates grow upwards and window coordinates downwards, so moving the mouse by -30
    /// moves the window by +30. The release happens at the same point and adds no movement.
    /// </summary>
    [Fact]
    public void The_free_area_of_the_window_drags_it()
    {
        OpenWindow();
        var before = Console.WindowRect;
        var grab = driver.ToInput(before.X + 300f, before.Y + 200f);

        driver.MouseFrame(grab, down: true);
        driver.MouseFrame(grab + new Vector2(40f, -30f), down: true);
        driver.MouseFrame(grab + new Vector2(40f, -30f), down: false);

        Assert.Equal(before with { X = before.X + 40f, Y = before.Y + 30f }, Console.WindowRect);
    }

    [Fact]
    public void Up_and_Down_move_the_list_by_seven_tenths_of_the_window()
    {
        // 300 rows are far more than the window holds, so a move up pushes the newest row out of
        // view and a move down brings it back.
        ShowWithLines("row ", 300);
        driver.Click("Open");
        world.World.Step();
        Assert.Contains("row 299", DrawnTexts);

        driver.Click("Up");
        world.World.Step();
        Assert.DoesNotContain("row 299", DrawnTexts);
        driver.Click("Down");
        world.World.Step();
        Assert.Contains("row 299", DrawnTexts);
    }

    [Fact]
    public void An_open_window_over_a_steady_list_draws_its_frames_with_next_to_no_garbage()
    {
        RenderSystem.For(world.World).Backend = new DiscardingBackend();
        ShowWithLines("steady line ", 30);
        driver.Click("Open");

        // No line is logged during the measured frames, so the list stays the same and what is
        // measured is the cost of drawing it again.
        var allocated = SteadyFrames.AllocatedBytes(world.World, frames: 20);

        // All that is left is the frame-rate text, formatted anew every 0.3 s; a single frame of the window once
        // made tens of kilobytes.
        Assert.InRange(allocated, 0, 1024);
        // A window that never opened would also allocate little, so this makes sure that it was
        // drawn.
        Assert.Contains("steady line 29", DrawnTexts);
    }
}
