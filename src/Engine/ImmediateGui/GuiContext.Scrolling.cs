using System.Numerics;
using Engine.Graphics;

namespace Engine.ImmediateGui;

public sealed partial class GuiContext
{
    private const float MinimumThumbHeight = 20f;

    // Content height of each scroll view as last laid out, by the view's place in the declaration order; the thumb
    // and the press tests of the content use it before this frame's content is measured.
    private readonly Dictionary<int, float> contentHeights = new();
    private readonly List<DrawCommand> held = new();
    private bool capturing;
    private float thumbGrab;

    /// <summary>
    /// A vertically scrolling view of <paramref name="width"/> by <paramref name="height"/> with a scroll bar at its
    /// right (the skin's <see cref="WidgetSkin.VerticalScrollBar"/> and <see cref="WidgetSkin.VerticalThumb"/>);
    /// <paramref name="content"/> flows down inside it and is clipped to it. A position past the end shows the end.
    /// Returns the scroll position clamped to the content and moved by this frame's thumb dragging: store it and pass
    /// it back next frame. Scroll views do not nest.
    /// </summary>
    public Vector2 ScrollView(Vector2 position, float width, float height, Action content)
    {
        Begin();
        if (capturing)
        {
            throw new InvalidOperationException("scroll views do not nest");
        }

        var view = ++nextControl;
        var thumbControl = ++nextControl;
        var rect = CurrentBox.Place(width, height);
        var barWidth = Math.Min(rect.Width, Skin.VerticalScrollBar.FixedWidth > 0f ? Skin.VerticalScrollBar.FixedWidth : 15f);
        var viewport = new RectF(rect.X, rect.Y, rect.Width - barWidth, rect.Height);
        var track = new RectF(viewport.XMax, rect.Y, barWidth, rect.Height);

        contentHeights.TryGetValue(view, out var lastHeight);
        var y = DragThumb(thumbControl, track, viewport.Height, lastHeight, Clamp(position.Y, lastHeight, viewport.Height));
        var dragging = IsHeld(thumbControl);

        // The content is laid out at the offset known so far and held back; once it is measured the offset is
        // clamped to it, the held commands are moved by the difference and only what shows is recorded.
        // Unmeasured content is laid out from its top: a far offset (to jump to the end) would cost float precision.
        var laidOutAt = lastHeight > 0f ? y : 0f;
        var flow = new LayoutBox(new RectF(viewport.X, viewport.Y - laidOutAt, viewport.Width, float.PositiveInfinity), horizontal: false, viewport.X, viewport.Y - laidOutAt);
        PushClip(viewport);
        held.Clear();
        capturing = true;
        try
        {
            flow = Within(flow, content);
        }
        finally
        {
            capturing = false;
        }

        contentHeights[view] = flow.Used;
        y = Clamp(dragging ? y : position.Y, flow.Used, viewport.Height);
        FlushShifted(laidOutAt - y, viewport);
        PopClip();

        DrawBox(track, Skin.VerticalScrollBar, pressed: false);
        DrawBox(Thumb(track, viewport.Height, flow.Used, y), Skin.VerticalThumb, dragging);
        return new Vector2(0f, y);
    }

    private float DragThumb(int thumbControl, RectF track, float viewHeight, float contentHeight, float y)
    {
        var thumb = Thumb(track, viewHeight, contentHeight, y);
        if (TakePress(thumbControl, thumb))
        {
            thumbGrab = pointer.Position.Y - thumb.Y;
        }

        var maxScroll = contentHeight - viewHeight;
        if (IsHeld(thumbControl) && maxScroll > 0f && track.Height > thumb.Height)
        {
            var travel = (pointer.Position.Y - thumbGrab - track.Y) / (track.Height - thumb.Height);
            y = Math.Clamp(travel, 0f, 1f) * maxScroll;
        }

        Release(thumbControl, thumb);
        return y;
    }

    /// <summary>The offset limited to the content; without a measured content only below 0 is cut off.</summary>
    private static float Clamp(float y, float contentHeight, float viewHeight)
    {
        if (float.IsNaN(y))
        {
            return 0f;
        }

        return Math.Clamp(y, 0f, contentHeight > 0f ? Math.Max(0f, contentHeight - viewHeight) : float.PositiveInfinity);
    }

    private static RectF Thumb(RectF track, float viewHeight, float contentHeight, float y)
    {
        var maxScroll = contentHeight - viewHeight;
        if (maxScroll <= 0f)
        {
            return track;
        }

        var thumbHeight = Math.Min(track.Height, Math.Max(MinimumThumbHeight, track.Height * viewHeight / contentHeight));
        var thumbY = track.Y + Math.Min(y, maxScroll) / maxScroll * (track.Height - thumbHeight);
        return new RectF(track.X, thumbY, track.Width, thumbHeight);
    }

    /// <summary>
    /// Records the held commands that show, moved by <paramref name="dy"/>. They were counted for reuse when they were
    /// made; a moved copy goes straight to the display list. A steady view is laid out where it shows, so nothing moves.
    /// </summary>
    private void FlushShifted(float dy, RectF viewport)
    {
        foreach (var command in held)
        {
            var moved = Shift(command, dy);
            if (Bounds(moved) is not { } bounds || RectMath.Overlaps(bounds, viewport))
            {
                world.Display.Add(moved);
            }
        }
    }

    private static DrawCommand Shift(DrawCommand command, float dy) => dy == 0f ? command : command switch
    {
        FillRectCommand fill => fill with { Rect = fill.Rect with { Y = fill.Rect.Y + dy } },
        OutlineRectCommand outline => outline with { Rect = outline.Rect with { Y = outline.Rect.Y + dy } },
        TextCommand text => text with { Y = text.Y + dy },
        ClipPushCommand clip => clip with { Rect = clip.Rect with { Y = clip.Rect.Y + dy } },
        _ => command,
    };

    private static RectF? Bounds(DrawCommand command) => command switch
    {
        FillRectCommand fill => fill.Rect,
        OutlineRectCommand outline => outline.Rect,
        TextCommand text => new RectF(text.X, text.Y, TextLayout.Width(text.Text, text.Size), TextLayout.LineHeight(text.Size)),
        _ => null,
    };
}
