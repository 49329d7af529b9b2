using ContentServer;
using Desktop;
using Engine.Json;
using Launch.Tests.Support;
using Orvane;
using TestSupport;

namespace Launch.Tests;

/// <summary>
/// The desktop app as a child process, killed early in a forced update, just after its first files are whole:
/// the progress record must already name them, so the next start on the same folder fetches none of them again.
/// </summary>
public sealed class EarlyKillTests : IDisposable
{
    private const int FileSize = 384 * 1024;
    private const int EarlyFiles = 3;

    private readonly ChildLaunchSite site;
    private (string Name, string Md5)[] files = [];

    public EarlyKillTests() => site = new ChildLaunchSite(folder => files = GeneratedForcedFiles.WriteContent(folder, "early", EarlyFiles + 2, FileSize, seed: 4));

    public void Dispose() => site.Dispose();

    private string Record => site.Data("config/tmpLoaded.conf");

    private bool RecordNames(IEnumerable<string> names)
    {
        try
        {
            var record = BinaryJson.LoadFromFile(Record);
            return names.All(record.HasKey);
        }
        catch (Exception unreadable) when (unreadable is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    [Fact]
    public void Files_whole_before_an_early_kill_are_in_the_progress_record_and_not_fetched_again()
    {
        // The first files arrive at once; the others trickle, above the transfer floor but far too slowly to end
        // before the kill, so no later file's end can be what writes the record.
        var early = files.Take(EarlyFiles).Select(static file => file.Name).ToList();
        var late = files.Skip(EarlyFiles).Select(static file => file.Name).ToList();
        foreach (var mirror in ContentConnection.MirrorFolders)
        {
            foreach (var name in late)
            {
                site.Server.SetFault(mirror + "/res/1/" + name, Fault.Trickle(256, TimeSpan.FromMilliseconds(100)));
            }
        }

        using (var first = site.StartApp())
        {
            first.WaitFor(() => RecordNames(early));
            first.Kill();
        }

        site.Server.ClearFaults();
        site.Server.ClearRequests();
        site.RunToGameScreen();

        Assert.All(early, name => Assert.Equal(0, site.Fetches(name)));
        Assert.All(late, name => Assert.Equal(1, site.Fetches(name)));
    }
}
