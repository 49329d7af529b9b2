using Engine.Json;
using Orvane;

namespace TestSupport;

/// <summary>
/// Start-up views that record what the launcher showed and let the test answer dialogs. Given to a world as its
/// start-up views, they stand in for the dialog, the loading screen and the language list; the splash stays the
/// client's own, which waits for the native side's go-ahead as on a device.
/// </summary>
public sealed class RecordingViews : IPopupView, ILoadingView, ILangaugeView, IStartupViews
{
    /// <summary>The language <see cref="AnswerLanguageList"/> answers with.</summary>
    public const string AnsweredLanguage = "english";

    private bool languageAnswered;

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

    void IStartupViews.ShowSplash(Action next) => QsGameSplash.Show(next);

    void IStartupViews.CreateViews() => QsStartupTip.SetView(this, this, this);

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

    /// <summary>Answers the language list with English once it is offered; a frame loop calls this every frame.</summary>
    public void AnswerLanguageList()
    {
        if (ChooseLanguage is { } choose && !languageAnswered)
        {
            languageAnswered = true;
            choose(AnsweredLanguage);
        }
    }
}
