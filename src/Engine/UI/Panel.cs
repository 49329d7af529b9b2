using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A widget that holds other widgets (a component): its children in order, drawn and hit in ascending sorting
/// order, and its controllers. Package components are panels, and so are buttons, progress bars and lists.
/// </summary>
public class Panel : Widget
{
    private readonly List<Widget> children = new();
    private readonly List<Controller> controllers = new();
    private Widget[]? ordered;

    public IReadOnlyList<Widget> Children => children;

    public int ChildCount => children.Count;

    public IReadOnlyList<Controller> Controllers => controllers;

    /// <summary>Cuts children off at this panel's rectangle, for drawing and for hits.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>Whether the panel's own empty area takes hits; otherwise only its children do.</summary>
    public bool Opaque { get; set; }

    public void Add(Widget child) => Insert(children.Count, child);

    /// <summary>Puts <paramref name="child"/> at <paramref name="index"/> (0 is the bottom), moving it from any other parent.</summary>
    public void Insert(int index, Widget child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child.IsDisposed)
        {
            throw new InvalidOperationException($"{child} is disposed");
        }

        for (Widget? up = this; up != null; up = up.Parent)
        {
            if (up == child)
            {
                throw new InvalidOperationException($"{child} cannot become a child of itself or of its descendant");
            }
        }

        if (child.Parent == this)
        {
            var current = children.IndexOf(child);
            children.RemoveAt(current);
            if (current < index)
            {
                index--;
            }
        }
        else
        {
            child.Parent?.Remove(child);
        }

        children.Insert(Math.Clamp(index, 0, children.Count), child);
        child.Parent = this;
        InvalidateOrder();
    }

    /// <summary>Takes <paramref name="child"/> out of this panel without disposing it.</summary>
    public bool Remove(Widget child)
    {
        if (child.Parent != this || !children.Remove(child))
        {
            return false;
        }

        child.Parent = null;
        InvalidateOrder();
        return true;
    }

    public int IndexOf(Widget child) => children.IndexOf(child);

    /// <summary>The first direct child with this name.</summary>
    public Widget? Find(string name)
    {
        foreach (var child in children)
        {
            if (child.Name == name)
            {
                return child;
            }
        }

        return null;
    }

    public T? Find<T>(string name) where T : Widget => Find(name) as T;

    /// <summary>A descendant by a "/"-separated path of child names, such as "bgpanel/close".</summary>
    public T? FindPath<T>(string path) where T : Widget
    {
        Widget? current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = (current as Panel)?.Find(part);
            if (current == null)
            {
                return null;
            }
        }

        return current as T;
    }

    public void AddController(Controller controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        controllers.Add(controller);
    }

    public Controller? FindController(string name)
    {
        foreach (var controller in controllers)
        {
            if (controller.Name == name)
            {
                return controller;
            }
        }

        return null;
    }

    /// <summary>Children bottom to top: by sorting order, child order among equals.</summary>
    public IReadOnlyList<Widget> DrawOrder => Ordered;

    /// <summary>The draw order as the array it is kept in, so the frame's walks over it need no enumerator object.</summary>
    private protected Widget[] Ordered => ordered ??= children.OrderBy(static c => c.SortingOrder).ToArray();

    internal void InvalidateOrder() => ordered = null;

    protected override void DrawContent(UIDrawContext context)
    {
        DrawBackground(context);
        if (ClipChildren)
        {
            context.PushClip(new Graphics.RectF(0, 0, Width, Height));
        }

        foreach (var child in Ordered)
        {
            child.DrawTree(context);
        }

        if (ClipChildren)
        {
            context.PopClip();
        }
    }

    /// <summary>What a panel kind draws under its children; plain panels draw nothing of their own.</summary>
    protected virtual void DrawBackground(UIDrawContext context)
    {
    }

    internal override Widget? HitTest(Vector2 local)
    {
        var inside = ContainsLocal(local);
        if (ClipChildren && !inside)
        {
            return null;
        }

        var order = Ordered;
        for (var i = order.Length - 1; i >= 0; i--)
        {
            var child = order[i];
            if (child.IsDisposed || !child.IsShown || !child.Touchable || child.Alpha <= 0)
            {
                continue;
            }

            if (child.LocalToParent.TryInvert(local, out var childLocal))
            {
                var hit = child.HitTest(childLocal);
                if (hit != null)
                {
                    return hit;
                }
            }
        }

        return Opaque && inside ? this : null;
    }

    internal override void Advance(float seconds)
    {
        foreach (var child in Ordered)
        {
            if (!child.IsDisposed)
            {
                child.Advance(seconds);
            }
        }
    }

    protected override void OnDisposing()
    {
        foreach (var child in children.ToArray())
        {
            child.Dispose();
        }
    }
}
