using ContentServer;
using Desktop;
using Launch.Tests.Support;

namespace Launch.Tests;

/// <summary>
/// The desktop app as a child process against a server that trickles the version configuration: each attempt
/// must end at the loader's own stall time-out, as a silent server's does, not run on at a few bytes a second.
/// </summary>
public sealed class TricklingServerTests : IDisposable
{
    private readonly ChildLaunchSite site = new();

    public void Dispose() => site.Dispose();

    [Fact]
    public void A_trickled_version_configuration_is_cut_at_the_loaders_stall_time_out()
    {
        // 160 bytes a second: the whole document would arrive in some twelve seconds, below the floor throughout.
        foreach (var mirror in ContentConnection.MirrorFolders)
        {
            site.Server.SetFaultUnder(mirror + "/version/", Fault.Trickle(16, TimeSpan.FromMilliseconds(100)));
        }

        using var app = site.StartApp();
        app.WaitFor(() => app.Log.Contains("自定义超时>", StringComparison.Ordinal) || app.Log.Contains("startUp ,QsForceFileList", StringComparison.Ordinal));

        Assert.Contains("自定义超时>,5,http://cdn.orvane.local/m1/version/1001/dev/config.json", app.Log, StringComparison.Ordinal);
        Assert.DoesNotContain("startUp ,QsForceFileList", app.Log, StringComparison.Ordinal);
    }
}
