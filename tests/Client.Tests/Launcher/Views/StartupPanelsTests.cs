/*
 * Checks StartupPanels through its IStartupViews interface: the splash runs first, then the three
 * launch views are created, a progress tip is shown, and ClearView removes it all.
 */
using Engine.UI;
using Orvane;

namespace Client.Tests.Launcher.Views;

public sealed class StartupPanelsTests
{
    [Fact]
    public void The_panels_show_the_splash_and_give_the_launch_its_three_views_until_they_are_cleared()
    {
        // This channel ends its splash inside ShowSplash, so the views can be created straight
        // after it.
        using var views = new ViewsWorld(channel: "nosdk");
        QsLanguageConfig.checkForUpdate = "正在检查更新";
        IStartupViews panels = new StartupPanels();
        var continued = 0;

        panels.ShowSplash(() => continued++);
        panels.CreateViews();
        // The expected label is the checkForUpdate text set above, so the tip's wording comes from
        // the language table and not from the argument.
        QsStartupTip.Singleton.TipProgress("QsVersionConfig", 0, 0, true);
        views.Frames(2);

        Assert.Equal(1, continued);
        Assert.Equal(new[] { 4, 3 }, views.Milestones);
        Assert.IsType<QsPopupPanel>(QsStartupTip.popupUI);
        Assert.IsType<QsSelectLanguagePannel>(QsStartupTip.langaugeUI);
        var loading = Assert.IsType<QsLoadingPannel>(QsStartupTip.loadingUI);
        Assert.Equal("正在检查更新", loading.tipTxt!.Text);
        Assert.False(loading.progressBar!.Visible);

        QsStartupTip.Singleton.ClearView();

        Assert.Empty(views.Root.Children);
        // Clearing must also release the loading panel's UI package, not just take the widgets off
        // the root.
        Assert.False(UIPackages.IsAdded(QsLoadingPannel.fguiPkgName));
        Assert.Empty(views.Errors);
    }
}
