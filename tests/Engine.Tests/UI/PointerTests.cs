/*
 * Checks how mouse and touch input becomes Clicked events on a tree of widgets, and which widget
 * wins when several lie under the pointer. The tests build a UIHarness, put widgets under its
 * Root, and drive the pointer in screen pixels; they then assert on clicks recorded in a local, on
 * button state, or on HitTestScreen. Widgets and handlers have to be in place before the pointer
 * call, because the asserts read the outcome right after it. WindowWithButton supplies the usual
 * tree, a root-sized panel holding one 100 x 40 button, which it places with the SetRectangleOf
 * extension.
 */
using Engine.Graphics;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

public class PointerTests
{
    [Fact]
    public void A_click_on_a_button_under_a_scaled_root_reaches_it_and_bubbles_to_its_parents()
    {
        using var ui = new UIHarness(1600, 900);
        ui.Root.SetContentScale(1280, 720);
        var (window, button) = WindowWithButton(ui, 100, 100);
        var clicks = new List<string>();
        button.Clicked += () => clicks.Add("button");
        window.Clicked += () => clicks.Add("window");

        // The pointer works in pixels and the button in design units. 1600 / 1280 = 1.25 pixels a
        // unit, so unit (150, 120) is pixel (187.5, 150). Taken as units, that pixel would miss
        // the button, whose lower edge is at 140.
        ui.Click(150 * 1.25f, 120 * 1.25f);

        Assert.Equal(new[] { "button", "window" }, clicks);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_clicks_and_a_quick_repress_clicks_then_holds()
    {
        using var ui = new UIHarness();
        var (_, button) = WindowWithButton(ui, 100, 100);
        var clicked = 0;
        button.Clicked += () => clicked++;

        // Both edges arrive before the next frame, so looking only at whether the pointer is down
        // once a frame would miss this click.
        ui.Tap(120, 120);
        Assert.Equal(1, clicked);
        Assert.False(button.IsHeld);

        ui.Press(120, 120);
        // The release in here ends the press above and brings the count from 1 to 2. The new press
        // that follows has not been released, so it leaves the button held without a third click.
        ui.Repress(120, 120);
        Assert.Equal(2, clicked);
        Assert.True(button.IsHeld);
    }

    [Fact]
    public void A_release_away_from_the_pressed_widget_does_not_click_it()
    {
        using var ui = new UIHarness();
        var (_, button) = WindowWithButton(ui, 100, 100);
        var clicked = 0;
        button.Clicked += () => clicked++;

        ui.Press(110, 110);
        Assert.True(button.IsHeld);
        // The release lands off the button, yet it must still end the hold; otherwise the button
        // would stay pressed with no pointer on it.
        ui.Release(600, 600);

        Assert.Equal(0, clicked);
        Assert.False(button.IsHeld);
    }

    [Fact]
    public void The_click_lands_on_the_title_but_the_button_answers()
    {
        using var ui = new UIHarness();
        var (_, button) = WindowWithButton(ui, 100, 100);
        var title = new TextField { Name = "title", Touchable = true };
        // The title covers the whole 100 x 40 button, so the pointer meets the title first.
        // Exactly one click must get through to the button, not one for each of the two widgets.
        title.SetSize(100, 40);
        button.Add(title);
        var clicked = 0;
        button.Clicked += () => clicked++;

        ui.Click(120, 120);

        Assert.Equal(1, clicked);
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("untouchable")]
    [InlineData("transparent")]
    [InlineData("other page")]
    public void Widgets_that_cannot_be_seen_or_touched_let_the_click_through(string how)
    {
        using var ui = new UIHarness();
        var below = new Button();
        below.SetSize(300, 300);
        var above = new Button();
        above.SetSize(300, 300);
        var pages = new Controller("c", new[] { "a", "b" });
        // Both buttons are the same size and `above` is added last, so it would take the click
        // unless the case rules it out.
        switch (how)
        {
            case "hidden": above.Visible = false; break;
            case "untouchable": above.Touchable = false; break;
            case "transparent": above.Alpha = 0; break;
            // Nothing selects a page, so this relies on the controller starting on a page other
            // than "b".
            default: above.ShowOnPages(pages, new[] { "b" }); break;
        }

        ui.Root.Add(below);
        ui.Root.Add(above);
        var hits = new List<string>();
        below.Clicked += () => hits.Add("below");
        above.Clicked += () => hits.Add("above");

        ui.Click(50, 50);

        Assert.Equal(new[] { "below" }, hits);
    }

    [Fact]
    public void The_higher_sorting_order_takes_the_click_even_when_added_first()
    {
        using var ui = new UIHarness();
        // By child order the later, larger screen would cover the dialog; 100 against 10 has to
        // outweigh that.
        var dialog = new Button { SortingOrder = 100 };
        dialog.SetSize(300, 300);
        var screen = new Button { SortingOrder = 10 };
        screen.SetSize(1280, 720);
        ui.Root.Add(dialog);
        ui.Root.Add(screen);
        var hits = new List<string>();
        dialog.Clicked += () => hits.Add("dialog");
        screen.Clicked += () => hits.Add("screen");

        ui.Click(50, 50);
        // The dialog ends at 300, so this point is on the screen alone, while the first click was
        // inside both.
        ui.Click(500, 500);

        Assert.Equal(new[] { "dialog", "screen" }, hits);
    }

    [Fact]
    public void A_clip_cuts_off_hits_outside_the_panel()
    {
        using var ui = new UIHarness();
        var clip = new Panel { ClipChildren = true };
        clip.SetSize(100, 100);
        var wide = new Button();
        wide.SetSize(400, 100);
        clip.Add(wide);
        ui.Root.Add(clip);

        Assert.Same(wide, ui.Root.HitTestScreen(new(50, 50)));
        // x = 300 is inside the 400-wide button but beyond the panel's 100. Null also shows that
        // the root does not report itself as the hit.
        Assert.Null(ui.Root.HitTestScreen(new(300, 50)));
    }

    [Fact]
    public void A_touch_press_and_release_clicks_like_the_mouse()
    {
        using var ui = new UIHarness();
        var (_, button) = WindowWithButton(ui, 100, 100);
        var clicked = 0;
        button.Clicked += () => clicked++;

        ui.Touch(3, 120, 120, TouchPhase.Began);
        // A drift of one pixel between press and release still counts as a click.
        ui.Touch(3, 121, 121, TouchPhase.Moved);
        ui.Touch(3, 121, 121, TouchPhase.Ended);
        ui.Touch(4, 120, 120, TouchPhase.Began);
        // A cancelled touch ends without a click, so touch 3 accounts for the whole count of 1.
        ui.Touch(4, 120, 120, TouchPhase.Canceled);

        Assert.Equal(1, clicked);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_others_still_run()
    {
        using var ui = new UIHarness();
        var (window, button) = WindowWithButton(ui, 100, 100);
        var reached = new List<string>();
        // The throwing handler is attached first, so the entries recorded later prove that both
        // the button's remaining handlers and the bubbling to the window carry on.
        button.Clicked += () => throw new InvalidOperationException("boom");
        button.Clicked += () => reached.Add("second handler");
        window.Clicked += () => reached.Add("window");

        ui.Click(110, 110);

        Assert.Equal(new[] { "second handler", "window" }, reached);
        Assert.Contains(ui.Errors, static e => e.Contains("boom"));
    }

    [Fact]
    public void A_handler_that_disposes_the_window_ends_the_bubbling_there()
    {
        using var ui = new UIHarness();
        var (window, button) = WindowWithButton(ui, 100, 100);
        var windowClicked = 0;
        // This runs while the click is still on its way up, so the window is already disposed when
        // its turn comes.
        button.Clicked += () => window.Dispose();
        window.Clicked += () => windowClicked++;

        ui.Click(110, 110);
        // Draws once more without the window, so that the display list below reflects the tree
        // after the disposal.
        ui.Frame();

        Assert.Equal(0, windowClicked);
        Assert.Empty(ui.Display.Commands);
    }

    [Fact]
    public void A_button_shows_its_state_on_its_state_controller()
    {
        using var ui = new UIHarness();
        var (_, button) = WindowWithButton(ui, 0, 0);
        var states = new Controller(Button.StateControllerName, new[] { "up", "down", "selected" });
        button.AddController(states);

        button.Selected = true;
        Assert.Equal("selected", states.SelectedPage);
        // Being held outranks being selected, and the release brings "selected" back. The click
        // made by this press and release leaves Selected as it was.
        ui.Press(10, 10);
        Assert.Equal("down", states.SelectedPage);
        ui.Release(10, 10);
        Assert.Equal("selected", states.SelectedPage);
        button.Selected = false;
        Assert.Equal("up", states.SelectedPage);
    }

    private static (Panel Window, Button Button) WindowWithButton(UIHarness ui, float x, float y)
    {
        var window = new Panel { Name = "window" };
        // The size is read from the root at this moment, so a test that sets a content scale must
        // do so before calling this helper.
        window.SetSize(ui.Root.Width, ui.Root.Height);
        var button = new Button { Name = "ok" };
        button.SetRectangleOf(x, y, 100, 40);
        window.Add(button);
        ui.Root.Add(window);
        return (window, button);
    }
}

internal static class WidgetPlacing
{
    public static void SetRectangleOf(this Widget widget, float x, float y, float width, float height)
    {
        widget.SetPosition(x, y);
        widget.SetSize(width, height);
    }
}
