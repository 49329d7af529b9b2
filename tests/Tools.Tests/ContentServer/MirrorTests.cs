/*
 * Tests mirrors, which are extra top-level folder names under which a content server offers the
 * same files and handlers as at its root.
 */
using ContentServer;

namespace Tools.Tests.ContentServer;

public sealed class MirrorTests
{
    [Fact]
    public async Task A_mirror_folder_serves_the_files_and_handlers_and_one_mirror_can_be_taken_down()
    {
        await using var site = await TestSite.StartAsync();
        site.WriteFile("list/a.json", "{\"a\":1}");
        site.Server.MapGet("/live.json", _ => ContentReply.Text("live"));
        site.Server.AddMirror("m1");
        site.Server.AddMirror("/m2/");
        // The fault is tied to the path below m1, so the same file stays reachable through m2 and
        // at the root.
        site.Server.SetFaultUnder("m1", Fault.Status(503, ""));

        Assert.Equal("{\"a\":1}", await site.Client.GetStringAsync("m2/list/a.json"));
        Assert.Equal("live", await site.Client.GetStringAsync("m2/live.json"));
        Assert.Equal("{\"a\":1}", await site.Client.GetStringAsync("list/a.json"));
        using var down = await site.Client.GetAsync("m1/list/a.json");
        Assert.Equal(503, (int)down.StatusCode);
        // The name m3 was never added, so it is treated as an ordinary folder, and no such file
        // exists.
        using var notMirror = await site.Client.GetAsync("m3/list/a.json");
        Assert.Equal(404, (int)notMirror.StatusCode);
    }

    [Theory]
    [InlineData("")]
    [InlineData("a/b")]
    public async Task A_mirror_is_one_folder_name(string name)
    {
        await using var site = await TestSite.StartAsync();

        Assert.Throws<ArgumentException>(() => site.Server.AddMirror(name));
    }
}
