using System.Numerics;
using Engine.Graphics;
using Engine.Logging;
using Engine.Tweening;

namespace Engine.UI;

/// <summary>
/// One element of the retained UI tree. A widget has a name, a rectangle in its parent's coordinates (y down),
/// a scale about its pivot, an alpha, visibility and a sorting order among its siblings. It draws itself into
/// the frame's display list when it is shown on the root, answers hit tests and raises <see cref="Clicked"/>.
/// <para>
/// The position names the widget's top-left corner, or its pivot when the pivot is used as anchor.
/// </para>
/// </summary>
public class Widget
{
    private float x;
    private float y;
    private float width;
    private float height;
    private float scaleX = 1;
    private float scaleY = 1;
    private float pivotX;
    private float pivotY;
    private bool pivotIsAnchor;
    private float alpha = 1;
    private bool visible = true;
    private int sortingOrder;
    private List<Follower>? followers;
    private PageGate? gate;

    public string Name { get; set; } = string.Empty;

    public Panel? Parent { get; internal set; }

    /// <summary>Whether hit tests may land on this widget (and, for a panel, on its children).</summary>
    public bool Touchable { get; set; } = true;

    public bool IsDisposed { get; private set; }

    /// <summary>The package this widget was built from, if any; item and loader names resolve against it.</summary>
    public UIPackage? Package { get; internal set; }

    public float X
    {
        get => x;
        set => SetPosition(value, y);
    }

    public float Y
    {
        get => y;
        set => SetPosition(x, value);
    }

    public float Width
    {
        get => width;
        set => SetSize(value, height);
    }

    public float Height
    {
        get => height;
        set => SetSize(width, value);
    }

    public Vector2 Position => new(x, y);

    public Vector2 Size => new(width, height);

    public float ScaleX => scaleX;

    public float ScaleY => scaleY;

    public float PivotX => pivotX;

    public float PivotY => pivotY;

    public bool PivotIsAnchor => pivotIsAnchor;

    /// <summary>Opacity from 0 to 1; children multiply it with their own.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
    }

    public bool Visible
    {
        get => visible;
        set => visible = value;
    }

    /// <summary>Siblings draw (and take hits) in ascending sorting order; equal orders keep their child order.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            if (sortingOrder != value)
            {
                sortingOrder = value;
                Parent?.InvalidateOrder();
            }
        }
    }

    /// <summary>Visible, and on a page of its controller that shows it.</summary>
    public bool IsShown => visible && (gate?.IsOpen ?? true);

    /// <summary>The root this widget is shown under, if it is attached to one.</summary>
    public UIRoot? Root
    {
        get
        {
            Widget current = this;
            while (current.Parent != null)
            {
                current = current.Parent;
            }

            return current as UIRoot;
        }
    }

    /// <summary>Raised when a press and a release of the pointer both land on this widget or inside it.</summary>
    public event Action? Clicked;

    internal event Action<Widget, float, float>? SizeChanged;

    internal event Action<Widget, float, float>? PositionChanged;

    internal event Action<Widget>? Disposing;

    public void SetPosition(float newX, float newY)
    {
        var dx = newX - x;
        var dy = newY - y;
        if (dx == 0 && dy == 0)
        {
            return;
        }

        x = newX;
        y = newY;
        PositionChanged?.Invoke(this, dx, dy);
    }

    public void SetSize(float newWidth, float newHeight)
    {
        newWidth = MathF.Max(0, newWidth);
        newHeight = MathF.Max(0, newHeight);
        var dw = newWidth - width;
        var dh = newHeight - height;
        if (dw == 0 && dh == 0)
        {
            return;
        }

        width = newWidth;
        height = newHeight;
        OnResized();
        SizeChanged?.Invoke(this, dw, dh);
    }

    public void SetScale(float newScaleX, float newScaleY)
    {
        scaleX = newScaleX;
        scaleY = newScaleY;
    }

    /// <summary>
    /// Sets the pivot as a fraction of the size (0.5, 0.5 is the centre). Scaling happens about the pivot; with
    /// <paramref name="asAnchor"/> the position names the pivot point instead of the top-left corner.
    /// </summary>
    public void SetPivot(float fractionX, float fractionY, bool asAnchor = false)
    {
        pivotX = fractionX;
        pivotY = fractionY;
        pivotIsAnchor = asAnchor;
    }

    /// <summary>Maps this widget's coordinates to its parent's.</summary>
    public UITransform LocalToParent
    {
        get
        {
            var pivotOffsetX = pivotX * width;
            var pivotOffsetY = pivotY * height;
            var originX = pivotIsAnchor ? x - pivotOffsetX : x;
            var originY = pivotIsAnchor ? y - pivotOffsetY : y;
            return new UITransform(scaleX, scaleY, originX + (pivotOffsetX * (1 - scaleX)), originY + (pivotOffsetY * (1 - scaleY)));
        }
    }

    /// <summary>Maps this widget's coordinates to those of the top of its tree (the root's, when attached).</summary>
    public UITransform LocalToRoot
    {
        get
        {
            var transform = Parent == null ? UITransform.Identity : LocalToParent;
            for (var up = Parent; up?.Parent != null; up = up.Parent)
            {
                transform = up.LocalToParent.Then(transform);
            }

            return transform;
        }
    }

    /// <summary>Makes this widget follow a change of <paramref name="target"/>'s size (and, for a sibling, its moves).</summary>
    public void Follow(Widget target, FollowKind kind)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target == this)
        {
            throw new ArgumentException("a widget cannot follow itself", nameof(target));
        }

        (followers ??= new()).Add(new Follower(this, target, kind));
    }

    /// <summary>Stops following <paramref name="target"/>, or every target when none is given.</summary>
    public void StopFollowing(Widget? target = null)
    {
        if (followers == null)
        {
            return;
        }

        foreach (var follower in followers.ToArray())
        {
            if (target == null || follower.Target == target)
            {
                follower.Detach();
            }
        }
    }

    internal void ForgetFollower(Follower follower) => followers?.Remove(follower);

    /// <summary>Shows this widget only while <paramref name="controller"/> is on one of the named pages.</summary>
    public void ShowOnPages(Controller controller, IEnumerable<string> pages)
    {
        ArgumentNullException.ThrowIfNull(controller);
        gate = new PageGate(controller, pages);
    }

    public void ShowOnAllPages() => gate = null;

    /// <summary>Fades the alpha to <paramref name="target"/> over <paramref name="seconds"/> of frame time.</summary>
    public Tween FadeTo(float target, float seconds, TweenEase ease = TweenEase.OutQuad) =>
        RootTweens.Start(this, TweenChannel.Alpha, alpha, target, seconds, ease, v => Alpha = v);

    /// <summary>Moves the position to (<paramref name="targetX"/>, <paramref name="targetY"/>) over frame time.</summary>
    public Tween MoveTo(float targetX, float targetY, float seconds, TweenEase ease = TweenEase.OutQuad)
    {
        var fromX = x;
        var fromY = y;
        return RootTweens.Start(this, TweenChannel.Position, 0, 1, seconds, ease, t => SetPosition(fromX + ((targetX - fromX) * t), fromY + ((targetY - fromY) * t)));
    }

    /// <summary>Stops this widget's running tweens, leaving their values where they are.</summary>
    public void StopTweens() => RootTweens.StopAll(this);

    /// <summary>The tween runner of the root this widget lives under (the current root while it is detached).</summary>
    protected TweenRunner RootTweens => (Root ?? UIRoot.Instance).Tweens;

    /// <summary>Removes the widget from its parent, stops its tweens and releases it; a disposed widget draws and hits nothing.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        // A tween's completion must not act on a widget that is gone (a fade that would show the next picture).
        (Root ?? (Core.World.HasCurrent ? UIRoot.Instance : null))?.Tweens.StopAll(this);
        OnDisposing();
        Parent?.Remove(this);
        StopFollowing();
        Disposing?.Invoke(this);
        Disposing = null;
        SizeChanged = null;
        PositionChanged = null;
        Clicked = null;
    }

    /// <summary>Draws this widget and what it holds, under its parent's transform.</summary>
    internal void DrawTree(UIDrawContext context)
    {
        if (IsDisposed || !IsShown || alpha <= 0)
        {
            return;
        }

        context.Push(LocalToParent, alpha);
        try
        {
            DrawContent(context);
        }
        finally
        {
            context.Pop();
        }
    }

    /// <summary>Draws in local coordinates: (0, 0) is the top-left corner, (Width, Height) the bottom-right.</summary>
    protected virtual void DrawContent(UIDrawContext context)
    {
    }

    /// <summary>The deepest widget at <paramref name="local"/> (this widget's coordinates), or null.</summary>
    internal virtual Widget? HitTest(Vector2 local) => ContainsLocal(local) ? this : null;

    /// <summary>Moves frame-driven animation on by <paramref name="seconds"/>.</summary>
    internal virtual void Advance(float seconds)
    {
    }

    protected bool ContainsLocal(Vector2 local) => local.X >= 0 && local.Y >= 0 && local.X < width && local.Y < height;

    protected virtual void OnResized()
    {
    }

    protected virtual void OnDisposing()
    {
    }

    /// <summary>Tells this widget and its ancestors that a pointer went down on it (or let go of it).</summary>
    internal void TellPointerHeld(bool held)
    {
        for (Widget? w = this; w != null; w = w.Parent)
        {
            w.OnPointerHeld(held);
        }
    }

    /// <summary>A pointer is held down on this widget (or inside it), or no longer is.</summary>
    protected virtual void OnPointerHeld(bool held)
    {
    }

    internal void RaiseClicked()
    {
        var handlers = Clicked;
        if (handlers == null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception failure)
            {
                EngineLog.Exception(failure);
            }
        }
    }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
