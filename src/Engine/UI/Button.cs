namespace Engine.UI;

/// <summary>
/// A component that answers clicks: its whole rectangle takes hits, its child "title" (a text field) shows
/// <see cref="Title"/>, and a controller named "button", when it has one, follows the button's state on its
/// pages "up", "down" (held) and "selected" (falling back to "down" when there is no such page).
/// </summary>
public sealed class Button : Panel
{
    public const string StateControllerName = "button";
    public const string TitleChildName = "title";

    private string titleText = string.Empty;
    private bool selected;

    public Button()
    {
        Opaque = true;
    }

    public TextField? TitleField => Find<TextField>(TitleChildName);

    public string Title
    {
        get => TitleField?.Text ?? titleText;
        set
        {
            titleText = value ?? string.Empty;
            if (TitleField is { } titleField)
            {
                titleField.Text = titleText;
            }
        }
    }

    public bool Selected
    {
        get => selected;
        set
        {
            selected = value;
            ShowState();
        }
    }

    /// <summary>Whether a pointer is held down on the button now.</summary>
    public bool IsHeld { get; private set; }

    protected override void OnPointerHeld(bool held)
    {
        IsHeld = held;
        ShowState();
    }

    private void ShowState()
    {
        var states = FindController(StateControllerName);
        if (states == null)
        {
            return;
        }

        var page = IsHeld ? "down" : selected ? "selected" : "up";
        if (states.IndexOfPage(page) < 0 && page == "selected")
        {
            page = "down";
        }

        if (states.IndexOfPage(page) >= 0)
        {
            states.SelectedPage = page;
        }
    }
}
