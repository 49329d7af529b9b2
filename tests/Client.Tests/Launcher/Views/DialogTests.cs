using Engine.Json;
using Engine.UI;
using Orvane;

namespace Client.Tests.Launcher.Views;

public sealed class DialogTests : IDisposable
{
    private readonly ViewsWorld views = new(1280, 720);
    private readonly List<string> answers = new();

    public DialogTests()
    {
        QsLanguageConfig.titleStr = "提示";
        QsLanguageConfig.ConfirmBtnStr = "确定";
        QsLanguageConfig.CancelBtnStr = "取消";
        QsLanguageConfig.CenterBtnStr = "好的";
    }

    public void Dispose() => views.Dispose();

    private Action Answer(string name) => () => answers.Add(name);

    private static bool Shown(Widget? widget) => widget is { Visible: true };

    [Fact]
    public void A_question_without_a_no_answer_offers_only_the_centre_button_and_takes_one_answer()
    {
        var dialog = QsPopupPanel.CreateInstance();

        dialog.ShowTip("网络错误", Answer("yes"));
        views.Frames(1);

        Assert.True(Shown(dialog.uiView));
        Assert.Equal(new[] { false, false, false, true }, new[] { dialog.closeBtn, dialog.cancelBtn, dialog.confirmBtn, dialog.centerYes }.Select(Shown));
        Assert.Equal("提示", dialog.txtTitle!.Text);
        Assert.Equal("好的", dialog.centerYes!.Title);
        Assert.Contains("网络错误", views.World.Display.Texts);

        views.Click(dialog.centerYes);
        views.Click(dialog.centerYes);

        Assert.Equal(new[] { "yes" }, answers);
        Assert.False(Shown(dialog.uiView));
    }

    [Theory]
    [InlineData("confirmBtn", "yes")]
    [InlineData("cancelBtn", "no")]
    [InlineData("bgpanel/close", "no")]
    public void With_a_no_answer_confirm_says_yes_and_cancel_or_close_say_no(string button, string answer)
    {
        var dialog = QsPopupPanel.CreateInstance();
        dialog.ShowTip("发现新版本", Answer("yes"), Answer("no"));
        views.Frames(1);
        Assert.Equal(new[] { true, true, true, false }, new[] { dialog.closeBtn, dialog.cancelBtn, dialog.confirmBtn, dialog.centerYes }.Select(Shown));

        views.Click(dialog.uiView!.FindPath<Button>(button)!);

        Assert.Equal(new[] { answer }, answers);
        Assert.False(Shown(dialog.uiView));
    }

    [Fact]
    public void A_second_question_replaces_the_first_whose_answers_are_never_called()
    {
        var dialog = QsPopupPanel.CreateInstance();
        dialog.ShowTip("first", Answer("first yes"), Answer("first no"));

        dialog.ShowTip("second", Answer("second yes"));
        views.Frames(1);
        views.Click(dialog.centerYes!);

        Assert.Equal("second", dialog.tipTxt!.Text);
        Assert.Equal(new[] { "second yes" }, answers);
    }

    [Fact]
    public void Button_texts_set_before_the_first_question_build_the_window_hidden_and_the_question_restores_the_defaults()
    {
        var dialog = QsPopupPanel.CreateInstance();

        dialog.SetButtonStr("更新", "下载", "退出");
        Assert.False(Shown(dialog.uiView));
        Assert.Equal(("更新", "下载", "下载", "退出"), (dialog.txtTitle!.Text, dialog.confirmBtn!.Title, dialog.centerYes!.Title, dialog.cancelBtn!.Title));

        dialog.ShowTip("tip", Answer("yes"), Answer("no"));
        Assert.Equal(("提示", "确定", "取消"), (dialog.txtTitle.Text, dialog.confirmBtn.Title, dialog.cancelBtn.Title));

        dialog.SetButtonStr("更新", "下载", "退出");
        Assert.Equal(("更新", "下载", "退出"), (dialog.txtTitle.Text, dialog.confirmBtn.Title, dialog.cancelBtn.Title));
    }

    [Fact]
    public void The_dialog_and_the_language_list_share_Common_and_each_release_keeps_the_other_whole()
    {
        var dialog = QsPopupPanel.CreateInstance();
        var list = QsSelectLanguagePannel.CreateInstance();
        dialog.ShowTip("tip", Answer("yes"));
        list.Show(JNode.Parse("[{\"lan\":\"klingon\",\"title\":\"A\"},{\"lan\":\"vulcan\",\"title\":\"B\"}]"), lan => answers.Add(lan), "vulcan");
        Assert.Equal(2, UIPackages.Find("Common")!.UseCount);

        dialog.Release();
        QsResManager.Singleton.GC();
        views.Frames(1);

        var common = UIPackages.Find("Common");
        Assert.NotNull(common);
        Assert.NotNull(common!.GetImage("panel"));
        Assert.Contains(views.World.Display.OfType<Engine.Graphics.ImageCommand>(), i => i.Image is Engine.Bundles.Texture { Name: "common_panel" });

        list.Release();
        Assert.False(UIPackages.IsAdded("Common"));
        Assert.Equal(0, ViewsWorld.References("common_panel"));
        Assert.Equal(0, ViewsWorld.References("common_ui"));
        Assert.Empty(views.Errors);
    }

    [Fact]
    public void A_language_list_that_answered_by_itself_never_took_the_package_so_its_release_leaves_the_dialog_alone()
    {
        views.Client.Environment.SystemLanguage = "english";
        var dialog = QsPopupPanel.CreateInstance();
        var list = QsSelectLanguagePannel.CreateInstance();
        dialog.ShowTip("tip", Answer("yes"));

        list.Show(JNode.Parse("[{\"lan\":\"english\"}]"), lan => answers.Add(lan), "english");
        list.Release();

        Assert.Equal(new[] { "english" }, answers);
        Assert.Equal(1, UIPackages.Find("Common")!.UseCount);
        Assert.NotNull(UIPackages.Find("Common")!.GetImage("button"));
    }
}
