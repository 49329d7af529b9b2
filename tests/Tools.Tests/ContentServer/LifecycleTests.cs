/*
 * Tests how a content server shuts down, both through StopAsync and through a blocking Dispose,
 * and confirms each time that a new client can no longer connect.
 */
using ContentServer;

namespace Tools.Tests.ContentServer;

public sealed class LifecycleTests
{
    [Fact]
    public async Task A_stopped_server_refuses_connections_and_stops_only_once()
    {
        await using var site = await TestSite.StartAsync();
        site.WriteFile("a.json", "{}");
        Assert.Equal("{}", await site.Client.GetStringAsync("a.json"));

        await site.Server.StopAsync();
        // The repeated stop must return without throwing; disposing the site then shuts the same
        // server down once more.
        await site.Server.StopAsync();

        // A new client has no pooled connection left from the earlier GET, so it has to open one
        // and meets the closed port.
        using var freshClient = new HttpClient();
        await Assert.ThrowsAsync<HttpRequestException>(() => freshClient.GetAsync(new Uri(site.Server.BaseUri, "a.json")));
    }

    [Fact]
    public async Task Blocking_dispose_stops_the_server_from_a_thread_with_a_busy_context()
    {
        var folder = Directory.CreateTempSubdirectory("content-server-");
        try
        {
            var server = await LoopbackContentServer.StartAsync(folder.FullName);

            // A context that never runs what is posted to it, like a main thread blocked in Dispose.
            var disposer = new Thread(() =>
            {
                SynchronizationContext.SetSynchronizationContext(new NeverPumpedContext());
                server.Dispose();
            });
            disposer.Start();

            Assert.True(disposer.Join(TimeSpan.FromSeconds(20)), "Dispose deadlocked on the caller's context");

            using var client = new HttpClient();
            await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync(server.BaseUri));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private sealed class NeverPumpedContext : SynchronizationContext
    {
        /// <summary>
        /// Posted callbacks are dropped, so an await inside Dispose that resumed on this context
        /// would never continue, and the bounded Join would report it.
        /// </summary>
        public override void Post(SendOrPostCallback d, object? state)
        {
        }
    }
}
