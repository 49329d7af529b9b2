using Engine.Core;
using Engine.UI;

namespace Client.Tests.Launcher.Views;

public sealed class LoadingScreenTests : IDisposable
{
    private readonly ViewsWorld views;
    private readonly Queue<int> picks = new();

    public LoadingScreenTests() => views = new ViewsWorld();

    public void Dispose() => views.Dispose();

    /// <summary>Makes the screen with the next random picks given (0 when none is left) and shows its first frame.</summary>
    private QsLoadingPannel Open(params int[] nextPicks)
    {
        foreach (var pick in nextPicks)
        {
            picks.Enqueue(pick);
        }

        var screen = QsLoadingPannel.CreateInstance();
        views.World.RandomNumbers = new Picks(bound => picks.TryDequeue(out var pick) ? Math.Min(pick, bound - 1) : 0);
        views.Frames(2);
        return screen;
    }

    private static string Background(QsLoadingPannel screen) => screen.bgImage!.Texture!.Name;

    private static string Portrait(QsLoadingPannel screen) => screen.spineLoader!.Skeleton!.Name;

    [Fact]
    public void The_window_starts_with_the_bar_hidden_and_shows_the_tip_a_background_and_a_portrait_a_frame_later()
    {
        var screen = QsLoadingPannel.CreateInstance();

        Assert.Same(screen.window, views.Root.Children[0]);
        Assert.False(screen.progressBar!.Visible);
        Assert.Equal(0, screen.tipTxt!.Alpha);
        Assert.Equal(QsLoadingPannel.TipFont, screen.tipTxt.Font);
        Assert.Equal(new[] { "backdrop", "bg", "spine", "tipShade" }, screen.window!.Children.Take(4).Select(c => c.Name));

        views.World.RandomNumbers = new Picks(bound => bound - 1);
        screen.Tip("正在检查更新");
        views.Frames(2);

        Assert.Equal(1, screen.tipTxt.Alpha);
        Assert.Equal("ui_loadingbg_05", Background(screen));
        Assert.Equal("spine_lihui_travon_skeletondata", Portrait(screen));
        Assert.Equal("idle", screen.spineLoader!.Animation);
        Assert.Contains("正在检查更新", views.World.Display.Texts);
        Assert.Equal(new[] { "loading_ui", "loading_bar_track", "loading_bar_fill", "ui_loadingbg_05", "spine_lihui_travon" }, screen.resList.Names);
        Assert.Empty(views.Errors);
    }

    [Fact]
    public void The_bar_tweens_up_jumps_down_and_jumps_to_the_end()
    {
        var screen = Open();
        var bar = screen.progressBar!;

        screen.SetProgress(0.3f);
        views.Run(0.5);
        screen.SetProgress(0.5f);
        views.Run(0.1);
        Assert.InRange(bar.Value, 31, 49);
        views.Run(0.2);
        Assert.Equal(50, bar.Value, 3);

        screen.SetProgress(0.2f);
        Assert.Equal(20, bar.Value, 3);
        screen.SetProgress(1f);
        Assert.Equal(100, bar.Value, 3);
        Assert.True(bar.Visible);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_negative_or_unknown_progress_hides_the_bar_and_keeps_it_usable(float progress)
    {
        var screen = Open();
        screen.SetProgress(0.4f);

        screen.SetProgress(progress);
        Assert.False(screen.progressBar!.Visible);

        screen.SetProgress(0.6f);
        views.Run(0.3);
        Assert.Equal(60, screen.progressBar.Value, 3);
    }

    [Fact]
    public void The_first_progress_arms_a_rotation_every_5_s_that_goes_on_while_the_bar_is_hidden_until_release()
    {
        var screen = Open(0, 0, 2, 1, 3, 0);
        Assert.Equal("ui_loadingbg_01", Background(screen));
        views.Run(10);
        Assert.Equal("ui_loadingbg_01", Background(screen)); // nothing turns before progress is shown

        screen.SetProgress(0.1f);
        screen.SetProgress(-1f);
        views.Run(5.1);
        Assert.Equal("ui_loadingbg_03", Background(screen));
        Assert.Equal("spine_lihui_travon_skeletondata", Portrait(screen));
        views.Run(5);
        Assert.Equal("ui_loadingbg_04", Background(screen));

        var taken = screen.resList.Names.Distinct().ToList();
        screen.Release();
        views.Run(20);

        Assert.Empty(screen.resList.Names);
        Assert.All(taken, name => Assert.Equal(0, ViewsWorld.References(name)));
        Assert.False(UIPackages.IsAdded(QsLoadingPannel.fguiPkgName));
        Assert.DoesNotContain(views.Root.Children, c => c.Name == QsLoadingPannel.WindowName);
        Assert.Empty(views.Errors);
    }

    [Fact]
    public void A_background_count_of_1_always_shows_the_first_background()
    {
        views.Configure("{\"app\":1,\"bgNum\":1}");
        var screen = Open(4, 4, 4, 4, 4);
        screen.SetProgress(0);

        Assert.Equal("ui_loadingbg_01", Background(screen));
        views.Run(5.1);
        Assert.Equal("ui_loadingbg_01", Background(screen));
    }

    [Fact]
    public void A_background_that_does_not_load_falls_back_to_the_first()
    {
        views.Configure("{\"app\":1,\"bgNum\":7}"); // the package has five backgrounds

        var screen = Open(6);

        Assert.Equal("ui_loadingbg_01", Background(screen));
        Assert.Equal(new[] { "ui_loadingbg_01" }, screen.resList.Names.Where(n => n.StartsWith("ui_loadingbg_", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(1600, 900, 2.5f)] // 16:9 covers: the larger of 1600 / 640 and 900 / 360
    [InlineData(1024, 768, 1.5625f)] // 4:3 (root 1600 x 1200): the smaller of 1600 / 1024 and 1200 / 360
    public void The_background_covers_wide_screens_and_fits_narrow_ones_centred(int width, int height, float scale)
    {
        using var other = new ViewsWorld(width, height);
        var screen = QsLoadingPannel.CreateInstance();
        other.Frames(2);
        var image = screen.bgImage!;

        Assert.Equal(scale, image.ScaleX, 4);
        Assert.Equal(scale, image.ScaleY, 4);
        Assert.True(image.PivotIsAnchor);
        Assert.Equal(other.Root.Width / 2, image.X, 3);
        Assert.Equal(other.Root.Height / 2, image.Y, 3);
        screen.Release();
    }

    [Theory]
    [InlineData("spine_lihui_kelvar+dusk", "spine_lihui_kelvar_skeletondata", "dusk")]
    [InlineData("spine_lihui_kelvar", "spine_lihui_kelvar_skeletondata", "")]
    [InlineData("spine_lihui_travon+dusk+x", "spine_lihui_travon_skeletondata", "dusk")]
    public void A_portrait_name_with_a_plus_names_its_skin(string res, string data, string skin)
    {
        views.Configure("{\"app\":1,\"spineArr\":[{\"res\":\"" + res + "\",\"pos\":\"10+-20\",\"scale\":0.5}]}");

        var screen = Open();

        Assert.Equal(data, Portrait(screen));
        Assert.Equal(skin, screen.spineLoader!.Skin);
        Assert.Equal(0.5f, screen.spineLoader.ScaleX);
        Assert.Equal(810, screen.spineLoader.X, 3);
        Assert.Equal(430, screen.spineLoader.Y, 3);
    }

    [Fact]
    public void A_portrait_that_does_not_load_falls_back_to_the_first_entry()
    {
        views.Configure("{\"app\":1,\"spineArr\":[{\"res\":\"spine_lihui_travon\",\"pos\":\"0+0\",\"scale\":1},{\"res\":\"spine_lihui_ghost\",\"pos\":\"0+0\",\"scale\":2}]}");

        var screen = Open(0, 1);

        Assert.Equal("spine_lihui_travon_skeletondata", Portrait(screen));
        Assert.Equal(1f, screen.spineLoader!.ScaleX);
    }

    public static TheoryData<string> MalformedEntries => new()
    {
        "3",
        "{\"pos\":\"0+0\",\"scale\":1}",
        "{\"res\":\"../outside\",\"pos\":\"0+0\",\"scale\":1}",
        "{\"res\":\"spine_lihui_kelvar\",\"pos\":\"10,20\",\"scale\":1}",
        "{\"res\":\"spine_lihui_kelvar\",\"pos\":\"left+top\",\"scale\":1}",
        "{\"res\":\"spine_lihui_kelvar\",\"scale\":1}",
        "{\"res\":\"spine_lihui_kelvar\",\"pos\":\"0+0\"}",
        "{\"res\":\"spine_lihui_kelvar\",\"pos\":\"0+0\",\"scale\":\"big\"}",
        "{\"res\":\"spine_lihui_kelvar\",\"pos\":\"0+0\",\"scale\":-1}",
    };

    [Theory]
    [MemberData(nameof(MalformedEntries))]
    public void A_malformed_portrait_entry_from_the_configuration_is_skipped(string entry)
    {
        views.Configure("{\"app\":1,\"spineArr\":[" + entry + ",{\"res\":\"spine_lihui_travon\",\"pos\":\"1+2\",\"scale\":0.3}]}");
        var screen = Open(0, 0, 0, 0);

        screen.SetProgress(0.5f);
        views.Run(5.1);

        var only = Assert.Single(screen.cacheSpineArr!);
        Assert.Equal("spine_lihui_travon", only.name);
        Assert.Equal("spine_lihui_travon_skeletondata", Portrait(screen));
        Assert.Empty(views.Errors);
    }

    [Theory]
    [InlineData("[{\"res\":\"spine_lihui_kelvar\",\"pos\":\"5+6\",\"scale\":0.1},7]", "spine_lihui_kelvar", false)]
    [InlineData("[{\"res\":\"spine_lihui_kelvar\",\"pos\":\"5+6\"}]", "spine_lihui_kelvar,spine_lihui_travon", false)]
    [InlineData("{\"res\":\"spine_lihui_kelvar\"}", "spine_lihui_kelvar,spine_lihui_travon", false)]
    [InlineData("[{\"res\":", "spine_lihui_kelvar,spine_lihui_travon", true)]
    public void The_stored_list_serves_when_the_configuration_has_none_and_falls_back_to_the_built_in_list(string stored, string expected, bool unreadable)
    {
        QsLoadingPannel.SetSpineData(stored);
        var screen = Open();

        screen.SetProgress(0.2f);

        Assert.Equal(expected, string.Join(",", screen.cacheSpineArr!.Select(s => s.name)));
        Assert.NotNull(screen.spineLoader!.Skeleton);
        Assert.Equal(unreadable, views.Errors.Count > 0);
    }

    /// <summary>Random numbers a test works out from the bound of each draw (draws start at 0 here).</summary>
    private sealed class Picks(Func<int, int> pick) : IRandomNumbers
    {
        public long Range(long minInclusive, long maxExclusive) => minInclusive + pick((int)(maxExclusive - minInclusive));
    }
}
