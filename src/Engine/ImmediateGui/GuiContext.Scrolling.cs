using System.Numerics;
using Engine.Graphics;

namespace Engine.ImmediateGui;

public sealed partial class GuiContext
{
    private const float MinimumThumbHeight = 20f;

    // Content height of each scroll view as last laid out, by the view's place in the declaration order. A scroll
    // position is clamped with it before the content is laid out, so a position past the end (to jump to the end)
    // draws the end at once from the second frame on.
    private readonly Dictionary<int, float> contentHeights = new();
    private float thumbGrab;

    /// <summary>
    /// A vertically scrolling view of <paramref name="width"/> by <paramref name="height"/> with a scroll bar at its
    /// right (the skin's <see cref="WidgetSkin.VerticalScrollBar"/> and <see cref="WidgetSkin.VerticalThumb"/>);
    /// <paramref name="content"/> flows down inside it and is clipped to it. Returns the scroll position after
    /// clamping to the content and after this frame's thumb dragging: store it and pass it back next frame.
    /// </summary>
    public Vector2 ScrollView(Vector2 position, float width, float height, Action content)
    {
        Begin();
        var view = ++nextControl;
        var thumbControl = ++nextControl;
        var rect = boxes.Peek().Place(width, height);
        var bar = Skin.VerticalScrollBar;
        var thumbStyle = Skin.VerticalThumb;
        var barWidth = Math.Min(rect.Width, bar.FixedWidth > 0f ? bar.FixedWidth : 15f);
        var viewport = new RectF(rect.X, rect.Y, rect.Width - barWidth, rect.Height);
        var track = new RectF(viewport.XMax, rect.Y, barWidth, rect.Height);

        var known = contentHeights.TryGetValue(view, out var lastHeight);
        var maxScroll = known ? Math.Max(0f, lastHeight - viewport.Height) : float.PositiveInfinity;
        var y = Math.Clamp(float.IsNaN(position.Y) ? 0f : position.Y, 0f, maxScroll);
        var thumb = Thumb(track, viewport.Height, known ? lastHeight : 0f, y, maxScroll);
        if (TakePress(thumbControl, thumb))
        {
            thumbGrab = pointer.Position.Y - thumb.Y;
        }

        if (IsHeld(thumbControl) && maxScroll > 0f && !float.IsInfinity(maxScroll) && track.Height > thumb.Height)
        {
            var travel = (pointer.Position.Y - thumbGrab - track.Y) / (track.Height - thumb.Height);
            y = Math.Clamp(travel, 0f, 1f) * maxScroll;
            thumb = Thumb(track, viewport.Height, lastHeight, y, maxScroll);
        }

        Release(thumbControl, thumb);

        PushClip(viewport);
        var flow = new LayoutBox(new RectF(viewport.X, viewport.Y - y, viewport.Width, float.PositiveInfinity), horizontal: false, viewport.X, viewport.Y - y);
        try
        {
            Within(flow, content);
        }
        finally
        {
            PopClip();
        }

        contentHeights[view] = flow.Used;
        DrawBox(track, bar, pressed: false);
        DrawBox(thumb, thumbStyle, IsHeld(thumbControl));
        return new Vector2(0f, Math.Clamp(y, 0f, Math.Max(0f, flow.Used - viewport.Height)));
    }

    private static RectF Thumb(RectF track, float viewHeight, float contentHeight, float y, float maxScroll)
    {
        if (contentHeight <= viewHeight || float.IsInfinity(maxScroll) || maxScroll <= 0f)
        {
            return track;
        }

        var thumbHeight = Math.Min(track.Height, Math.Max(MinimumThumbHeight, track.Height * viewHeight / contentHeight));
        var thumbY = track.Y + y / maxScroll * (track.Height - thumbHeight);
        return new RectF(track.X, thumbY, track.Width, thumbHeight);
    }
}
