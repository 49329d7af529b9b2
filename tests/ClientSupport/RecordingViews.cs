using Engine.Json;
using Orvane;

namespace TestSupport;

/// <summary>Start-up views that record what the launcher showed and let the test answer dialogs.</summary>
public sealed class RecordingViews : IPopupView, ILoadingView, ILangaugeView
{
    public List<string> Dialogs { get; } = new();

    public List<string> Tips { get; } = new();

    public List<float> Progress { get; } = new();

    public Action? Yes { get; private set; }

    public Action? No { get; private set; }

    public JNode? OfferedLanguages { get; private set; }

    public Action<string>? ChooseLanguage { get; private set; }

    public string? OfferedDefault { get; private set; }

    public int Released { get; private set; }

    public static RecordingViews Install()
    {
        var views = new RecordingViews();
        QsStartupTip.SetView(views, views, views);
        return views;
    }

    public void SetButtonStr(string title, string yesStr, string noStr)
    {
    }

    public void ShowTip(string tip, Action yesCallback, Action? noCallback = null)
    {
        Dialogs.Add(tip);
        Yes = yesCallback;
        No = noCallback;
    }

    public void Tip(string tip) => Tips.Add(tip);

    public void SetProgress(float progress) => Progress.Add(progress);

    public void Show(JNode array, Action<string> callback, string defaultLanguage)
    {
        OfferedLanguages = array;
        ChooseLanguage = callback;
        OfferedDefault = defaultLanguage;
    }

    public void Release() => Released++;
}
