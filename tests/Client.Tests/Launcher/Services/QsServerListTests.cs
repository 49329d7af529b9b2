/*
 * Checks how the server list is downloaded, parsed and retried, and how a current server is chosen
 * from it. Server, Group and Document build the JSON; Fetch serves it and runs frames until the
 * continuation is called. Choosing uses the saved id if it is still listed, and otherwise a
 * weighted draw among shown servers of the current language, with Draws replacing the random
 * numbers. A failed pass calls no continuation and repeats, so tests of failures start the
 * download themselves instead of using Fetch.
 */
using Client.Tests.Support;
using ContentServer;
using Engine.Settings;
using Orvane;
using Orvane.Basic;

namespace Client.Tests.Launcher.Services;

public sealed class QsServerListTests : IDisposable
{
    private const string ListPath = "list/7/tagA/servers.json";

    private readonly LauncherWorld launcher = new LauncherWorld().LocalConfig().Prepared();
    private readonly LauncherEvents events = new();
    private int continued;

    /// <summary>
    /// The language decides which groups take part in the draw and in GetStateServers, so each test
    /// starts from a known one.
    /// </summary>
    public QsServerListTests() => QsPathUtil.resLanguage = "english";

    public void Dispose()
    {
        events.Dispose();
        launcher.Dispose();
    }

    private static QsServerList List => QsServerList.Singleton;

    private string ListFormat => launcher.ServerBase + "list/{0}/{1}/servers.json";

    private static string Server(int id, int state = 2, int weight = 1, int shown = 1) =>
        $$"""{"name":"s{{id}}","id":{{id}},"ip":"10.0.0.{{id}}","port":{{9000 + id}},"state":{{state}},"random":{{weight}},"isShow":{{shown}}}""";

    /// <summary>
    /// An empty language makes the group count for whichever language is set.
    /// </summary>
    private static string Group(int id, string language, params string[] servers) =>
        $$"""{"groupId":{{id}},"groupName":"g{{id}}","language":"{{language}}","servers":[{{string.Join(",", servers)}}]}""";

    /// <summary>
    /// The key "servers" occurs on two levels: the outer one holds the groups, and each group holds
    /// its own servers under the same name.
    /// </summary>
    private static string Document(params string[] groups) => $$"""{"servers":[{{string.Join(",", groups)}}]}""";

    /// <summary>Serves <paramref name="json"/> as the list and runs one pass through the given mirrors.</summary>
    private void Fetch(string json, params string[] mirrors)
    {
        launcher.Serve(ListPath, json);
        List.SetClear(5);
        List.SetupUrl(mirrors.Length > 0 ? mirrors.ToList() : new List<string> { ListFormat });
        var before = continued;
        List.CheckDownload(() => continued++, false);
        // Ends only after a pass that was accepted. A body that is rejected would be retried
        // without calling the continuation.
        launcher.RunUntil(() => continued > before);
    }

    /// <summary>
    /// Hands out the given values in place of random ones. The returned object notes the range of
    /// each request in Asked, so tests can check the bounds as well as the result.
    /// </summary>
    private ScriptedRandomNumbers Draws(params long[] values)
    {
        var random = new ScriptedRandomNumbers(values);
        launcher.World.World.RandomNumbers = random;
        return random;
    }

    [Fact]
    public void A_fetched_list_holds_its_groups_servers_and_gates_and_is_announced_once()
    {
        Fetch("""
            {"closeDesc":"closed for now",
             "servers":[{"groupId":4,"groupName":"North","language":"","servers":[
               {"name":"Aurora","id":41,"ip":"10.1.1.1","port":9041,"state":3,"random":7,"isShow":1}]}],
             "gates":[{"ip":"10.2.2.2","port":9000,"id":1,"random":2,"groups":[4,5]}]}
            """);

        var group = Assert.Single(List.GroupList!);
        var server = Assert.Single(group.servers);
        var gate = Assert.Single(List.GateList!);
        Assert.Equal((4, "North", ""), (group.id, group.name, group.language));
        // The server's JSON names no group; its groupId 4 is taken from the group around it.
        Assert.Equal((41, 4, "10.1.1.1", 9041, 3, 7, 1), (server.id, server.groupId, server.ip, server.port, server.state, server.random, server.isShow));
        Assert.Equal((1, "10.2.2.2", 9000, 2), (gate.id, gate.ip, gate.port, gate.random));
        Assert.Equal(new[] { 4, 5 }, gate.groups);
        Assert.Equal("closed for now", List.MaintainDesc);
        Assert.Equal((1, 1), (continued, events[BaseEventID.ServerListLoaded]));
        Assert.Equal("5", Assert.Single(launcher.Site.Server.Requests).Query);
    }

    /// <summary>
    /// The weights 0, 3 and 1 add up to 4, so the draw runs from 1 up to but not including 5. The
    /// running sums are 0, 3 and 4: draws 1 to 3 fall to server 2 and draw 4 to server 3. Server 1
    /// cannot be reached, since no draw is below 1.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    public void The_weighted_draw_skips_servers_without_weight(long draw, int expected)
    {
        Fetch(Document(Group(1, "", Server(1, weight: 0), Server(2, weight: 3), Server(3, weight: 1))));
        var random = Draws(draw);

        Assert.Equal(expected, List.CurrentServer!.id);
        Assert.Equal((1L, 5L), Assert.Single(random.Asked));
    }

    /// <summary>
    /// With a weight sum of 0 the draw becomes a zero-based index into the candidates: range 0 to
    /// 3, and index 2 is the third server.
    /// </summary>
    [Fact]
    public void Without_any_weight_every_candidate_is_equally_likely()
    {
        Fetch(Document(Group(1, "", Server(1, weight: 0), Server(2, weight: 0), Server(3, weight: 0))));
        var random = Draws(2);

        Assert.Equal(3, List.CurrentServer!.id);
        Assert.Equal((0L, 3L), Assert.Single(random.Asked));
    }

    /// <summary>
    /// For a listed language one server of weight 1 remains, so the range ends at 2. German matches
    /// no group, so both servers take part, the sum is 2, the range ends at 3, and draw 2 gives
    /// server 2.
    /// </summary>
    [Theory]
    [InlineData("english", 1, 1, 2)]
    [InlineData("chinese", 1, 2, 2)]
    [InlineData("german", 2, 2, 3)]
    public void Candidates_come_from_the_language_groups_else_from_all(string language, long draw, int expected, long rangeEnd)
    {
        Fetch(Document(Group(1, "english", Server(1)), Group(2, "chinese", Server(2))));
        QsPathUtil.resLanguage = language;
        var random = Draws(draw);

        Assert.Equal(expected, List.CurrentServer!.id);
        Assert.Equal((1L, rangeEnd), Assert.Single(random.Asked));
    }

    [Fact]
    public void Hidden_servers_are_never_drawn_and_when_all_are_hidden_the_first_listed_is_taken()
    {
        // State 0 hides server 1. If its weight of 9 still counted, draw 1 would land on it
        // instead of server 2.
        Fetch(Document(Group(1, "", Server(1, state: 0, weight: 9), Server(2, weight: 1))));
        Draws(1);
        Assert.Equal(2, List.CurrentServer!.id);

        Fetch(Document(Group(1, "english"), Group(2, "", Server(5, state: 0), Server(6, state: 0))));
        // Null makes the getter choose again from the new list. The first group has no servers, so
        // the first one listed is server 5 in the second group.
        List.CurrentServer = null;
        Assert.Equal(5, List.CurrentServer!.id);
    }

    [Fact]
    public void The_saved_server_is_current_even_when_hidden_and_saving_survives_a_restart()
    {
        Fetch(Document(Group(1, "", Server(1), Server(2, state: 0))));
        var settings = launcher.World.World.Settings;
        settings.SetInt(QsServerList.Last_Server_Key, 2);

        Assert.Equal(2, List.LastServer!.id);
        Assert.Equal(2, List.CurrentServer!.id);

        List.CurrentServer = List.GetServer(1);
        List.SaveCurrentServer();
        // A second settings object on the same file stands for the restart and shows that the id
        // reached the disk. The key is spelled out to pin its stored name; a changed name would
        // lose ids saved earlier.
        Assert.Equal(1, new SavedSettings(settings.FilePath).GetInt("Last_Server_key"));
    }

    [Fact]
    public void A_saved_id_that_is_no_longer_listed_falls_back_to_the_draw()
    {
        Fetch(Document(Group(1, "", Server(1), Server(2))));
        launcher.World.World.Settings.SetInt(QsServerList.Last_Server_Key, 77);
        // Both servers have weight 1, so with id 77 not found, draw 2 selects server 2.
        Draws(2);

        Assert.Null(List.LastServer);
        Assert.Equal(2, List.CurrentServer!.id);
    }

    [Fact]
    public void Saving_without_a_list_deletes_the_saved_id()
    {
        var settings = launcher.World.World.Settings;
        settings.SetInt(QsServerList.Last_Server_Key, 3);

        // No list was fetched, so there is no current server. Saving then removes the old id 3
        // from the file instead of keeping it.
        List.SaveCurrentServer();

        Assert.False(new SavedSettings(settings.FilePath).HasKey(QsServerList.Last_Server_Key));
        Assert.Contains(launcher.World.ConsoleLines(), l => l.Contains("当前服务器被设置为空", StringComparison.Ordinal));
    }

    /// <summary>
    /// States 3 and 0 stay whatever change is asked for, state 2 becomes 4, and a change of -1
    /// leaves the state alone. The weight drops to 0 in all four cases, while server 2, which is
    /// not in the id list, keeps its 5.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 3)]
    [InlineData(0, 4, 0)]
    [InlineData(2, 4, 4)]
    [InlineData(2, -1, 2)]
    public void Taking_weight_away_may_change_a_state_but_not_of_a_server_in_maintenance_or_hidden(int state, int change, int expected)
    {
        Fetch(Document(Group(1, "", Server(1, state: state, weight: 5), Server(2, weight: 5))));

        List.SetWeightTo0(new List<int> { 1 }, change);

        var server = List.GetServer(1)!;
        Assert.Equal((0, expected), (server.random, server.state));
        Assert.Equal(5, List.GetServer(2)!.random);
    }

    [Fact]
    public void State_servers_are_the_shown_ones_of_the_language_groups()
    {
        Fetch(Document(
            Group(1, "", Server(1, state: 4), Server(2, state: 4, shown: 0), Server(3, state: 2)),
            Group(2, "chinese", Server(4, state: 4)),
            Group(3, "english", Server(5, state: 4))));

        // Server 2 is dropped because isShow is 0, server 3 because of its state, and server 4
        // because its group is Chinese.
        Assert.Equal(new[] { 1, 5 }, List.GetStateServers(ServerState.Busy)!.Select(s => s.id));
        // The argument is a server id, not a group id: server 5 belongs to group 3.
        Assert.Equal(3, List.GetGroup(5)!.id);
        List.ClearAll();
        // After clearing, the lookups return null, not an empty list.
        Assert.Null(List.GetStateServers(ServerState.Busy));
        Assert.Null(List.GetServer(1));
    }

    [Theory]
    [InlineData("_v2", "list/7/tagA/servers_v2.json")]
    [InlineData("", ListPath)]
    public void A_suffix_goes_before_every_json_ending(string suffix, string requested)
    {
        launcher.Serve("list/7/tagA/servers_v2.json", Document(Group(1, "", Server(1))));
        // Set before Fetch, which sets up the URL and sends the request. Both paths are served, so
        // only the recorded request tells which one was used.
        List.UrlSuffix = suffix;

        Fetch(Document(Group(1, "", Server(1))));

        Assert.Equal("/" + requested, Assert.Single(launcher.Site.Server.Requests).Path);
    }

    [Fact]
    public void A_failed_pass_is_tried_again_from_the_first_mirror_every_three_seconds_without_announcing()
    {
        launcher.Serve(ListPath, Document(Group(1, "", Server(1))));
        // Two faults on the first mirror and a second mirror that does not exist make two full
        // passes fail. The third pass succeeds on its first request, which gives 3 requests to the
        // list and 2 to the missing path.
        launcher.Site.Server.SetFault("/" + ListPath, Fault.Status(503, "busy"), times: 2);
        List.SetClear(5);
        List.SetupUrl(new List<string> { ListFormat, launcher.ServerBase + "missing/servers.json" });
        List.CheckDownload(() => continued++, false);

        launcher.RunUntil(() => launcher.Site.Server.CountRequests("missing/servers.json") == 1);
        // Taken when the first pass reaches its last mirror. Two waits of 3 s follow before the
        // successful pass, hence at least 6 s.
        var failedAt = launcher.World.Clock.Seconds;
        launcher.RunUntil(() => continued > 0);

        Assert.True(launcher.World.Clock.Seconds - failedAt >= 6, "each new pass waits 3 s of engine time");
        Assert.Equal(3, launcher.Site.Server.CountRequests(ListPath));
        Assert.Equal(2, launcher.Site.Server.CountRequests("missing/servers.json"));
        Assert.Equal((1, 1), (continued, events[BaseEventID.ServerListLoaded]));
        Assert.Contains(launcher.World.ConsoleLines(), l => l.Contains("服务器列表下载失败，重新下载 3秒", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_text_keeps_the_lists_and_is_still_announced()
    {
        Fetch(Document(Group(1, "", Server(1))));

        // An empty body counts as a finished pass: Content becomes empty and the event is raised,
        // but the groups read before stay.
        Fetch("");

        Assert.Equal(1, Assert.Single(List.GroupList!).id);
        Assert.Equal("", List.Content);
        Assert.Equal((2, 2), (continued, events[BaseEventID.ServerListLoaded]));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("\u00ff\u00fe garbage")]
    [InlineData("{\"servers\":\"x\"}")]
    [InlineData("{\"servers\":[],\"gates\":{}}")]
    public void A_body_that_is_no_list_is_a_failed_pass_tried_again_until_the_list_comes(string text)
    {
        launcher.Serve(ListPath, text);
        List.SetClear(5);
        List.SetupUrl(new List<string> { ListFormat });
        List.CheckDownload(() => continued++, false);
        // Two passes failed and the third waits its 3 s: no request is in flight while the list is replaced.
        launcher.RunUntil(() => launcher.World.ConsoleLines().Count(l => l.Contains("服务器列表下载失败，重新下载 3秒", StringComparison.Ordinal)) == 2);

        // Unlike an empty body, these neither continue the launch nor announce anything, even when
        // the body is a valid JSON object with the wrong kind of value inside.
        Assert.Equal((0, 0), (continued, events[BaseEventID.ServerListLoaded]));
        Assert.DoesNotContain(launcher.World.ConsoleLines(), l => l.Contains("服务器列表下载成功", StringComparison.Ordinal));
        Assert.Equal(2, launcher.Site.Server.CountRequests(ListPath));

        launcher.Serve(ListPath, Document(Group(1, "", Server(1))));
        launcher.RunUntil(() => continued > 0);
        Assert.Equal(1, Assert.Single(List.GroupList!).id);
        Assert.Equal(1, events[BaseEventID.ServerListLoaded]);
    }

    [Fact]
    public void A_clearing_request_forgets_the_lists_at_once()
    {
        Fetch(Document(Group(1, "", Server(1))));
        launcher.Serve("other.json", Document(Group(9, "", Server(90))));

        List.ReDownload(launcher.ServerBase + "other.json");

        // No frame has run yet, so the lists were dropped by the call and not by the new document.
        Assert.Null(List.GroupList);
        Assert.False(List.Loaded);
        // ReDownload was given no callback; the one that Fetch passed to CheckDownload is called a
        // second time.
        launcher.RunUntil(() => continued == 2);
        Assert.Equal(9, Assert.Single(List.GroupList!).id);
    }
}
