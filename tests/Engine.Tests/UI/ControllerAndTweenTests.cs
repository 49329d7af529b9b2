/*
 * Exercises two things that change widgets over time: controllers, whose selected page decides
 * which children are shown, and the tweens that run on the UI root. Tests build widgets in a
 * UIHarness, move it on by frames or seconds, and read the widget values, the display list, the
 * warnings or the count of tweens left. A harness frame is a sixtieth of a second, and the frame
 * in which a tween starts does not move it, so frame counts are one higher than the time alone
 * would need. Box and ProgressBarWith supply the smallest widgets whose output can be checked by
 * number.
 */
using Engine.Graphics;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.UI;

public class ControllerAndTweenTests
{
    [Fact]
    public void Selecting_a_page_switches_the_children_shown_on_it()
    {
        using var ui = new UIHarness();
        var panel = new Panel();
        var startup = new Controller("startup", new[] { "0", "1" });
        panel.AddController(startup);
        var onZero = Box(Color.Red);
        onZero.ShowOnPages(startup, new[] { "0" });
        var onOne = Box(Color.Blue);
        onOne.ShowOnPages(startup, new[] { "1" });
        panel.Add(onZero);
        panel.Add(onOne);
        ui.Root.Add(panel);
        var changes = 0;
        startup.Changed += _ => changes++;

        ui.Frame();
        // Each box draws one filled rectangle, so a single command of the right colour proves that
        // the other child is hidden, not merely covered.
        Assert.Equal(Color.Red, Assert.Single(ui.Display.OfType<FillRectCommand>()).Color);

        startup.SelectedIndex = 1;
        ui.Frame();
        Assert.Equal(Color.Blue, Assert.Single(ui.Display.OfType<FillRectCommand>()).Color);
        Assert.Equal((0, 1), (startup.PreviousIndex, changes));
        Assert.Same(startup, panel.FindController("startup"));
    }

    /// <summary>
    /// One index lies above the two pages and one below. The start at page 1 shows that a refusal
    /// keeps the current page and does not fall back to the first; the bad index and the bad name
    /// warn once each.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    public void A_page_that_does_not_exist_is_refused_with_a_warning(int page)
    {
        using var ui = new UIHarness();
        var controller = new Controller("c", new[] { "a", "b" }, selectedIndex: 1);

        controller.SelectedIndex = page;
        controller.SelectedPage = "zzz";

        Assert.Equal(1, controller.SelectedIndex);
        Assert.Equal(2, ui.Warnings.Count());
    }

    [Fact]
    public void A_fade_runs_over_its_time_in_frame_steps_and_completes_once()
    {
        using var ui = new UIHarness();
        var picture = Box(Color.White);
        picture.Alpha = 0;
        ui.Root.Add(picture);
        var completed = 0;

        picture.FadeTo(1, 0.6f, TweenEase.Linear).OnComplete(() => completed++);
        ui.Frame(); // the starting frame does not move the tween
        Assert.Equal(0f, picture.Alpha);
        ui.Frames(18); // 0.3 s
        Assert.Equal(0.5f, picture.Alpha, 3);
        // A 0.6 s fade takes 36 moving frames: 18 + 17 leave it one short, and the next one
        // completes it.
        ui.Frames(17);
        Assert.Equal(0, completed);
        ui.Frames(1);
        Assert.Equal(1f, picture.Alpha);
        ui.Frames(30);
        Assert.Equal(1, completed);
        Assert.Equal(0, ui.Root.Tweens.Count);
    }

    [Fact]
    public void A_new_tween_on_the_same_channel_replaces_the_running_one()
    {
        using var ui = new UIHarness();
        var box = Box(Color.White);
        ui.Root.Add(box);
        var first = box.MoveTo(100, 0, 1, TweenEase.Linear);
        var firstDone = false;
        first.OnComplete(() => firstDone = true);
        ui.Frames(31); // the starting frame and 0.5 s

        // The box is at x = 50 when the second move takes over and keeps that X as its target. Had
        // the first move gone on, X would end near 100 and firstDone would be true.
        box.MoveTo(box.X, 200, 1, TweenEase.Linear);
        ui.Run(2);

        Assert.False(firstDone);
        Assert.Equal((50f, 200f), (box.X, box.Y), new TupleComparer(0.5f));
    }

    [Fact]
    public void A_progress_bar_tweens_its_value_and_a_set_value_stops_the_tween()
    {
        using var ui = new UIHarness();
        var bar = ProgressBarWith(out var fill);
        ui.Root.Add(bar);
        bar.Value = 30;
        Assert.Equal(60f, fill.Width, 3); // 30% of 200

        bar.TweenValue(50, 0.2f);
        ui.Frames(7); // the starting frame, then 6 frames = 0.1 s
        Assert.Equal(40f, bar.Value, 2);
        ui.Frames(6);
        Assert.Equal(50f, bar.Value, 3);

        // Twelve moving frames would finish this tween, so the 20 frames after the value is set
        // would show any leftover pull towards 90.
        bar.TweenValue(90, 0.2f);
        ui.Frames(3);
        bar.Value = 20;
        ui.Frames(20);
        Assert.Equal(20f, bar.Value);
        Assert.Equal(40f, fill.Width, 3);
    }

    [Fact]
    public void Stopping_a_widgets_tweens_leaves_its_values_where_they_are()
    {
        using var ui = new UIHarness();
        var box = Box(Color.White);
        ui.Root.Add(box);
        box.FadeTo(0, 1);
        box.StopTweens();
        ui.Frames(2);
        Assert.Equal(0, ui.Root.Tweens.Count);
        Assert.Equal(1f, box.Alpha);
    }

    [Fact]
    public void Disposing_a_widget_stops_its_tweens_before_they_complete()
    {
        using var ui = new UIHarness();
        var panel = new Panel();
        var box = Box(Color.White);
        panel.Add(box);
        ui.Root.Add(panel);
        var completed = false;
        box.FadeTo(0, 0.5f).OnComplete(() => completed = true);
        ui.Run(0.2);

        // The box is disposed only through its parent, 0.2 s into a 0.5 s fade; the second that
        // follows is long enough for a surviving tween to complete.
        panel.Dispose();
        ui.Run(1);

        Assert.False(completed);
        Assert.Equal(0, ui.Root.Tweens.Count);
    }

    [Fact]
    public void Tweens_ignore_the_time_scale()
    {
        using var ui = new UIHarness();
        var box = Box(Color.White);
        ui.Root.Add(box);
        Time.FrameTime.TimeScale = 0;
        box.FadeTo(0, 0.5f, TweenEase.Linear);
        ui.Run(0.6);
        Assert.Equal(0f, box.Alpha);
    }

    /// <summary>
    /// Builds a bar whose fill is 200 wide when full, so the tests can expect 2 units of width per
    /// percent: 30 gives 60 and 20 gives 40. The fill is handed out so that its width can be read
    /// directly.
    /// </summary>
    internal static ProgressBar ProgressBarWith(out Graph fill)
    {
        var bar = new ProgressBar();
        bar.SetSize(200, 20);
        fill = new Graph { Name = ProgressBar.BarChildName };
        fill.SetRectangle(200, 20, Color.Green);
        bar.Add(fill);
        return bar;
    }

    private static Graph Box(Color color)
    {
        var graph = new Graph();
        graph.SetRectangle(10, 10, color);
        return graph;
    }

    /// <summary>
    /// Compares pairs within a tolerance per component, the limit included. The hash is constant
    /// because pairs that count as equal must share a hash, and nearly equal floats would not.
    /// </summary>
    private sealed class TupleComparer(float tolerance) : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) <= tolerance && MathF.Abs(a.Item2 - b.Item2) <= tolerance;

        public int GetHashCode((float, float) obj) => 0;
    }
}
