/*
 * Runs the server list, notice and maintenance downloaders side by side on the sample documents
 * from the build output and checks what each one reads. The test copies the samples into the
 * simulated site, prepares the configuration, starts the three downloads and waits for their
 * callbacks before it looks at any content.
 */
using Client.Tests.Support;
using Orvane;
using Orvane.Basic;

namespace Client.Tests.Launcher.Services;

public sealed class LauncherServicesTests : IDisposable
{
    private readonly LauncherWorld launcher = new();

    public void Dispose() => launcher.Dispose();

    [Fact]
    public void The_sample_documents_are_read_at_the_urls_the_version_configuration_names()
    {
        var built = Path.Combine(AppContext.BaseDirectory, "cdn");
        foreach (var folder in new[] { "serverlist", "notice", "maintain" })
        {
            foreach (var file in Directory.GetFiles(Path.Combine(built, folder), "*", SearchOption.AllDirectories))
            {
                // The path below the cdn folder is kept, because the URL forms further down
                // address the documents by the same folders.
                var target = Path.Combine(launcher.Site.Root, Path.GetRelativePath(built, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }

        launcher.Channel("nosdk", "1001").LocalConfig(configTag: "dev", channel: "nosdk").Prepared();
        QsPathUtil.resLanguage = "chinese";
        var loaded = 0;
        foreach (var (service, form) in new (QsBaseDownloader, string)[]
        {
            (QsServerList.Singleton, "serverlist/{0}/{1}/serverlist.json"),
            (QsNotice.Singleton, "notice/{0}/{1}/notice.txt"),
            (QsMaintainNotice.Singleton, "maintain/{0}/{1}/maintain.json"),
        })
        {
            service.SetupUrl(new List<string> { launcher.ServerBase + form });
            // The three callbacks share one counter, so a value of 3 means that no download is
            // still open.
            service.CheckDownload(() => loaded++, false);
        }

        launcher.RunUntil(() => loaded == 3);

        Assert.Equal(new[] { 1, 2, 3 }, QsServerList.Singleton.GroupList!.Select(g => g.id));
        Assert.Equal(2, QsServerList.Singleton.GateList!.Length);
        Assert.Equal(new[] { 301 }, QsServerList.Singleton.GetStateServers(ServerState.Bomb)!.Select(s => s.id));
        Assert.StartsWith("Welcome", QsNotice.Singleton.Content, StringComparison.Ordinal);
        // GetNotice compares the clock with the document's window, so the time is set before the
        // text is asked for.
        launcher.World.Clock.SetLocalNow(new DateTime(2030, 1, 1, 1, 0, 0));
        Assert.Contains("维护", QsMaintainNotice.Singleton.GetNotice("chinese"), StringComparison.Ordinal);
        Assert.StartsWith("Maintenance", QsMaintainNotice.Singleton.GetNotice("german"), StringComparison.Ordinal);
    }
}
