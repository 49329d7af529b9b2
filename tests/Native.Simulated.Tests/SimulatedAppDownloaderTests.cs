/*
 * Checks the simulated app downloader against a loopback server that holds one package of known
 * size. Download starts a transfer and returns; its progress, complete and failed messages reach a
 * NativeMessages object while the world is stepped, so tests start a download, step until an end
 * message, then look at messages and files. Faults are set on the server before the download
 * starts. The last test repeats size query and download on a second device whose web service
 * routes a made-up host to the same server.
 */
using TestSupport;
using ContentServer;
using Engine.Native;
using Engine.Native.Java;
using Native.Simulated;

namespace Native.Simulated.Tests;

public sealed class SimulatedAppDownloaderTests : IDisposable
{
    /// <summary>
    /// One percent is 3,000 bytes, which makes the progress messages easy to check.
    /// </summary>
    private const int PackageSize = 300_000;

    private readonly TestWorld test = new();
    private readonly LoopbackContentServer server;
    private readonly SimulatedAndroidDevice device;
    private readonly IJavaObject activity;
    private readonly NativeMessages monitor;

    public SimulatedAppDownloaderTests()
    {
        var site = Path.Combine(test.Root, "site");
        Directory.CreateDirectory(site);
        // The cast wraps at 256, so the content repeats the bytes 0 to 255.
        File.WriteAllBytes(Path.Combine(site, "app.apk"), Enumerable.Range(0, PackageSize).Select(i => (byte)i).ToArray());
        server = LoopbackContentServer.StartAsync(site).GetAwaiter().GetResult();
        NativeSide.MakeWith(test.World, SimulatedNativeSide.Maker);
        device = SimulatedNativeSide.Of(test.World).AndroidDevice!;
        activity = device.Activity.Object;
        monitor = NativeMessages.On("AndroidAppUpdaterMonitor");
    }

    public void Dispose()
    {
        // The device goes first, while the server it may still be reading from and the world it
        // sends messages to exist; the world's root holds the served site.
        device.Dispose();
        server.Dispose();
        test.Dispose();
    }

    /// <summary>
    /// No test creates the back folder, so the download has to make it.
    /// </summary>
    private string SavePath => Path.Combine(test.Environment.WritableFolder, "back", "app.apk");

    private void Download(string url)
    {
        // The class handle is disposed as soon as Download returns, so the running transfer must
        // not depend on it.
        using var downloader = device.Java.OpenClass(SimulatedAppDownloader.ClassName);
        downloader.CallStatic("Download", activity, url, SavePath, "AndroidAppUpdaterMonitor", "DownloadMonitor");
    }

    /// <summary>
    /// Ends on failure as well as success, so an unexpected failure shows up in the assertion
    /// rather than as a time-out.
    /// </summary>
    private void StepUntilEnded() => test.World.StepUntilSettled(() =>
        monitor.Of("DownloadMonitor").Any(m => m!.StartsWith("complete:", StringComparison.Ordinal) || m.StartsWith("failed:", StringComparison.Ordinal)));

    [Fact]
    public void A_download_reports_whole_percents_then_complete_and_leaves_the_file()
    {
        Download(server.BaseUrl + "app.apk");
        StepUntilEnded();

        var messages = monitor.Of("DownloadMonitor").ToList();
        // The form is loaded bytes, a plus sign, then total bytes; at the end both are 300000.
        Assert.Equal($"complete:{PackageSize}+{PackageSize}", messages[^1]);
        var progress = messages.SkipLast(1).ToList();
        Assert.NotEmpty(progress);
        Assert.All(progress, m => Assert.Matches($"^progress:\\d+\\+{PackageSize}$", m));
        var loaded = progress.Select(m => long.Parse(m!["progress:".Length..m!.IndexOf('+')], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // The sorted copy equals the original only if the loaded count never falls.
        Assert.Equal(loaded.Order(), loaded);
        // Integer division gives the whole percent: 3000 and 5999 bytes both give 1, so two such
        // messages would make the distinct count smaller. At most one message per percent is
        // allowed.
        Assert.Equal(loaded.Count, loaded.Select(l => l * 100 / PackageSize).Distinct().Count());
        Assert.Equal(PackageSize, new FileInfo(SavePath).Length);
        // The side file with the .download ending must be gone once the package is in place.
        Assert.False(File.Exists(SavePath + ".download"));
        Assert.Equal(0, device.Downloader.Running);
    }

    [Fact]
    public void Messages_arrive_on_the_main_thread_while_frames_run()
    {
        Download(server.BaseUrl + "app.apk");
        // The transfer may already be under way, but nothing is delivered before a frame runs.
        Assert.Empty(monitor.Received);

        StepUntilEnded();

        Assert.Single(device.Calls.To(SimulatedAppDownloader.ClassName, "Download"));
        Assert.Equal(new object?[] { activity, server.BaseUrl + "app.apk", SavePath, "AndroidAppUpdaterMonitor", "DownloadMonitor" },
            device.Calls.To("Download")[0].Arguments);
    }

    /// <summary>
    /// The first value is a fault to set, or the name of a file the site does not hold, which needs
    /// no fault. The second is only the start of the message, so a bare failed: accepts any reason.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "missing.apk", "failed:HTTP 404" },
        // A dropped connection shows as a broken read, a failed connection or a body that ended early.
        { "cut", "failed:" },
        { "status", "failed:HTTP 503" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_transfer_reports_failed_and_leaves_no_file(string kind, string expected)
    {
        switch (kind)
        {
            case "cut":
                server.SetFault("/app.apk", Fault.CutShort(1000));
                break;
            case "status":
                server.SetFault("/app.apk", Fault.Status(503, "busy"));
                break;
        }

        Download(server.BaseUrl + (kind == "missing.apk" ? kind : "app.apk"));
        StepUntilEnded();

        Assert.StartsWith(expected, monitor.Of("DownloadMonitor").Last());
        Assert.False(File.Exists(SavePath));
        Assert.False(File.Exists(SavePath + ".download"));
    }

    /// <summary>
    /// A file address, text that is no address and null all end in the same single message, with no
    /// exception thrown to the caller.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    [InlineData(null)]
    public void Only_web_urls_are_fetched(string? url)
    {
        Download(url!);
        StepUntilEnded();

        Assert.Equal(new[] { "failed:unsupported url" }, monitor.Of("DownloadMonitor"));
    }

    [Fact]
    public void A_transfer_without_progress_fails_after_the_stall_time()
    {
        var time = new SteppedTimeProvider();
        // The stepped clock must be in place before the download starts, so that the stall timer
        // is armed on it.
        device.Downloader.Time = time;
        server.SetFault("/app.apk", Fault.Stall(afterHeaders: true));

        Download(server.BaseUrl + "app.apk");
        // Waits in real time until the request has arrived and a timer is armed. Advancing the
        // clock earlier would leave a timer armed later with its full time still to run, and the
        // download would not end.
        Assert.True(SpinWait.SpinUntil(() => server.CountRequests("/app.apk") > 0 && time.ArmedTimers > 0, TimeSpan.FromSeconds(20)));
        time.Advance(device.Downloader.StallTimeout);
        StepUntilEnded();

        Assert.Equal("failed:no data received in time", monitor.Of("DownloadMonitor").Last());
    }

    [Fact]
    public void File_size_comes_from_the_server_and_a_missing_file_gives_minus_one()
    {
        using var downloader = device.Java.OpenClass(SimulatedAppDownloader.ClassName);

        Assert.Equal(PackageSize, downloader.CallStatic<int>("GetURLFileSize", server.BaseUrl + "app.apk"));
        Assert.Equal(-1, downloader.CallStatic<int>("GetURLFileSize", server.BaseUrl + "none.apk"));
        // An address that is not http gives the same -1 as a missing file.
        Assert.Equal(-1, downloader.CallStatic<int>("GetURLFileSize", "ftp://host/app.apk"));
        // The size is asked for with HEAD, so the package itself is not transferred.
        Assert.Equal("HEAD", server.Requests[0].Method);
    }

    [Fact]
    public void The_package_and_its_size_take_the_web_services_route_to_the_content_server()
    {
        // A host that no name service knows: only the route the app was given reaches the server.
        using var network = new Engine.Web.HttpWebService();
        var routed = new Engine.Web.HostRoutedWebService(network, "pkg.orvane.invalid", new Uri(server.BaseUrl));
        // A second device in the same world, given the routed web service; its own monitor name
        // keeps its messages apart from those of the shared one.
        using var routedDevice = new SimulatedAndroidDevice(test.World, routed);
        var routedMonitor = NativeMessages.On("RoutedMonitor");
        using var downloader = routedDevice.Java.OpenClass(SimulatedAppDownloader.ClassName);

        var size = downloader.CallStatic<int>("GetURLFileSize", "http://pkg.orvane.invalid/app.apk");
        downloader.CallStatic("Download", routedDevice.Activity.Object, "http://pkg.orvane.invalid/app.apk", SavePath, "RoutedMonitor", "DownloadMonitor");
        // StepUntilEnded watches the shared monitor, so this wait has to name the routed one.
        test.World.StepUntilSettled(() => routedMonitor.Of("DownloadMonitor").Any(m => m!.StartsWith("complete:", StringComparison.Ordinal) || m.StartsWith("failed:", StringComparison.Ordinal)));

        Assert.Equal(PackageSize, size);
        Assert.Equal($"complete:{PackageSize}+{PackageSize}", routedMonitor.Of("DownloadMonitor").Last());
        Assert.Equal(PackageSize, new FileInfo(SavePath).Length);
    }
}
