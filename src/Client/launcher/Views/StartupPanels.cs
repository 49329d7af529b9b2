namespace Orvane
{
    /// <summary>The client's own start-up views: the splash and the three UI-package panels.</summary>
    public sealed class StartupPanels : IStartupViews
    {
        public void ShowSplash(Action next) => QsGameSplash.Show(next);

        /// <summary>Makes the three views; the loading screen builds its window at once, the other two on first use.</summary>
        public void CreateViews() =>
            QsStartupTip.SetView(QsPopupPanel.CreateInstance(), QsLoadingPannel.CreateInstance(), QsSelectLanguagePannel.CreateInstance());
    }
}
