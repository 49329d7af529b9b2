/*
 * Exercises the login-history client against a simulated HTTP server and checks what it stores,
 * logs and announces. A test either talks to the mapped history service, which keeps uploaded
 * records, or serves a fixed JSON document under the same kind of URL. UseService must set the URL
 * form before a query or upload starts; Query then runs frames until the LoginHistory event count
 * rises. The client is reached through a singleton, so its user and records last from one query to
 * the next within a test.
 */
using Client.Tests.Support;
using ContentServer;
using ContentServer.Services;
using Orvane;
using Orvane.Basic;

namespace Client.Tests.Launcher.Services;

public sealed class HistoryServerTests : IDisposable
{
    // Characters that would end, split or extend a URL component if they went in as they are.
    private const string AwkwardUser = "Zoë &user=admin/../?x#frag %41+";

    private readonly LauncherWorld launcher;
    private readonly LauncherEvents events = new();
    private readonly LauncherServiceEndpoints services;

    public HistoryServerTests()
    {
        // Built in the constructor because the service mapping needs the launcher's server, and a
        // field initializer cannot read another instance field.
        launcher = new LauncherWorld().LocalConfig().Prepared();
        services = LauncherServiceEndpoints.MapOnto(launcher.Site.Server);
    }

    public void Dispose()
    {
        events.Dispose();
        launcher.Dispose();
    }

    private static HistoryServer History => HistoryServer.Singleton;

    private int Answers => events[BaseEventID.LoginHistory];

    private void UseService(string format)
    {
        History.SetClear(-1);
        History.SetupUrl(new List<string> { launcher.ServerBase + format });
    }

    private void Query(string user)
    {
        // Read before the request starts, so that only a new announcement ends the wait. A query
        // that is expected to announce nothing must call StartDownload itself, because this
        // condition would not come true.
        var before = Answers;
        History.StartDownload(user);
        launcher.RunUntil(() => Answers > before);
    }

    /// <summary>Serves <paramref name="answer"/> as the history document and queries it.</summary>
    private void QueryDocument(string answer)
    {
        launcher.Serve("history.json", answer);
        UseService("history.json?cmd={0}&user={1}&role={2}&info={3}");
        Query("someone");
    }

    /// <summary>
    /// Role ids start above the 32-bit range, so a narrowing to int on the way would show: server 5
    /// gets role id 9000000005.
    /// </summary>
    private static QsServerHistoryInfo Role(int server, long loginTime, string name = "Aster") => new()
    {
        roleId = 9_000_000_000L + server,
        roleName = name,
        level = 12,
        headId = 3,
        serverId = server,
        loginTime = loginTime,
    };

    private bool Logged(string text) => launcher.World.ConsoleLines().Any(l => l.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void An_uploaded_role_with_awkward_names_comes_back_whole_in_the_next_query()
    {
        UseService(LoginHistoryService.UrlForm);
        Query(AwkwardUser);
        // A user without records yields null here, not an empty list.
        Assert.Null(History.GetHistoryServerList());

        var role = Role(5, 1_700_000_000, name: "\"Quote\" & {brace} 名字=1&x");
        // No user is passed: the record is filed under the user of the query before, which
        // RecordsOf confirms below.
        History.UploadHistory(role);
        // An upload raises no LoginHistory event (the count is 2 after two queries), so its log
        // line is the sign that it has finished.
        launcher.RunUntil(() => Logged("更新历史服结果:"));
        Query(AwkwardUser);

        var stored = History.GetHistoryInfoById(5)!;
        Assert.Equal(role.ToJson(), stored.ToJson());
        Assert.Equal(new[] { 5 }, History.ServerList);
        Assert.Equal(role.ToJson(), Assert.Single(services.LoginHistory.RecordsOf(AwkwardUser)));
        Assert.Equal(2, Answers);
        Assert.DoesNotContain(launcher.World.ConsoleLines(), l => l.Contains("Zoë", StringComparison.Ordinal));
    }

    [Fact]
    public void An_upload_before_any_query_names_no_user()
    {
        UseService(LoginHistoryService.UrlForm);

        History.UploadHistory(Role(1, 10));
        launcher.RunUntil(() => Logged("更新历史服失败"));

        var request = Assert.Single(launcher.Site.Server.Requests);
        // The user is empty because no query has set one; the role id is 9,000,000,000 + 1. The
        // comparison stops at info=, before the encoded record.
        Assert.StartsWith("cmd=save&user=&role=9000000001&info=", request.Query, StringComparison.Ordinal);
        Assert.Equal(0, Answers);
    }

    /// <summary>
    /// Records are kept by serverId, so the second entry for server 5 replaces the first. Without
    /// "ser" the server list is empty, not null.
    /// </summary>
    [Fact]
    public void A_server_listed_twice_keeps_its_later_record_and_a_missing_ser_gives_no_servers()
    {
        QueryDocument("""
            {"his":[{"roleId":"1","loginTime":"10","serverId":5,"roleName":"first"},
                    {"roleId":"2","loginTime":"20","serverId":5,"roleName":"second"}]}
            """);

        Assert.Equal("second", History.GetHistoryInfoById(5)!.roleName);
        Assert.Empty(History.ServerList);
        Assert.Equal("someone", History.cachedUserId);
    }

    [Fact]
    public void The_list_is_newest_first_and_rebuilt_after_a_new_answer()
    {
        QueryDocument("""
            {"his":[{"roleId":"1","loginTime":"10","serverId":1},{"roleId":"2","loginTime":"30","serverId":2},
                    {"roleId":"3","loginTime":"20","serverId":3}],"ser":[3,1]}
            """);
        // Login times arrive as 10, 30, 20 and come out sorted downwards, while ServerList keeps
        // the document's own order, 3 before 1.
        Assert.Equal(new long[] { 30, 20, 10 }, History.GetHistoryServerList()!.Select(r => r.loginTime));
        Assert.Equal(new[] { 3, 1 }, History.ServerList);

        QueryDocument("""{"his":[{"roleId":"4","loginTime":"5","serverId":4}],"ser":[]}""");
        Assert.Equal(4, Assert.Single(History.GetHistoryServerList()!).serverId);
    }

    [Fact]
    public void A_failed_query_brings_back_the_last_answer_and_is_still_announced()
    {
        QueryDocument("""{"his":[{"roleId":"1","loginTime":"10","serverId":8}],"ser":[8]}""");
        // The first answer is already in, so the single fault hits the second query.
        launcher.Site.Server.SetFault("/history.json", Fault.Status(500, "down"), times: 1);

        Query("someone");

        Assert.Equal(8, History.GetHistoryInfoById(8)!.serverId);
        Assert.Equal(2, Answers);
        Assert.True(Logged("历史区服记录获取失败"));
    }

    [Fact]
    public void A_record_with_an_unreadable_role_id_ends_the_reading_there()
    {
        QueryDocument("""
            {"his":[{"roleId":"1","loginTime":"10","serverId":1},{"roleId":"x1","loginTime":"20","serverId":2},
                    {"roleId":"3","loginTime":"30","serverId":3}],"ser":[1,2,3]}
            """);

        // Records are taken one by one: server 1 is stored, "x1" stops the reading, and server 3
        // is left out although its record is valid. The answer is still announced.
        Assert.Equal(new[] { 1 }, History.historyDic!.Keys);
        Assert.Equal(1, Answers);
    }

    [Fact]
    public void An_answer_that_is_no_object_is_not_announced()
    {
        QueryDocument("""{"his":[]}""");

        launcher.Serve("history.json", "[1]");
        History.StartDownload("someone");
        // Query would wait for an announcement that does not come, so the wait is on the raw text.
        // Three more frames then give a late event the chance to show.
        launcher.RunUntil(() => History.Content == "[1]");
        launcher.World.World.StepFrames(3);

        Assert.Equal(1, Answers);
    }

    [Fact]
    public void A_local_review_build_asks_no_history_service()
    {
        launcher.LocalConfig(settings: new Dictionary<string, string> { ["sl"] = "serverlist", ["buildId"] = "2024.03.01-10.00" }).Prepared();
        // The URL is set up all the same, so the absence of requests comes from the build settings
        // and not from a missing address.
        UseService(LoginHistoryService.UrlForm);

        History.StartDownload("someone");
        History.UploadHistory(Role(1, 1));
        launcher.World.World.StepFrames(30);

        Assert.Empty(launcher.Site.Server.Requests);
        Assert.Equal(0, Answers);
    }
}
