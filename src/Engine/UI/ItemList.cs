using Engine.Logging;

namespace Engine.UI;

/// <summary>
/// A column of items made from one item template: setting <see cref="ItemCount"/> makes or disposes items and
/// has <see cref="ItemRenderer"/> fill each one with its index. Items are cut off at the list's rectangle and,
/// with <see cref="TouchScroll"/> on, a drag on the list scrolls it. A click on an item raises
/// <see cref="ItemClicked"/> with its index.
/// </summary>
public sealed class ItemList : Panel
{
    private readonly List<Widget> items = new();
    private float scroll;
    private float lineGap;

    public ItemList()
    {
        ClipChildren = true;
        Opaque = true;
    }

    /// <summary>Makes a new item; a package list makes its item component.</summary>
    public Func<Widget>? ItemFactory { get; set; }

    /// <summary>Fills item (index, widget); called for every item whenever the count is set.</summary>
    public Action<int, Widget>? ItemRenderer { get; set; }

    public event Action<int, Widget>? ItemClicked;

    public bool TouchScroll { get; set; }

    public float LineGap
    {
        get => lineGap;
        set
        {
            lineGap = value;
            Arrange();
        }
    }

    public IReadOnlyList<Widget> Items => items;

    public int ItemCount
    {
        get => items.Count;
        set
        {
            var count = Math.Max(0, value);
            while (items.Count > count)
            {
                var last = items[^1];
                items.RemoveAt(items.Count - 1);
                last.Dispose();
            }

            while (items.Count < count && MakeItem() is { } made)
            {
                items.Add(made);
                Add(made);
            }

            Arrange();
            RenderAll();
        }
    }

    /// <summary>How far the content is scrolled down, 0 to <see cref="MaxScroll"/>.</summary>
    public float ScrollPosition
    {
        get => scroll;
        set
        {
            scroll = Math.Clamp(value, 0, MaxScroll);
            Arrange();
        }
    }

    public float ContentHeight => items.Count == 0 ? 0 : items.Sum(static i => i.Height) + (lineGap * (items.Count - 1));

    public float MaxScroll => MathF.Max(0, ContentHeight - Height);

    public void ScrollBy(float delta) => ScrollPosition = scroll + delta;

    /// <summary>Calls the renderer for every item again.</summary>
    public void RefreshItems() => RenderAll();

    protected override void OnResized() => ScrollPosition = scroll;

    private Widget? MakeItem()
    {
        if (ItemFactory == null)
        {
            EngineLog.Warning($"list '{Name}' has no item template");
            return null;
        }

        var item = ItemFactory();
        item.Clicked += () => ItemClicked?.Invoke(items.IndexOf(item), item);
        return item;
    }

    private void Arrange()
    {
        scroll = Math.Clamp(scroll, 0, MaxScroll);
        var y = -scroll;
        foreach (var item in items)
        {
            item.SetPosition(0, y);
            y += item.Height + lineGap;
        }
    }

    private void RenderAll()
    {
        if (ItemRenderer == null)
        {
            return;
        }

        for (var i = 0; i < items.Count; i++)
        {
            try
            {
                ItemRenderer(i, items[i]);
            }
            catch (Exception failure)
            {
                EngineLog.Exception(failure);
            }
        }
    }
}
