/*
 * Checks how the root is sized from the screen, how widgets follow one another, what ends up in
 * the display list, and which rules the widget tree enforces. Layout tests change a size or
 * position and read the followers' values directly. Drawing tests build a tree under a harness
 * Root, let the harness draw a frame, and inspect the FillRectCommand entries in Display, whose
 * rectangles are in screen pixels while widgets are placed in design units. Tests of the tree
 * rules use bare widgets where no root is needed.
 */
using Engine.Graphics;
using Engine.UI;

namespace Engine.Tests.UI;

public class RootAndLayoutTests
{
    /// <summary>
    /// WidthOrHeight takes the smaller of the two screen-to-design ratios, so the whole design
    /// fits, and the root is the screen divided by that scale. For 1024 x 768 and 1280 x 720 the
    /// ratios are 0.8 and 1.067; 0.8 wins and the root is 1280 x 960. Height forces 1.067 instead,
    /// which gives 960 x 720 and a root narrower than the design.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1280, 720, ScaleMatch.WidthOrHeight, 1f, 1280f, 720f)]
    [InlineData(1600, 900, 1280, 720, ScaleMatch.WidthOrHeight, 1.25f, 1280f, 720f)]
    [InlineData(1024, 768, 1280, 720, ScaleMatch.WidthOrHeight, 0.8f, 1280f, 960f)]
    [InlineData(1280, 720, 1600, 900, ScaleMatch.WidthOrHeight, 0.8f, 1600f, 900f)]
    [InlineData(2000, 720, 1280, 720, ScaleMatch.WidthOrHeight, 1f, 2000f, 720f)]
    [InlineData(1024, 768, 1280, 720, ScaleMatch.Height, 768f / 720f, 960f, 720f)]
    [InlineData(1024, 768, 1280, 720, ScaleMatch.Width, 0.8f, 1280f, 960f)]
    public void Content_scale_fits_the_design_to_the_screen(int screenW, int screenH, float designW, float designH, ScaleMatch match, float scale, float rootW, float rootH)
    {
        using var ui = new UIHarness(screenW, screenH);
        ui.Root.SetContentScale(designW, designH, match);

        Assert.Equal(scale, ui.Root.ContentScale, 4);
        Assert.Equal(rootW, ui.Root.Width, 2);
        Assert.Equal(rootH, ui.Root.Height, 2);
    }

    [Fact]
    public void Without_a_content_scale_the_root_is_the_screen()
    {
        using var ui = new UIHarness(800, 600);
        Assert.Equal(1f, ui.Root.ContentScale);
        Assert.Equal((800f, 600f), (ui.Root.Width, ui.Root.Height));
    }

    [Fact]
    public void A_widget_tied_to_the_root_follows_a_screen_change_and_its_children_follow_it()
    {
        using var ui = new UIHarness(1280, 720);
        ui.Root.SetContentScale(1280, 720);
        var window = new Panel { Name = "window" };
        window.SetSize(ui.Root.Width, ui.Root.Height);
        // The window starts at the root's exact size, so following keeps the two equal. The
        // backdrop is tied to the window rather than the root, which makes the change pass through
        // two links.
        window.Follow(ui.Root, FollowKind.Size);
        var backdrop = new Graph();
        backdrop.SetSize(1280, 720);
        backdrop.Follow(window, FollowKind.Size);
        var corner = new Graph();
        corner.SetRectangle(10, 10, Color.Red);
        corner.SetPosition(1270, 710);
        // Right and Bottom are separate ties, one for each axis; with only one of them the corner
        // would stay put along the other.
        corner.Follow(window, FollowKind.Right);
        corner.Follow(window, FollowKind.Bottom);
        window.Add(backdrop);
        window.Add(corner);
        ui.Root.Add(window);

        ui.Resize(1024, 768); // root becomes 1280 x 960 design units

        Assert.Equal((1280f, 960f), (window.Width, window.Height));
        Assert.Equal((1280f, 960f), (backdrop.Width, backdrop.Height));
        // The root keeps its width of 1280, so X stays at 1270. Its height grows by 960 - 720 =
        // 240, which takes Y from 710 to 950.
        Assert.Equal((1270f, 950f), (corner.X, corner.Y));
    }

    [Fact]
    public void A_screen_without_size_keeps_the_last_layout()
    {
        using var ui = new UIHarness(1280, 720);
        var inset = new Graph();
        // The graph is 20 units smaller than the root each way, and following has to keep that
        // gap. Followed down to a 0 x 0 root it would come to -20 x -20, so the empty size must
        // not reach the layout.
        inset.SetSize(1260, 700);
        inset.Follow(ui.Root, FollowKind.Size);
        ui.Root.Add(inset);

        ui.Resize(0, 0);
        ui.Resize(1280, 720);

        Assert.Equal((1280f, 720f), (ui.Root.Width, ui.Root.Height));
        Assert.Equal((1260f, 700f), (inset.Width, inset.Height));
    }

    [Fact]
    public void A_sibling_follower_moves_with_its_target_but_ignores_its_parents_moves()
    {
        var panel = new Panel();
        var anchor = new Graph();
        anchor.SetSize(100, 20);
        var label = new Graph();
        label.SetPosition(50, 30);
        // CenterX ties the horizontal axis only, which is why Y is still 30 at the end.
        label.Follow(anchor, FollowKind.CenterX);
        panel.Add(anchor);
        panel.Add(label);

        anchor.SetPosition(10, 0);
        anchor.Width = 120;
        // Positions are relative to the parent, so moving the panel carries both children along
        // and must leave label.X alone.
        panel.SetPosition(500, 500);

        Assert.Equal(70f, label.X); // +10 moved, +10 half the growth
        Assert.Equal(30f, label.Y);
    }

    [Fact]
    public void Drawing_goes_through_the_content_scale_pivot_and_parent_offsets()
    {
        using var ui = new UIHarness(1600, 900);
        ui.Root.SetContentScale(1280, 720); // 1.25 pixels a unit
        var panel = new Panel();
        panel.SetPosition(100, 40);
        var box = new Graph();
        box.SetRectangle(40, 20, Color.Red);
        box.SetPosition(200, 100);
        // With asAnchor the position names the pivot point, so (200, 100) is the box's centre
        // rather than its top-left corner, and scaling grows it evenly around that point.
        box.SetPivot(0.5f, 0.5f, asAnchor: true);
        box.SetScale(2, 2);
        panel.Add(box);
        ui.Root.Add(panel);

        ui.Frame();

        // The command is in pixels, so the unit rectangle is multiplied by 1.25: 260 becomes 325,
        // 120 becomes 150, and 80 x 40 becomes 100 x 50.
        var fill = Assert.Single(ui.Display.OfType<FillRectCommand>());
        // centre at (300, 140) units, 80 x 40 units after scaling: (260..340, 120..160) units
        Assert.Equal(new RectF(325, 150, 100, 50), fill.Rect);
    }

    [Fact]
    public void A_hidden_root_draws_nothing_and_takes_no_clicks()
    {
        using var ui = new UIHarness();
        var button = new Button();
        button.SetSize(100, 100);
        // Gives the button something visible to count in the display list. Being untouchable, it
        // leaves the hit to the button.
        var fill = new Graph { Touchable = false };
        fill.SetRectangle(100, 100, Color.Red);
        button.Add(fill);
        ui.Root.Add(button);
        var clicks = 0;
        button.Clicked += () => clicks++;

        ui.Root.Visible = false;
        // Display is read below without a Frame call, so the test relies on Click drawing a frame
        // as well.
        ui.Click(50, 50);

        Assert.Empty(ui.Display.OfType<FillRectCommand>());
        Assert.Equal(0, clicks);
        ui.Root.Visible = true;
        ui.Click(50, 50);
        Assert.Single(ui.Display.OfType<FillRectCommand>());
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Alpha_multiplies_down_the_tree_and_hidden_or_clear_widgets_draw_nothing()
    {
        using var ui = new UIHarness();
        var panel = new Panel { Alpha = 0.5f };
        var half = new Graph { Alpha = 0.5f };
        half.SetRectangle(10, 10, Color.Red);
        var hidden = new Graph { Visible = false };
        hidden.SetRectangle(10, 10, Color.Blue);
        var clear = new Graph { Alpha = 0 };
        clear.SetRectangle(10, 10, Color.Green);
        panel.Add(half);
        panel.Add(hidden);
        panel.Add(clear);
        ui.Root.Add(panel);

        ui.Frame();

        var fill = Assert.Single(ui.Display.OfType<FillRectCommand>());
        // 0.5 from the panel times 0.5 from the graph. The red channel keeps its full value, so
        // alpha is not multiplied into the colour.
        Assert.Equal(0.25f, fill.Color.A, 4);
        Assert.Equal(Color.Red.R, fill.Color.R);
    }

    [Fact]
    public void Siblings_draw_in_sorting_order_then_child_order()
    {
        using var ui = new UIHarness();
        var top = Rect("top", Color.Red, sorting: 100);
        var first = Rect("first", Color.Green, sorting: 0);
        var second = Rect("second", Color.Blue, sorting: 0);
        ui.Root.Add(top);
        ui.Root.Add(first);
        ui.Root.Add(second);
        // Inserted at index 0 and sorted at -1, it comes first on both counts. It gets no
        // SetRectangle call, so the White expected below is the fill it has from the start.
        ui.Root.Insert(0, new Graph { Name = "bottom", SortingOrder = -1 });

        ui.Frame();

        var colours = ui.Display.OfType<FillRectCommand>().Select(static f => f.Color).ToArray();
        Assert.Equal(new[] { Color.White, Color.Green, Color.Blue, Color.Red }, colours);
        // Changing the order of a widget already in the tree must take effect at the next frame,
        // without adding it again.
        first.SortingOrder = 200;
        ui.Frame();
        Assert.Equal(Color.Green, ui.Display.OfType<FillRectCommand>().Last().Color);
    }

    [Fact]
    public void A_widget_cannot_contain_itself_and_a_disposed_one_cannot_be_added()
    {
        var outer = new Panel();
        var inner = new Panel();
        outer.Add(inner);
        // Outer already holds inner, so this would close a loop and any walk down the tree would
        // never end. Adding a panel to itself is the shortest such loop.
        Assert.Throws<InvalidOperationException>(() => inner.Add(outer));
        Assert.Throws<InvalidOperationException>(() => outer.Add(outer));

        var gone = new Graph();
        gone.Dispose();
        Assert.Throws<InvalidOperationException>(() => outer.Add(gone));
    }

    [Fact]
    public void Disposing_a_panel_disposes_its_children_and_leaves_its_parent()
    {
        using var ui = new UIHarness();
        var panel = new Panel();
        var child = new Graph();
        panel.Add(child);
        ui.Root.Add(panel);

        panel.Dispose();

        Assert.True(child.IsDisposed);
        // The disposed panel must also leave the root's child list, or the root would go on
        // holding a dead widget.
        Assert.Equal(0, ui.Root.ChildCount);
    }

    [Fact]
    public void Find_path_walks_child_names()
    {
        var window = new Panel();
        var bg = new Panel { Name = "bgpanel" };
        var close = new Button { Name = "close" };
        bg.Add(close);
        window.Add(bg);

        // The path starts at the window's children, so the window's own name is not part of it. A
        // missing name and a widget of the wrong type both give null rather than an exception.
        Assert.Same(close, window.FindPath<Button>("bgpanel/close"));
        Assert.Null(window.FindPath<Button>("bgpanel/missing"));
        Assert.Null(window.FindPath<TextField>("bgpanel/close"));
    }

    private static Graph Rect(string name, Color color, int sorting)
    {
        // The position is left alone, so these rectangles all overlap and only their colours tell
        // the drawing order.
        var graph = new Graph { Name = name, SortingOrder = sorting };
        graph.SetRectangle(10, 10, color);
        return graph;
    }
}
