using Engine.Json;

namespace Orvane
{
    /// <summary>The loading screen as the launcher drives it: a text and a progress bar.</summary>
    public interface ILoadingView
    {
        /// <summary>Shows a text under the progress bar.</summary>
        void Tip(string tip);

        /// <summary>0 to 1 fills the bar to that point; a value below 0 hides it.</summary>
        void SetProgress(float progress);

        void Release();
    }

    /// <summary>The start-up message dialog.</summary>
    public interface IPopupView
    {
        void SetButtonStr(string title, string yesStr, string noStr);

        /// <summary>Shows the question; without a second callback the dialog offers one choice.</summary>
        void ShowTip(string tip, Action yesCallback, Action? noCallback = null);

        void Release();
    }

    /// <summary>The first-start language list.</summary>
    public interface ILangaugeView
    {
        /// <summary>Offers the languages of the array and answers with the chosen entry's code.</summary>
        void Show(JNode array, Action<string> callback, string defaultLanguage);

        void Release();
    }
}
