/*
 * Checks that redrawing an unchanged widget tree costs no managed allocations, and that reusing
 * draw commands between frames never alters a command a caller still holds. Each test builds
 * widgets under the harness root, steps frames and then reads the display list those frames
 * filled. xUnit creates the class anew for each test, so every test gets its own world.
 */
using Engine.Graphics;
using Engine.Rendering;
using Engine.Testing;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

/// <summary>A widget tree that stays as it is draws its frames without allocating.</summary>
public sealed class SteadyFrameTests : IDisposable
{
    private readonly UIHarness ui = new();

    public SteadyFrameTests() => RenderSystem.For(ui.World).Backend = new DiscardingBackend();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void A_steady_tree_of_every_kind_of_widget_draws_its_frames_without_allocating()
    {
        var panel = new Panel { ClipChildren = true };
        panel.SetSize(400, 300);
        var box = new Graph();
        box.SetRectangle(100, 50, Color.Red, outlineWidth: 2, outline: Color.Blue);
        var picture = new Image { Texture = UIHarness.Picture("dot", 4, 4, Color.Green) };
        picture.SizeToPicture();
        var caption = new RichTextField { Text = "two [color=#ff0000]coloured[/color] runs\nand a second line", FontSize = 20 };
        caption.SetSize(380, 60);
        panel.Add(box);
        panel.Add(picture);
        panel.Add(caption);
        ui.Root.Add(panel);

        Assert.Equal(0, SteadyFrames.AllocatedBytes(ui.World));
        // Proves the measured frames really drew the caption: one run per colour, split again at
        // the line break.
        Assert.Equal(new[] { "two ", "coloured", " runs", "and a second line" }, ui.Display.Texts);
    }

    [Fact]
    public void A_command_kept_from_an_earlier_frame_still_shows_what_that_frame_drew()
    {
        var box = new Graph();
        box.SetRectangle(100, 50, Color.Red);
        ui.Root.Add(box);
        ui.Frame();
        var first = Assert.Single(ui.Display.OfType<FillRectCommand>());

        ui.Frame();
        // An unchanged box yields the very same command object in the next frame.
        Assert.Same(first, Assert.Single(ui.Display.OfType<FillRectCommand>()));

        box.FillColor = Color.Blue;
        ui.Frame();

        Assert.Equal(Color.Blue, Assert.Single(ui.Display.OfType<FillRectCommand>()).Color);
        // The colour change must produce a different command, because the held one has to stay
        // red.
        Assert.Equal(Color.Red, first.Color);
    }
}
