namespace Orvane
{
    /// <summary>
    /// Puts the start-up views in the launch: the splash becomes the start-up component's splash step, and the
    /// launch sequence's view step makes the dialog, the loading screen and the language list and hands them to
    /// the tip service. The host calls <see cref="Connect"/> once at start-up.
    /// </summary>
    public static class StartupViewSetup
    {
        public static void Connect()
        {
            StartupSeams.ShowSplash = QsGameSplash.Show;
            LaunchSeams.CreateViews = CreateViews;
        }

        /// <summary>Makes the three views; the loading screen builds its window at once, the other two on first use.</summary>
        public static void CreateViews() =>
            QsStartupTip.SetView(QsPopupPanel.CreateInstance(), QsLoadingPannel.CreateInstance(), QsSelectLanguagePannel.CreateInstance());
    }
}
