using Client.Tests.Support;
using Orvane.Basic;

namespace Client.Tests.Launcher.Remote;

public sealed class QsBaseDownloaderTests : IDisposable
{
    private readonly LauncherWorld launcher = new LauncherWorld().LocalConfig(configTag: "tagA").Prepared();

    public void Dispose() => launcher.Dispose();

    /// <summary>A downloader whose requests are recorded; the test answers them by hand.</summary>
    private sealed class RecordingDownloader : QsBaseDownloader
    {
        public List<string> Requests { get; } = new();

        public int Finished { get; private set; }

        public override void Download() => Requests.Add(getParamUrl());

        public override void onDataLoaded(string path, bool success, byte[]? data)
        {
            base.onDataLoaded(path, success, data);
            if (Loaded)
            {
                Finished++;
            }
        }
    }

    private static RecordingDownloader WithMirrors(params string[] mirrors)
    {
        var downloader = new RecordingDownloader();
        downloader.SetClear(4);
        downloader.SetupUrl(mirrors.ToList());
        return downloader;
    }

    [Fact]
    public void A_failed_attempt_moves_to_the_next_mirror_and_data_ends_the_pass()
    {
        var downloader = WithMirrors("http://a/{0}/{1}", "http://b/{0}", "http://c/x");
        downloader.CheckDownload(null, false);
        downloader.onDataLoaded("a", false, null);
        downloader.onDataLoaded("b", true, null);
        downloader.onDataLoaded("c", true, new byte[] { 1 });

        Assert.Equal(new[] { "http://a/7/tagA", "http://b/7", "http://c/x" }, downloader.Requests);
        Assert.True(downloader.Loaded);
        Assert.True(downloader.AllUrlTried());
        Assert.Equal(1, downloader.Finished);
    }

    [Fact]
    public void A_pass_that_fails_everywhere_ends_after_the_last_mirror_and_a_retry_starts_at_the_first()
    {
        var downloader = WithMirrors("http://a", "http://b", "http://c");
        downloader.CheckDownload(null);
        for (var i = 0; i < 3; i++)
        {
            downloader.onDataLoaded("x", false, null);
        }

        Assert.Equal(new[] { "http://a", "http://b", "http://c" }, downloader.Requests);
        Assert.True(downloader.Loaded);

        downloader.ReDownload();
        Assert.Equal("http://a", downloader.Requests[^1]);
    }

    [Fact]
    public void Url_lists_are_copied_kept_on_empty_and_forgotten_by_SetClear()
    {
        var mirrors = new List<string> { "http://a" };
        var downloader = new RecordingDownloader();
        downloader.SetupUrl(mirrors);
        mirrors.Add("http://b");
        downloader.SetupUrl(new List<string>());
        downloader.SetupUrl(null);
        downloader.CheckDownload(null);
        Assert.Equal(new[] { "http://a" }, downloader.Requests);

        downloader.SetClear(0);
        downloader.SetupUrl(new List<string>());
        downloader.CheckDownload(null);
        Assert.Equal(string.Empty, downloader.Requests[^1]);
        Assert.Contains(launcher.World.ConsoleLines(), l => l.Contains("没有找到下载地址RecordingDownloader", StringComparison.Ordinal));
    }

    [Fact]
    public void A_pass_is_logged_with_the_class_name()
    {
        WithMirrors("http://a").CheckDownload(null);

        Assert.Contains(launcher.World.ConsoleLines(), l => l.Contains("startUp RecordingDownloader", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("http://plain/file.json", "http://plain/file.json")]
    [InlineData("http://h/{1}/{0}.json", "http://h/tagA/7.json")]
    [InlineData("http://h/{7}/broken{", "http://h/{7}/broken{")]
    public void Param_urls_fill_channel_and_tag_and_leave_unusable_formats_alone(string mirror, string expected)
    {
        var downloader = WithMirrors(mirror);
        downloader.CheckDownload(null);
        Assert.Equal(expected, downloader.Requests.Single());
    }
}
