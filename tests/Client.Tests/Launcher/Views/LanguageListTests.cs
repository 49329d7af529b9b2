using Engine.Json;
using Engine.UI;

namespace Client.Tests.Launcher.Views;

public sealed class LanguageListTests : IDisposable
{
    private readonly ViewsWorld views = new(1280, 720);
    private readonly List<string> answers = new();

    public LanguageListTests() => views.Client.Environment.SystemLanguage = "french";

    public void Dispose() => views.Dispose();

    private static JNode Offer(params string[] languages) => JNode.Parse("[" + string.Join(",", languages.Select(l =>
        $"{{\"lan\":\"{l}\",\"title\":\"{l} title\",\"btn\":\"{l} ok\",\"desc\":\"{l} desc\"}}")) + "]");

    private QsSelectLanguagePannel Show(JNode offer, string defaultLanguage)
    {
        var list = QsSelectLanguagePannel.CreateInstance();
        list.Show(offer, answers.Add, defaultLanguage);
        views.Frames(1);
        return list;
    }

    [Fact]
    public void A_device_in_simplified_Chinese_gets_chinese_at_once_and_sees_nothing()
    {
        views.Client.Environment.SystemLanguage = "chinesesimplified";

        var list = Show(Offer("english", "chinese"), "english");

        Assert.Equal(new[] { "chinese" }, answers);
        Assert.Null(list.uiWind);
        Assert.False(UIPackages.IsAdded("Common"));
        Assert.Contains(views.Lines, l => l.Contains("自动选择语言->chinese", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("japanese", 1)]
    [InlineData("korean", 0)]
    public void The_default_language_is_preselected_or_else_the_first_entry(string defaultLanguage, int selected)
    {
        var list = Show(Offer("english", "japanese", "german"), defaultLanguage);
        var entry = new[] { "english", "japanese", "german" }[selected];

        Assert.Equal(selected, list.selectIdx);
        Assert.Equal(entry + " ok", list.okBtn!.Title);
        Assert.Equal(entry + " desc", list.titleLabel!.Text);
        Assert.Equal(new[] { "english title", "japanese title", "german title" }, list.uiList!.Items.Cast<Button>().Select(b => b.Title));
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == selected), list.uiList.Items.Cast<Button>().Select(b => b.Selected));
        Assert.Equal(31, list.uiWind!.SortingOrder);
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void More_than_four_entries_scroll_by_touch(int count, bool scrolls)
    {
        var list = Show(Offer(Enumerable.Range(0, count).Select(i => "lang" + i).ToArray()), "lang0");

        Assert.Equal(scrolls, list.uiList!.TouchScroll);
    }

    [Theory]
    [InlineData("yesBtn")]
    [InlineData("bgPanel/close")]
    public void A_click_on_an_item_selects_it_and_confirm_or_close_answer_once_with_it(string answerButton)
    {
        var list = Show(Offer("english", "japanese", "german"), "english");

        views.Click(list.uiList!.Items[2]);
        Assert.Equal(2, list.selectIdx);
        Assert.Equal("german ok", list.okBtn!.Title);
        Assert.True(((Button)list.uiList.Items[2]).Selected);
        Assert.False(((Button)list.uiList.Items[0]).Selected);

        var button = list.uiWind!.FindPath<Button>(answerButton)!;
        views.Click(button);
        views.Click(list.okBtn);

        Assert.Equal(new[] { "german" }, answers);
        Assert.NotNull(list.uiWind);
    }
}
