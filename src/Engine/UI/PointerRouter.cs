using System.Numerics;
using Engine.Input;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Turns the frame's pointer state into widget events. A press captures the widget under the pointer; a
/// release over the same widget (or inside it) clicks, bubbling from the deepest widget both landed on up to the
/// root. A pointer that moves further than <see cref="DragThreshold"/> over a list that scrolls by touch drags
/// the list instead, and its release clicks nothing. Touches are used when the device has them, otherwise the
/// left mouse button acts as one finger. The input has its origin at the bottom left of the screen; it reaches the
/// stage through the camera that shows it (where that camera's ray meets the stage plane), or one pixel for one
/// when no camera does; widgets have their origin at the top left. A pointer whose ray misses the stage is over
/// no widget.
/// </summary>
internal sealed class PointerRouter
{
    /// <summary>Screen pixels a press may wander and still click.</summary>
    public const float DragThreshold = 8;

    private const int MouseId = -1;

    private readonly Dictionary<int, Capture> captures = new();

    public void Route(UIRoot root, InputState input, Camera? viewer)
    {
        if (input.TouchSupported)
        {
            foreach (var touch in input.Touches)
            {
                var at = ToStage(root, viewer, touch.Position);
                switch (touch.Phase)
                {
                    case TouchPhase.Began:
                        Press(root, touch.FingerId, at);
                        break;
                    case TouchPhase.Moved or TouchPhase.Stationary:
                        Move(root, touch.FingerId, at);
                        break;
                    case TouchPhase.Ended:
                        Release(root, touch.FingerId, at, cancelled: false);
                        break;
                    default:
                        Release(root, touch.FingerId, at, cancelled: true);
                        break;
                }
            }

            return;
        }

        // Both edges in one frame: a tap (up now) pressed first, a quick re-press (down now) released first.
        var mouse = ToStage(root, viewer, input.MousePosition);
        var down = input.GetMouseButtonDown(0);
        var up = input.GetMouseButtonUp(0);
        var held = input.GetMouseButton(0);
        if (up && held)
        {
            Release(root, MouseId, mouse, cancelled: false);
        }

        if (down)
        {
            Press(root, MouseId, mouse);
        }

        if (up && !held)
        {
            Release(root, MouseId, mouse, cancelled: false);
        }
        else if (held && !down)
        {
            Move(root, MouseId, mouse);
        }
    }

    private static Vector2? ToStage(UIRoot root, Camera? viewer, Vector2 bottomLeft) => viewer == null
        ? new Vector2(bottomLeft.X, root.ScreenHeight - bottomLeft.Y)
        : DisplayStage.ScreenToStage(viewer, bottomLeft, root.ScreenWidth, root.ScreenHeight);

    private static Widget? HitTest(UIRoot root, Vector2? at) => at is { } point ? root.HitTestScreen(point) : null;

    private void Press(UIRoot root, int id, Vector2? at)
    {
        if (captures.Remove(id, out var stale))
        {
            stale.Target?.TellPointerHeld(false);
        }

        var target = HitTest(root, at);
        captures[id] = new Capture(target, FindScroller(target), at ?? Vector2.Zero);
        target?.TellPointerHeld(true);
    }

    private void Move(UIRoot root, int id, Vector2? stagePoint)
    {
        // Off the stage the pointer neither drags nor counts as moved; it goes on from where it comes back.
        if (stagePoint is not { } at || !captures.TryGetValue(id, out var capture))
        {
            return;
        }

        if (!capture.Dragging && capture.Scroller != null && Vector2.Distance(at, capture.Start) > DragThreshold)
        {
            capture.Dragging = true;
            capture.Target?.TellPointerHeld(false);
        }

        if (capture.Dragging && capture.Scroller is { IsDisposed: false } scroller)
        {
            var delta = (at.Y - capture.Last.Y) / root.ContentScale;
            scroller.ScrollBy(-delta / MathF.Max(1e-6f, scroller.LocalToRoot.ScaleY));
        }

        capture.Last = at;
    }

    private void Release(UIRoot root, int id, Vector2? at, bool cancelled)
    {
        if (!captures.Remove(id, out var capture))
        {
            return;
        }

        capture.Target?.TellPointerHeld(false);
        if (cancelled || capture.Dragging || capture.Target is not { IsDisposed: false } pressed)
        {
            return;
        }

        var released = HitTest(root, at);
        var clicked = DeepestCommon(pressed, released);
        var chain = new List<Widget>();
        for (var w = clicked; w != null && w != root; w = w.Parent)
        {
            chain.Add(w);
        }

        // Handlers may dispose or move widgets; the chain was fixed before any of them ran.
        foreach (var widget in chain)
        {
            if (!widget.IsDisposed)
            {
                widget.RaiseClicked();
            }
        }
    }

    private static Widget? DeepestCommon(Widget pressed, Widget? released)
    {
        for (var w = released; w != null; w = w.Parent)
        {
            for (var p = pressed; p != null; p = p.Parent)
            {
                if (p == w)
                {
                    return w;
                }
            }
        }

        return null;
    }

    private static ItemList? FindScroller(Widget? target)
    {
        for (var w = target; w != null; w = w.Parent)
        {
            if (w is ItemList { TouchScroll: true } list)
            {
                return list;
            }
        }

        return null;
    }

    private sealed class Capture
    {
        public Capture(Widget? target, ItemList? scroller, Vector2 start)
        {
            Target = target;
            Scroller = scroller;
            Start = start;
            Last = start;
        }

        public Widget? Target { get; }

        public ItemList? Scroller { get; }

        public Vector2 Start { get; }

        public Vector2 Last { get; set; }

        public bool Dragging { get; set; }
    }
}
