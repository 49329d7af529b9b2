using System.Numerics;
using Engine.Graphics;

namespace Engine.ImmediateGui;

public sealed partial class GuiContext
{
    private readonly HashSet<int> windows = new();
    private readonly Stack<(int Id, RectF Rect)> openWindows = new();
    private int? draggedWindow;
    private Vector2 dragGrab;

    // The title's style is made from the window's only when the window's style changes.
    private WidgetStyle? titleStyleOf;
    private WidgetStyle? titleStyle;

    /// <summary>Height of a window's title bar with <paramref name="style"/>.</summary>
    public static float TitleHeight(WidgetStyle style) => style.LineHeight + 4f;

    /// <summary>
    /// A window at <paramref name="rect"/> with a title bar; <paramref name="content"/> declares its widgets, which flow
    /// down from below the title and are clipped to the window. Returns the window's rectangle after this frame's
    /// dragging (see <see cref="DragRegion"/>): store it and pass it back next frame.
    /// </summary>
    public RectF Window(int id, RectF rect, string title, Action content, WidgetStyle? style = null)
    {
        Begin();
        if (!windows.Add(id))
        {
            throw new ArgumentException($"window {id} is declared twice in one frame", nameof(id));
        }

        style ??= Skin.Window;
        if (draggedWindow == id && pointer.Held)
        {
            rect = rect with { X = pointer.Position.X - dragGrab.X, Y = pointer.Position.Y - dragGrab.Y };
        }

        DrawBox(rect, style, pressed: false);
        var titleHeight = TitleHeight(style);
        PushClip(rect);
        try
        {
            var titleStyle = TitleStyle(style);
            DrawText(new RectF(rect.X, rect.Y, rect.Width, titleHeight), LinesWithin(title, titleStyle, rect.Width), titleStyle);
            var area = new RectF(
                rect.X + style.Padding,
                rect.Y + titleHeight,
                Math.Max(0f, rect.Width - 2f * style.Padding),
                Math.Max(0f, rect.Height - titleHeight - style.Padding));
            openWindows.Push((id, rect));
            try
            {
                Within(new LayoutBox(area, horizontal: false, rect.X, rect.Y), content);
            }
            finally
            {
                openWindows.Pop();
            }
        }
        finally
        {
            PopClip();
        }

        return rect;
    }

    /// <summary>The window's style with the title bar's own padding, on one line.</summary>
    private WidgetStyle TitleStyle(WidgetStyle window)
    {
        if (!ReferenceEquals(window, titleStyleOf))
        {
            titleStyleOf = window;
            titleStyle = window with { Padding = 2f, WordWrap = false };
        }

        return titleStyle!;
    }

    /// <summary>
    /// Inside a window: a press on <paramref name="local"/> (relative to the window's corner) that no widget declared
    /// before took starts dragging the window. Declare it last so the window's buttons keep their presses.
    /// </summary>
    public void DragRegion(RectF local)
    {
        Begin();
        if (openWindows.Count == 0)
        {
            throw new InvalidOperationException("a drag region belongs inside a window");
        }

        var (id, windowRect) = openWindows.Peek();
        var control = ++nextControl;
        var region = RectMath.Intersect(new RectF(windowRect.X + local.X, windowRect.Y + local.Y, local.Width, local.Height), windowRect);
        if (TakePress(control, region))
        {
            draggedWindow = id;
            dragGrab = new Vector2(pointer.Position.X - windowRect.X, pointer.Position.Y - windowRect.Y);
        }
        else if (activeControl == control && !pointer.Held)
        {
            activeControl = 0;
            draggedWindow = null;
        }
    }
}
