/*
 * Tests the launcher services that LauncherServiceEndpoints.MapOnto adds to a content server: a
 * login history, a review mark and an event sink. Each test maps the services onto a fresh
 * TestSite before its first request and then talks to them through query strings. Where a test
 * needs to look behind the answers, it uses the object MapOnto returns, which shares its state
 * with the endpoints.
 */
using System.Net;
using System.Text.Json.Nodes;
using ContentServer.Services;

namespace Tools.Tests.ContentServer;

public sealed class LauncherServiceEndpointsTests
{
    /// <summary>
    /// Query values must be escaped, or characters such as &amp; and = inside them would be read as
    /// separators.
    /// </summary>
    private static string Escaped(string text) => Uri.EscapeDataString(text);

    [Fact]
    public async Task The_login_history_answers_a_user_s_saved_roles_newest_first()
    {
        await using var site = await TestSite.StartAsync();
        var services = LauncherServiceEndpoints.MapOnto(site.Server);
        const string user = "a&b=c d";
        // Server 5 is saved twice, and its record with time 20 replaces the one with 10, leaving
        // two records. Server 5 is also saved last but is listed after server 6, so the order
        // follows loginTime (30, then 20) and not arrival.
        foreach (var (server, time) in new[] { (5, "10"), (6, "30"), (5, "20") })
        {
            var info = $"{{\"roleId\":\"1\",\"loginTime\":\"{time}\",\"serverId\":{server}}}";
            var saved = await site.Client.GetStringAsync($"login/history?cmd=save&user={Escaped(user)}&role=1&info={Escaped(info)}");
            Assert.Equal(0, JsonNode.Parse(saved)!["code"]!.GetValue<int>());
        }

        var answer = JsonNode.Parse(await site.Client.GetStringAsync($"login/history?cmd=query&user={Escaped(user)}&role=0&info=0"))!;

        Assert.Equal("[6,5]", answer["ser"]!.ToJsonString());
        Assert.Equal(new[] { "30", "20" }, answer["his"]!.AsArray().Select(r => r!["loginTime"]!.GetValue<string>()));
        Assert.Equal(2, services.LoginHistory.RecordsOf(user).Count);
        Assert.Equal("{\"his\":[],\"ser\":[]}", await site.Client.GetStringAsync("login/history?cmd=query&user=other"));
    }

    /// <summary>
    /// The rows are a blank user, info that does not parse as JSON, and a command that is neither
    /// save nor query.
    /// </summary>
    [Theory]
    [InlineData("cmd=save&user=&info=%7B%7D")]
    [InlineData("cmd=save&user=u&info=not-json")]
    [InlineData("cmd=delete&user=u")]
    public async Task The_login_history_refuses_what_it_cannot_store(string query)
    {
        await using var site = await TestSite.StartAsync();
        LauncherServiceEndpoints.MapOnto(site.Server);

        using var response = await site.Client.GetAsync("login/history?" + query);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task The_review_mark_names_the_address_it_saw_and_marks_only_marked_devices()
    {
        await using var site = await TestSite.StartAsync();
        var services = LauncherServiceEndpoints.MapOnto(site.Server);
        // The slash and question mark show that the device name is decoded before it is looked up.
        // The plain "dev" below is a prefix of this name and must stay unmarked, so names match as
        // a whole.
        services.ReviewMark.MarkDevice("dev/1?");

        var marked = JsonNode.Parse(await site.Client.GetStringAsync("review/mark?channel=1001&device=" + Escaped("dev/1?")))!;
        var other = JsonNode.Parse(await site.Client.GetStringAsync("review/mark?channel=1001&device=dev"))!;

        Assert.Equal(("127.0.0.1", true), (marked["ip"]!.GetValue<string>(), marked["mark"]!.GetValue<bool>()));
        Assert.False(other["mark"]!.GetValue<bool>());
    }

    [Fact]
    public async Task The_event_sink_records_every_report_decoded_in_arrival_order()
    {
        await using var site = await TestSite.StartAsync();
        var services = LauncherServiceEndpoints.MapOnto(site.Server);

        await site.Client.GetStringAsync($"events/report?evt={Escaped("启动游戏")}&remark={Escaped("a&b")}&device=Pixel&time={Escaped("2024-03-05 09:05:07")}&role=7");
        // Fields missing from a report are recorded as empty strings, not null. Awaiting the first
        // report before sending this one fixes the arrival order.
        await site.Client.GetStringAsync("events/report?evt=second");

        Assert.Equal(
            new[] { new EventReport("启动游戏", "a&b", "Pixel", "2024-03-05 09:05:07", "7"), new EventReport("second", "", "", "", "") },
            services.EventReports.Received);
    }
}
