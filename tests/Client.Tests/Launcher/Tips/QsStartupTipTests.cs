using TestSupport;
using System.Globalization;
using Client.Tests.Support;
using Engine.Json;
using Orvane;

namespace Client.Tests.Launcher.Tips;

public sealed class QsStartupTipTests : IDisposable
{
    private const string Color = "[color=#d7d2c5]";
    private const string EndColor = "[/color]";

    private readonly ClientWorld world;
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public QsStartupTipTests()
    {
        world = new ClientWorld();
        QsDebuger.Enabled = true;
        QsDebuger.SetWorking();
        QsLanguageConfig.downloadNewVersion = "starting download";
        QsLanguageConfig.downloadNewVersionParam = "app {0}/{1}{2}";
        QsLanguageConfig.updatingResParam = "res {0}/{1}{2}";
        QsLanguageConfig.loadingRes = "loading res";
        QsLanguageConfig.checkForUpdate = "checking";
        QsLanguageConfig.neterror = "network error";
        QsLanguageConfig.writeFileError = "disk error";
        QsLanguageConfig.foundNewVersion = "new {0} over {1}";
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        world.Dispose();
    }

    private static QsStartupTip Tip => QsStartupTip.Singleton;

    public static TheoryData<string, float, double, bool, string, float> ProgressCases => new()
    {
        { "QsApplicationUpdater", 0.5f, 2048, false, "app " + Color + "1.00" + EndColor + "/2M", 0.5f },
        { "QsApplicationUpdater", 0.5f, 300, false, "app " + Color + "150.00" + EndColor + "/300K", 0.5f },
        { "QsApplicationUpdater", 1.7f, 300, false, "app " + Color + "300.00" + EndColor + "/300K", 1f },
        { "QsApplicationUpdater", 0.5f, 1000, false, "app " + Color + "0.49" + EndColor + "/0.9765625M", 0.5f },
        { "QsApplicationUpdater", 0f, 2048, false, "starting download", 0f },
        { "QsApplicationUpdater", 0.5f, 2048, true, "app " + Color + "1.00" + EndColor + "/2M", -1f },
        { "QsForceFileList", 0.25f, 4096, false, "res " + Color + "1.00" + EndColor + "/4M", 0.25f },
        { "QsForceFileList", 0.25f, 4096, true, "loading res", -1f },
        { "QsVersionConfig", 0.5f, 4096, false, "checking", -1f },
    };

    /// <summary>Run under a culture with a decimal comma: the texts must not depend on the device's culture.</summary>
    [Theory]
    [MemberData(nameof(ProgressCases))]
    public void Progress_text_and_bar_follow_the_reporting_downloader(
        string seg, float progress, double totalKb, bool hide, string text, float bar)
    {
        var views = RecordingViews.Install();
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");

        Tip.TipProgress(seg, progress, totalKb, hide);

        Assert.Equal(new[] { text }, views.Tips);
        Assert.Equal(new[] { bar }, views.Progress);
    }

    [Fact]
    public void Progress_of_other_downloaders_or_without_a_loading_view_shows_nothing()
    {
        var views = RecordingViews.Install();
        Tip.TipProgress("QsServerList", 0.5f, 100);
        Assert.Empty(views.Tips);
        Assert.Empty(views.Progress);

        QsStartupTip.SetView(views, null, views);
        Tip.TipProgress("QsForceFileList", 0.5f, 100);
        Assert.Empty(views.Tips);
    }

    [Theory]
    [InlineData("english+A {0} MB;chinese+B {0} MB", "chinese", "english", 2048L, "B 2 MB")]
    [InlineData("english+A {0} MB;chinese+B {0} MB", "french", "english", 1536L, "A 1.5 MB")]
    [InlineData("english+A {0} MB;chinese+B {0} MB", "french", "English", 1536L, "A 1.5 MB")] // the file's own spelling
    [InlineData("english+A {0};english+C {0};french+F", "english", "french", 1024L, "C 1")]
    [InlineData("japanese+J;english+E", "korean", "german", 1024L, "japanese+J;english+E")]
    [InlineData("download {0} MB?", "english", "english", 512L, "download 0.5 MB?")]
    public void Resource_update_question_picks_the_language_part_and_shows_megabytes(
        string tip, string language, string defaultLanguage, long sizeKb, string shown)
    {
        var views = RecordingViews.Install();
        QsPathUtil.resLanguage = language;
        QsLanguageConfig.DefaultLanguage = defaultLanguage;
        var accepted = 0;

        Tip.TipResUpdate("title", tip, sizeKb, () => accepted++);

        Assert.Equal(new[] { shown }, views.Dialogs);
        views.Yes!();
        Assert.Equal(1, accepted);
        Assert.False(world.Environment.QuitWasRequested);
        views.No!();
        Assert.True(world.Environment.QuitWasRequested);
    }

    public static TheoryData<Action<QsStartupTip, Action>, string, bool> ErrorDialogs => new()
    {
        { (t, yes) => t.TipRestartGame("restart please", yes), "restart please", false },
        { (t, yes) => t.TipError("broken", yes), "broken", true },
        { (t, yes) => t.TipNetworkError("QsServerList", yes), "network error", true },
        { (t, yes) => t.TipWriteDiskError("QsLocalConfig", yes), "disk error", true },
    };

    [Theory]
    [MemberData(nameof(ErrorDialogs))]
    public void Error_dialogs_retry_with_the_callback_and_quit_with_the_other_choice(
        Action<QsStartupTip, Action> show, string text, bool twoChoices)
    {
        var views = RecordingViews.Install();
        var retried = 0;

        show(Tip, () => retried++);

        Assert.Equal(new[] { text }, views.Dialogs);
        views.Yes!();
        Assert.Equal(1, retried);
        Assert.Equal(twoChoices, views.No != null);
        views.No?.Invoke();
        Assert.Equal(twoChoices, world.Environment.QuitWasRequested);
    }

    [Fact]
    public void A_restart_dialog_without_callback_has_one_choice_which_quits()
    {
        var views = RecordingViews.Install();

        Tip.TipRestartGame("maintenance");

        Assert.Null(views.No);
        views.Yes!();
        Assert.True(world.Environment.QuitWasRequested);
    }

    [Fact]
    public void A_disk_error_without_callbacks_closes_on_yes_and_quits_on_no()
    {
        var views = RecordingViews.Install();

        Tip.TipWriteDiskError("QsLocalConfig");

        views.Yes!();
        Assert.False(world.Environment.QuitWasRequested);
        views.No!();
        Assert.True(world.Environment.QuitWasRequested);
    }

    [Fact]
    public void App_update_question_formats_both_versions_and_passes_the_answers()
    {
        var views = RecordingViews.Install();
        var answers = new List<string>();

        Tip.TipNewAppUpdate(7, 5, 123456, () => answers.Add("yes"), () => answers.Add("no"));
        views.No!();
        Tip.TipNewAppUpdate(8, 5, 0, () => answers.Add("forced"), null);

        Assert.Equal(new[] { "new 7 over 5", "new 8 over 5" }, views.Dialogs);
        Assert.Null(views.No);
        views.Yes!();
        Assert.Equal(new[] { "no", "forced" }, answers);
    }

    [Fact]
    public void Language_choice_offers_the_array_with_the_resource_language_as_default()
    {
        var views = RecordingViews.Install();
        QsPathUtil.resLanguage = "japanese";
        var offered = JNode.Parse("[{\"code\":\"english\"},{\"code\":\"japanese\"}]");
        string? chosen = null;

        Tip.ShowLanguageSelect(offered, code => chosen = code);
        views.ChooseLanguage!("english");

        Assert.Same(offered, views.OfferedLanguages);
        Assert.Equal("japanese", views.OfferedDefault);
        Assert.Equal("english", chosen);
    }

    public static TheoryData<Action<QsStartupTip>, string> WithoutViews => new()
    {
        { t => t.TipRestartGame("restart please", Fail), "restart please" },
        { t => t.TipError("broken", Fail, Fail), "broken" },
        { t => t.TipNetworkError("QsServerList", Fail), "QsServerList,network error" },
        { t => t.TipWriteDiskError("QsLocalConfig", Fail), "QsLocalConfig,disk error" },
        { t => t.TipNewAppUpdate(7, 5, 0, Fail, Fail), "new 7 over 5" },
        { t => t.TipResUpdate("title", "english+get {0}", 2048, Fail), "english+get {0},2048" },
        { t => t.ShowLanguageSelect(JNode.Parse("[\"english\"]"), _ => Fail()), "LanguageSelect,[\"english\"]" },
    };

    [Theory]
    [MemberData(nameof(WithoutViews))]
    public void Without_views_each_operation_writes_its_line_and_calls_nothing(Action<QsStartupTip> operation, string line)
    {
        operation(Tip);

        Assert.Contains(line, world.ConsoleLines());
        Assert.False(world.Environment.QuitWasRequested);
    }

    [Fact]
    public void Clearing_releases_every_view_once_and_forgets_them()
    {
        var views = RecordingViews.Install();

        Tip.ClearView();
        Tip.ClearView();

        Assert.Equal(3, views.Released);
        Assert.Null(QsStartupTip.popupUI);
        Assert.Null(QsStartupTip.loadingUI);
        Assert.Null(QsStartupTip.langaugeUI);
    }

    private static void Fail() => throw new InvalidOperationException("no callback may run without a view");
}
