/*
 * Tests the log a content server keeps of its requests: what an entry holds, how entries are
 * counted and cleared, and how the log behaves under parallel load. The requests are awaited
 * before the log is read, so their entries can be expected to be there.
 */
using ContentServer;

namespace Tools.Tests.ContentServer;

public sealed class RequestLogTests
{
    [Fact]
    public async Task Requests_are_recorded_in_order_with_method_path_query_and_body()
    {
        await using var site = await TestSite.StartAsync();
        site.WriteFile("a.json", "{}");
        site.Server.MapPost("report", _ => ContentReply.Text("ok"));

        (await site.Client.GetAsync("a.json?1")).Dispose();
        (await site.Client.GetAsync("missing.9")).Dispose();
        (await site.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, "a.json"))).Dispose();
        (await site.Client.PostAsync("report?id=3", new StringContent("事件"))).Dispose();

        // Reducing the entries to tuples compares just these four fields, by value. The request
        // for a missing file is logged like the others.
        var log = site.Server.Requests.Select(r => (r.Method, r.Path, r.Query, r.BodyText)).ToArray();
        Assert.Equal(
            [("GET", "/a.json", "1", ""), ("GET", "/missing.9", "", ""), ("HEAD", "/a.json", "", ""), ("POST", "/report", "id=3", "事件")],
            log);
    }

    [Fact]
    public async Task Counting_takes_either_spelling_of_the_path_and_clearing_forgets()
    {
        await using var site = await TestSite.StartAsync();
        site.WriteFile("lists/server.json", "[]");
        foreach (var query in new[] { "?1", "?2", "" })
        {
            (await site.Client.GetAsync("lists/server.json" + query)).Dispose();
        }

        // The three requests differ in their query and still count as one path. The whole path has
        // to match, so the bare file name below counts 0.
        Assert.Equal(3, site.Server.CountRequests("lists/server.json"));
        Assert.Equal(3, site.Server.CountRequests("/lists/server.json"));
        Assert.Equal(0, site.Server.CountRequests("server.json"));

        site.Server.ClearRequests();

        Assert.Empty(site.Server.Requests);
        Assert.Equal(0, site.Server.CountRequests("lists/server.json"));
    }

    [Fact]
    public async Task Concurrent_requests_are_all_recorded()
    {
        await using var site = await TestSite.StartAsync();
        site.WriteFile("f.txt", "x");

        await Task.WhenAll(Enumerable.Range(0, 64).Select(i => site.Client.GetByteArrayAsync($"f.txt?{i}")));

        // Parallel requests arrive in no fixed order, so both sides are sorted as ordinal strings,
        // where "10" comes before "2". A lost or doubled entry would still show.
        var queries = site.Server.Requests.Select(r => r.Query).Order(StringComparer.Ordinal);
        Assert.Equal(Enumerable.Range(0, 64).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).Order(StringComparer.Ordinal), queries);
    }

    [Fact]
    public async Task A_snapshot_does_not_change_with_later_requests()
    {
        await using var site = await TestSite.StartAsync();
        site.WriteFile("f.txt", "x");
        await site.Client.GetByteArrayAsync("f.txt");

        var snapshot = site.Server.Requests;
        await site.Client.GetByteArrayAsync("f.txt");

        // The list fetched before the second request must keep its single entry, while a fresh
        // read of the property gives two.
        Assert.Single(snapshot);
        Assert.Equal(2, site.Server.Requests.Count);
    }
}
