namespace Orvane
{
    /// <summary>
    /// What the start-up shows the player before the game-logic module takes over: the splash, then the dialog,
    /// the loading screen and the language list. The client's own are <see cref="StartupPanels"/>; a headless run
    /// gives recording views instead.
    /// </summary>
    public interface IStartupViews
    {
        /// <summary>Shows the splash and calls <paramref name="next"/> once when it ends.</summary>
        void ShowSplash(Action next);

        /// <summary>Makes the dialog, the loading screen and the language list and hands them to <see cref="QsStartupTip"/>.</summary>
        void CreateViews();
    }
}
