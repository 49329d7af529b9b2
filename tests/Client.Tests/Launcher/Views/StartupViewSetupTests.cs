/*
 * Checks that StartupViewSetup.Connect wires the real splash and launch views into the static
 * StartupSeams and LaunchSeams, by driving a start through those seams alone.
 */
using Engine.UI;
using Orvane;

namespace Client.Tests.Launcher.Views;

public sealed class StartupViewSetupTests
{
    [Fact]
    public void Connect_puts_the_splash_in_the_start_up_and_the_three_views_in_the_launch_until_they_are_cleared()
    {
        using var views = new ViewsWorld(channel: "nosdk");
        QsLanguageConfig.checkForUpdate = "正在检查更新";
        // Has to come before the seam calls below, which reach the views through what Connect
        // installs.
        StartupViewSetup.Connect();
        var continued = 0;

        StartupSeams.ShowSplash(() => continued++);
        LaunchSeams.CreateViews();
        QsStartupTip.Singleton.TipProgress("QsVersionConfig", 0, 0, true);
        // Gives the panels two frames to take up the tip before their text and bar are read.
        views.Frames(2);

        Assert.Equal(1, continued);
        Assert.Equal(new[] { 4, 3 }, views.Milestones);
        Assert.IsType<QsPopupPanel>(QsStartupTip.popupUI);
        Assert.IsType<QsSelectLanguagePannel>(QsStartupTip.langaugeUI);
        var loading = Assert.IsType<QsLoadingPannel>(QsStartupTip.loadingUI);
        Assert.Equal("正在检查更新", loading.tipTxt!.Text);
        Assert.False(loading.progressBar!.Visible);

        QsStartupTip.Singleton.ClearView();

        // ClearView must leave neither widgets nor the UI package behind, although the views were
        // made through a seam.
        Assert.Empty(views.Root.Children);
        Assert.False(UIPackages.IsAdded(QsLoadingPannel.fguiPkgName));
        Assert.Empty(views.Errors);
    }
}
