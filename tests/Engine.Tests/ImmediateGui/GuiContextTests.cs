/*
 * Drives the immediate-mode GUI through whole world steps and judges it by the drawing commands in
 * World.Display and by what the GUI calls return. A test assigns probe.Draw, and GuiProbe.OnGui
 * calls it in each GUI step with the context of its world. Frame sets the mouse and then steps
 * once, so a click needs a press frame and a release frame. Scroll positions and window rectangles
 * live in captured locals: each call takes the old value and returns the new one, which must be
 * stored for the next frame.
 */
using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.ImmediateGui;
using Engine.Input;
using Engine.Rendering;
using Engine.Testing;

namespace Engine.Tests.ImmediateGui;

public sealed class GuiContextTests : IDisposable
{
    private readonly TestWorld test = new();
    private readonly GuiProbe probe;

    public GuiContextTests()
    {
        // The tests rely on this size; with a height of 600, GUI y 20 is input y 580.
        test.Environment.ScreenWidth = 800;
        test.Environment.ScreenHeight = 600;
        probe = new SceneObject("gui").AddComponent<GuiProbe>();
    }

    public void Dispose() => test.Dispose();

    /// <summary>Runs the test's GUI declarations in every GUI step.</summary>
    private sealed class GuiProbe : SceneComponent
    {
        /// <summary>
        /// Starts as an action that does nothing, so a step before the test assigns its own is
        /// harmless.
        /// </summary>
        public Action<GuiContext> Draw = static _ => { };

        protected override void OnGui() => Draw(GuiContext.For(World));
    }

    /// <summary>One frame with the mouse at a GUI position (top-left origin) and the primary button as given.</summary>
    private void Frame(float guiX, float guiY, bool down)
    {
        // Input counts y from the bottom and the GUI from the top, hence the subtraction. The
        // input must be set before Step, which reads it.
        test.World.Input.MousePosition = new Vector2(guiX, test.Environment.ScreenHeight - guiY);
        test.World.Input.SetMouseButton(0, down);
        test.World.Step();
    }

    /// <summary>
    /// Evaluated anew at each use, so it shows the latest step; call ToList to hold on to a frame.
    /// </summary>
    private IEnumerable<TextCommand> Texts => test.World.Display.OfType<TextCommand>();

    /// <summary>
    /// The point (20, 20) lies on the button in the top-left corner and (500, 500) lies off it.
    /// Only the case with both press and release on the button may click.
    /// </summary>
    [Theory]
    [InlineData(20f, 20f, 20f, 20f, true)]
    [InlineData(500f, 500f, 20f, 20f, false)]
    [InlineData(20f, 20f, 500f, 500f, false)]
    public void A_button_clicks_only_on_a_release_over_it_after_a_press_on_it(float pressX, float pressY, float releaseX, float releaseY, bool clicks)
    {
        var clicked = new List<int>();
        probe.Draw = gui =>
        {
            if (gui.Button("Go", SizeLimits.AtLeast(60f, 60f)))
            {
                clicked.Add(test.World.Time.FrameCount);
            }
        };

        Frame(pressX, pressY, down: false);
        Frame(pressX, pressY, down: true);
        Assert.Empty(clicked);
        Frame(releaseX, releaseY, down: false);
        // A further frame with the button still up shows that one release is not reported twice.
        Frame(releaseX, releaseY, down: false);

        Assert.Equal(clicks ? 1 : 0, clicked.Count);
    }

    [Fact]
    public void A_finger_presses_a_button_with_the_bottom_left_origin_turned_to_the_top_left()
    {
        test.World.Input.TouchSupported = true;
        var clicks = 0;
        probe.Draw = gui => clicks += gui.Button("Tap", SizeLimits.AtLeast(100f, 60f)) ? 1 : 0;

        // GUI (50, 30) is input (50, 570): the top-left corner of the screen.
        test.World.Input.SetTouches(new[] { new Touch(0, new Vector2(50f, 570f), TouchPhase.Began) });
        test.World.Step();
        test.World.Input.SetTouches(new[] { new Touch(0, new Vector2(50f, 570f), TouchPhase.Ended) });
        test.World.Step();
        // The ended touch is withdrawn for a last step, after which the count must still be 1.
        test.World.Input.SetTouches(Array.Empty<Touch>());
        test.World.Step();

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Buttons_in_a_row_take_their_limits_and_gaps_and_the_column_goes_on_below()
    {
        probe.Draw = gui =>
        {
            // A gap follows the direction of its container: this one moves the row down by 10,
            // while those inside the row move the next button to the right.
            gui.Gap(10f);
            gui.Row(() =>
            {
                gui.Button("Close", SizeLimits.AtLeast(60f, 60f));
                gui.Gap(5f);
                gui.Button("A much longer caption", SizeLimits.AtLeast(60f, 60f));
                gui.Gap(6f);
                gui.Button("Save every line", new SizeLimits(MinHeight: 60f, MaxWidth: 80f));
            });
            gui.Label("below");
        };

        test.World.Step();

        var boxes = test.World.Display.OfType<FillRectCommand>().Select(static f => f.Rect).ToList();
        Assert.Equal(3, boxes.Count);
        // The first button takes its minimum of 60 by 60 below the gap. Its right edge at 60 plus
        // the gap of 5 puts the second at x 65.
        Assert.Equal(new RectF(0f, 10f, 60f, 60f), boxes[0]);
        Assert.Equal(65f, boxes[1].X);
        Assert.True(boxes[1].Width > 60f);
        Assert.Equal(boxes[1].XMax + 6f, boxes[2].X);
        // The caption is limited by MaxWidth, so the box stops at 80.
        Assert.Equal(80f, boxes[2].Width);
        var below = Assert.Single(Texts, static t => t.Text == "below");
        // The row starts at y 10 and is 60 high, so the column continues at 70 or lower.
        Assert.True(below.Y >= 70f);
    }

    [Fact]
    public void A_word_wrapping_label_breaks_to_its_column_width_and_keeps_its_colour()
    {
        var style = new WidgetStyle { FontSize = 18f, WordWrap = true, StretchWidth = true, TextColor = Color.Red };
        probe.Draw = gui => gui.Area(new RectF(0f, 0f, 200f, 600f), () => gui.Label("one two three four five six seven eight nine ten eleven twelve", style));

        test.World.Step();

        var lines = Texts.ToList();
        Assert.True(lines.Count > 1);
        // The padding is taken off on both sides, so a line has less than the full 200 to fill.
        Assert.All(lines, l => Assert.True(TextLayout.Width(l.Text, 18f) <= 200f - 2f * style.Padding));
        Assert.All(lines, l => Assert.Equal(Color.Red, l.Color));
        // Each break replaces one space, so joining the lines with spaces must restore the text
        // with no word lost or doubled.
        Assert.Equal("one two three four five six seven eight nine ten eleven twelve", string.Join(" ", lines.Select(static l => l.Text)));
    }

    [Fact]
    public void A_window_draws_its_title_clips_its_content_and_moves_with_a_drag_on_its_free_area()
    {
        var rect = new RectF(100f, 100f, 300f, 200f);
        var buttonClicks = 0;
        // Window returns the rectangle after any drag; storing it and passing it in again is what
        // makes the move last.
        probe.Draw = gui => rect = gui.Window(0, rect, "Title", () =>
        {
            buttonClicks += gui.Button("In", SizeLimits.AtLeast(60f, 60f)) ? 1 : 0;
            // The region is larger than the window and declared after the button, so it covers all
            // free area while the button has the first claim on a press.
            gui.DragRegion(new RectF(0f, 0f, 800f, 600f));
        });

        test.World.Step();
        Assert.Contains(Texts, static t => t.Text == "Title");
        Assert.Equal(new RectF(100f, 100f, 300f, 200f), test.World.Display.OfType<ClipPushCommand>().Single().Rect);
        Assert.Single(test.World.Display.OfType<ClipPopCommand>());

        // The pointer moves from (300, 250) to (340, 270), a shift of (40, 20), which takes the
        // window from (100, 100) to (140, 120). The release at (350, 280) adds nothing.
        Frame(300f, 250f, down: true);
        Frame(340f, 270f, down: true);
        Frame(350f, 280f, down: false);
        Assert.Equal(new RectF(140f, 120f, 300f, 200f), rect);

        // A press on the window's button clicks it and does not drag the window.
        var button = test.World.Display.OfType<FillRectCommand>().Last().Rect;
        // The pointer moves from 5 to 30 inside a button at least 60 wide, so the release is still
        // over it and counts as a click.
        Frame(button.X + 5f, button.Y + 5f, down: true);
        Frame(button.X + 30f, button.Y + 5f, down: true);
        Frame(button.X + 30f, button.Y + 5f, down: false);
        Assert.Equal(new RectF(140f, 120f, 300f, 200f), rect);
        Assert.Equal(1, buttonClicks);
    }

    [Fact]
    public void The_same_window_id_twice_in_a_frame_is_refused()
    {
        Exception? failure = null;
        probe.Draw = gui =>
        {
            gui.Window(3, new RectF(0f, 0f, 10f, 10f), "a", static () => { });
            // Caught within the declaration itself, so the test does not depend on what Step does
            // with an exception from OnGui.
            failure = Record.Exception(() => gui.Window(3, new RectF(0f, 0f, 10f, 10f), "b", static () => { }));
        };

        test.World.Step();

        Assert.IsType<ArgumentException>(failure);
    }

    [Fact]
    public void A_scroll_position_past_the_end_is_clamped_to_the_end_and_hidden_lines_are_not_recorded()
    {
        // This is one more than int.MaxValue, so the clamp has to cope with an offset no int can
        // hold.
        var position = new Vector2(0f, 2147483648f);
        probe.Draw = gui => position = gui.ScrollView(position, 300f, 100f, () =>
        {
            for (var i = 0; i < 50; i++)
            {
                gui.Label("line " + i);
            }
        });

        test.World.Step();
        // The second step draws from the position that the first one returned.
        test.World.Step();

        var shown = Texts.Select(static t => t.Text).ToList();
        Assert.Contains("line 49", shown);
        Assert.DoesNotContain("line 0", shown);
        // Only a few of the 50 lines fit a height of 100; the range leaves room for partly visible
        // lines at the edges.
        Assert.InRange(shown.Count, 4, 8);
        var lineHeight = new WidgetSkin().Label.LineHeight + 2f * new WidgetSkin().Label.Padding;
        // The furthest offset is the height of all 50 lines less the 100 that are visible,
        // compared to two decimals.
        Assert.Equal(50f * lineHeight - 100f, position.Y, 2);
    }

    [Fact]
    public void Dragging_the_thumb_to_the_bottom_of_the_bar_scrolls_to_the_end()
    {
        var position = Vector2.Zero;
        probe.Draw = gui => position = gui.ScrollView(position, 300f, 100f, () =>
        {
            for (var i = 0; i < 50; i++)
            {
                gui.Label("line " + i);
            }
        });

        test.World.Step();
        // The thumb is the last rectangle filled; its width of 15 confirms that the right one was
        // picked.
        var thumb = test.World.Display.OfType<FillRectCommand>().Last().Rect;
        Assert.Equal(15f, thumb.Width);
        Frame(thumb.X + 5f, thumb.Y + 5f, down: true);
        // The pointer goes to y 400, far below a view only 100 high, so the drag must continue
        // outside the bar and stop at the end.
        Frame(thumb.X + 5f, 400f, down: true);
        Frame(thumb.X + 5f, 400f, down: false);

        Assert.True(position.Y > 0f);
        Assert.Contains("line 49", Texts.Select(static t => t.Text));
    }

    [Fact]
    public void A_wider_scroll_bar_in_the_skin_changes_every_later_scroll_view()
    {
        probe.Draw = gui =>
        {
            // The expression copies the style with two changes and stores the copy in the skin,
            // where the scroll view declared next picks it up.
            gui.Skin.VerticalScrollBar = gui.Skin.VerticalScrollBar with { FixedWidth = 50f, StretchWidth = true };
            gui.ScrollView(Vector2.Zero, 300f, 100f, () => gui.Label("x"));
        };

        test.World.Step();

        // The bar sits at the right edge of a view 300 wide: 300 - 50 = 250.
        Assert.Contains(test.World.Display.OfType<FillRectCommand>(), static f => f.Rect == new RectF(250f, 0f, 50f, 100f));
    }

    [Fact]
    public void The_gui_outside_the_gui_step_is_refused()
    {
        // The constructor only sets up the scene and no step is running, so there is no GUI step
        // to belong to.
        Assert.Throws<InvalidOperationException>(() => GuiContext.For(test.World));
    }

    /// <summary>A window with a row of buttons over a scroll view of plain, wrapped and multi-line labels, scrolled to <paramref name="scroll"/>.</summary>
    private void DrawSteadyWindow(Func<string> firstLine, float scroll)
    {
        // The styles and delegates are built once here and reused by each frame. Building them
        // inside Draw would allocate per frame and fail the allocation test.
        var wrapped = new WidgetStyle { FontSize = 18f, WordWrap = true, StretchWidth = true };
        var position = new Vector2(0f, scroll);
        // The context comes from GuiContext.Current because capturing the argument of Draw would
        // need a new closure in each frame.
        Action lines = () =>
        {
            GuiContext.Current.Label(firstLine(), wrapped);
            for (var i = 0; i < 20; i++)
            {
                GuiContext.Current.Label(Labels[i], i % 3 == 0 ? wrapped : null);
            }
        };
        Action buttons = () =>
        {
            GuiContext.Current.Button("Close");
            GuiContext.Current.Button("Clear");
        };
        Action content = () =>
        {
            var gui = GuiContext.Current;
            gui.Row(buttons);
            position = gui.ScrollView(position, 280f, 300f, lines);
        };
        probe.Draw = gui => gui.Window(0, new RectF(20f, 20f, 300f, 400f), "Steady", content);
    }

    /// <summary>
    /// Made ahead so that no string is formatted while drawing. By i % 3 a label is long enough to
    /// wrap (0), holds a line break (1) or is plain (2).
    /// </summary>
    private static readonly string[] Labels = Enumerable.Range(0, 20)
        .Select(static i => i % 3 == 0 ? $"line {i} is long enough to be broken across more than one line" : i % 3 == 1 ? $"line {i}\nwith a second line" : $"line {i}")
        .ToArray();

    [Fact]
    public void A_steady_window_with_a_scrolled_list_draws_its_frames_without_allocating()
    {
        // Replaced before the measured frames, so the work of another backend is not counted.
        RenderSystem.For(test.World).Backend = new DiscardingBackend();
        DrawSteadyWindow(static () => "the first line", scroll: 1e6f);

        Assert.Equal(0, SteadyFrames.AllocatedBytes(test.World));
        Assert.Contains(Texts, static t => t.Text == "line 19");
        Assert.Contains(Texts, static t => t.Text == "with a second line");
        Assert.Contains("Steady", Texts.Select(static t => t.Text));
    }

    [Fact]
    public void A_text_that_changes_in_a_steady_window_is_laid_out_and_drawn_anew_while_earlier_frames_keep_theirs()
    {
        var first = "short";
        // The lambda reads the local at each draw, so assigning a new text later changes the label
        // without declaring the window again.
        DrawSteadyWindow(() => first, scroll: 0f);
        test.World.StepFrames(3);
        // The list keeps this frame's commands, and the last assertion checks that they still say
        // "short" after the text has changed.
        var before = Texts.ToList();

        first = "now long enough to be broken across more than one line";
        test.World.Step();

        var after = Texts.Select(static t => t.Text).ToList();
        Assert.DoesNotContain("short", after);
        var changed = after.SkipWhile(static t => !t.StartsWith("now", StringComparison.Ordinal)).TakeWhile(static t => !t.StartsWith("line ", StringComparison.Ordinal));
        Assert.Equal(first, string.Join(" ", changed));
        Assert.Contains(before, static t => t.Text == "short");
    }
}
