/*
 * Checks ItemList: filling items through a renderer, layout, clicks, scrolling by drag, clipping
 * and its behaviour when a renderer throws or no template is set. Most tests take a list from
 * MakeList, set ItemCount, which creates the items and runs the renderer on them, and then send
 * input through the UIHarness. The list sits at (100, 100), is 400 by 220, and holds items 50 high
 * with gaps of 10, so item n starts at 60 x n and the expected coordinates follow from that.
 */
using Engine.Graphics;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

public class ListTests
{
    /// <summary>
    /// The renderer in MakeList indexes this array directly, so a test using it can ask for at most
    /// six items.
    /// </summary>
    private static readonly string[] Languages = { "English", "中文", "Deutsch", "Français", "日本語", "한국어" };

    [Fact]
    public void The_renderer_fills_every_item_and_a_new_count_keeps_the_column()
    {
        using var ui = new UIHarness();
        var list = MakeList(ui, out _);

        list.ItemCount = 3;
        Assert.Equal(new[] { "English", "中文", "Deutsch" }, Titles(list));
        Assert.Equal(new[] { 0f, 60f, 120f }, list.Items.Select(static i => i.Y));

        list.ItemCount = 1;
        Assert.Single(list.Children);
        list.ItemCount = 0;
        Assert.Empty(list.Children);
        Assert.Equal(0f, list.MaxScroll);
    }

    [Fact]
    public void A_click_on_an_item_reports_its_index_and_the_renderer_can_mark_the_selection()
    {
        using var ui = new UIHarness();
        var list = MakeList(ui, out var selected);
        list.ItemCount = 4;
        list.ItemClicked += (index, _) =>
        {
            selected.Value = index;
            // Changing the selection alone touches no item; the renderer has to run again to move
            // the Selected mark.
            list.RefreshItems();
        };

        // The list starts at 100 and the second item 60 below that, so y = 185 is the middle of
        // its 50 units.
        ui.Click(110, 100 + 60 + 25); // the second item

        Assert.Equal(1, selected.Value);
        Assert.Equal(new[] { false, true, false, false }, list.Items.Select(static i => ((Button)i).Selected));
    }

    [Fact]
    public void A_drag_scrolls_a_touch_scrolled_list_and_does_not_click()
    {
        using var ui = new UIHarness();
        var list = MakeList(ui, out var selected);
        list.ItemCount = 6; // 6 x 50 + 5 x 10 = 350 high in a 220-high list
        list.TouchScroll = true;
        var clicks = 0;
        list.ItemClicked += (_, _) => clicks++;

        // The finger moves up by 100 in two moves, and the content follows by the same amount,
        // which stays under the limit of 350 - 220 = 130.
        ui.Touch(1, 200, 300, TouchPhase.Began);
        ui.Touch(1, 200, 250, TouchPhase.Moved);
        ui.Touch(1, 200, 200, TouchPhase.Moved);
        ui.Touch(1, 200, 200, TouchPhase.Ended);

        Assert.Equal(100f, list.ScrollPosition);
        Assert.Equal(-100f, list.Items[0].Y);
        Assert.Equal(0, clicks);

        ui.Press(200, 300);
        // A pull of 300 from position 100 goes far past the end and must stop at 130; the later
        // pull down by 580 must stop at 0.
        ui.Drag(200, 0);
        ui.Release(200, 0);
        Assert.Equal(list.MaxScroll, list.ScrollPosition);
        Assert.Equal(130f, list.MaxScroll);

        ui.Press(200, 120);
        ui.Drag(200, 700);
        ui.Release(200, 700);
        Assert.Equal(0f, list.ScrollPosition);
        Assert.Equal(-1, selected.Value);
    }

    [Fact]
    public void Without_touch_scrolling_a_drag_moves_nothing_and_a_release_on_the_item_still_clicks()
    {
        using var ui = new UIHarness();
        var list = MakeList(ui, out _);
        list.ItemCount = 6;
        var clicks = new List<int>();
        list.ItemClicked += (index, _) => clicks.Add(index);

        // Both points lie on the first item, which covers y 100 to 150, so press and release share
        // a target. Six items overflow the list, so a scroll would have had room to show.
        ui.Press(200, 110);
        ui.Drag(200, 130);
        ui.Release(200, 130);

        Assert.Equal(0f, list.ScrollPosition);
        Assert.Equal(new[] { 0 }, clicks);
    }

    [Fact]
    public void Items_outside_the_list_are_clipped_for_drawing_and_hits()
    {
        using var ui = new UIHarness();
        var list = MakeList(ui, out _);
        list.ItemCount = 6;

        ui.Frame();

        var clip = Assert.Single(ui.Display.OfType<ClipPushCommand>());
        Assert.Equal(new RectF(100, 100, 400, 220), clip.Rect);
        Assert.Single(ui.Display.OfType<ClipPopCommand>());
        // y = 405 is 305 into the content, over the item with index 5, yet below the list's lower
        // edge at 320.
        Assert.Null(ui.Root.HitTestScreen(new(200, 100 + 300 + 5))); // the fifth item lies below the list
    }

    [Fact]
    public void A_renderer_that_throws_is_logged_and_the_other_items_are_still_filled()
    {
        using var ui = new UIHarness();
        var list = MakeList(ui, out _);
        // The old renderer is taken out before the new one is set; reading the property inside the
        // new lambda would make it call itself without end.
        var inner = list.ItemRenderer!;
        list.ItemRenderer = (index, item) =>
        {
            if (index == 1)
            {
                throw new InvalidOperationException("bad entry");
            }

            inner(index, item);
        };

        list.ItemCount = 3;

        Assert.Equal(new[] { "English", string.Empty, "Deutsch" }, Titles(list));
        Assert.Contains(ui.Errors, static e => e.Contains("bad entry"));
    }

    [Fact]
    public void A_list_without_a_template_warns_and_stays_empty()
    {
        using var ui = new UIHarness();
        var list = new ItemList { Name = "list" };
        list.ItemCount = 3;
        Assert.Equal(0, list.ItemCount);
        Assert.Contains(ui.Warnings, static w => w.Contains("no item template"));
    }

    /// <summary>
    /// Builds the list the tests share, with no items yet. The factory makes an empty button and
    /// the renderer fills it, so what depends on the index or the selection belongs in the
    /// renderer.
    /// </summary>
    private static ItemList MakeList(UIHarness ui, out StrongBox<int> selected)
    {
        // A lambda cannot capture an out parameter, so the renderer closes over this local, which
        // refers to the same box the caller gets. The start value -1 matches no index, so nothing
        // is marked at first.
        var selection = new StrongBox<int>(-1);
        selected = selection;
        var list = new ItemList { Name = "list", LineGap = 10 };
        list.SetPosition(100, 100);
        list.SetSize(400, 220);
        list.ItemFactory = () =>
        {
            var item = new Button();
            item.SetSize(400, 50);
            var title = new TextField { Name = "title" };
            title.SetSize(400, 50);
            item.Add(title);
            return item;
        };
        list.ItemRenderer = (index, item) =>
        {
            ((Button)item).Title = Languages[index];
            ((Button)item).Selected = index == selection.Value;
        };
        ui.Root.Add(list);
        return list;
    }

    private static IEnumerable<string> Titles(ItemList list) => list.Items.Select(static i => ((Button)i).Title);

    /// <summary>
    /// A reference type around one value, so that a test's write to Value is seen by the renderer
    /// that captured the box.
    /// </summary>
    public sealed class StrongBox<T>(T value)
    {
        public T Value { get; set; } = value;
    }
}
