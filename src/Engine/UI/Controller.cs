using Engine.Logging;

namespace Engine.UI;

/// <summary>
/// A named switch with pages. Exactly one page is selected; widgets gated on the controller are shown only on
/// their pages, so selecting a page switches which children appear.
/// </summary>
public sealed class Controller
{
    private readonly List<string> pages;
    private int selectedIndex;

    public Controller(string name, IEnumerable<string> pageNames, int selectedIndex = 0)
    {
        Name = name;
        pages = pageNames.ToList();
        this.selectedIndex = pages.Count == 0 ? -1 : Math.Clamp(selectedIndex, 0, pages.Count - 1);
    }

    public string Name { get; }

    public IReadOnlyList<string> Pages => pages;

    /// <summary>Raised after the selection moved to another page.</summary>
    public event Action<Controller>? Changed;

    public int PreviousIndex { get; private set; } = -1;

    /// <summary>
    /// Index of the selected page. A page that does not exist is refused with a warning and the selection stays:
    /// package content and code can disagree, and a wrong index should not take the screen down.
    /// </summary>
    public int SelectedIndex
    {
        get => selectedIndex;
        set
        {
            if (value < 0 || value >= pages.Count)
            {
                EngineLog.Warning($"controller '{Name}' has no page {value} (it has {pages.Count})");
                return;
            }

            if (value == selectedIndex)
            {
                return;
            }

            PreviousIndex = selectedIndex;
            selectedIndex = value;
            Changed?.Invoke(this);
        }
    }

    /// <summary>Name of the selected page; an unknown name is refused with a warning.</summary>
    public string SelectedPage
    {
        get => selectedIndex < 0 ? string.Empty : pages[selectedIndex];
        set
        {
            var index = pages.IndexOf(value);
            if (index < 0)
            {
                EngineLog.Warning($"controller '{Name}' has no page named '{value}'");
                return;
            }

            SelectedIndex = index;
        }
    }

    public int IndexOfPage(string page) => pages.IndexOf(page);
}

/// <summary>Shows a widget only on some pages of a controller.</summary>
internal sealed class PageGate
{
    private readonly Controller controller;
    private readonly HashSet<int> openOn = new();

    public PageGate(Controller controller, IEnumerable<string> pages)
    {
        this.controller = controller;
        foreach (var page in pages)
        {
            var index = controller.IndexOfPage(page);
            if (index < 0)
            {
                EngineLog.Warning($"controller '{controller.Name}' has no page named '{page}'");
                continue;
            }

            openOn.Add(index);
        }
    }

    public bool IsOpen => openOn.Contains(controller.SelectedIndex);
}
