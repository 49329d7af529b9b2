/*
 * Checks how the content server answers requests through handlers and through plain files. Each
 * test starts its own TestSite, maps handlers with MapPost or MapGet or writes files under its
 * root, and then sends real HTTP requests with the site's client. Handlers run on the server's
 * side while the test waits for the reply, so what they record is read only after the response has
 * arrived.
 */
using System.Net;
using System.Text;
using ContentServer;

namespace Tools.Tests.ContentServer;

public sealed class EndpointTests
{
    [Fact]
    public async Task A_post_handler_sees_the_request_and_its_reply_reaches_the_client()
    {
        await using var site = await TestSite.StartAsync();
        var uploads = new List<string>();
        site.Server.MapPost("/login/history", request =>
        {
            // The handler does not run on the test's own flow, so the list is locked while it is
            // changed.
            lock (uploads)
            {
                uploads.Add(request.Query + "|" + request.BodyText);
            }

            return ContentReply.Json("{\"code\":0}");
        });

        using var response = await site.Client.PostAsync("login/history?cmd=set", new StringContent("{\"role\":7}", Encoding.UTF8));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("{\"code\":0}", await response.Content.ReadAsStringAsync());
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        // Query comes without the question mark, so the entry starts with cmd=set.
        Assert.Equal(["cmd=set|{\"role\":7}"], uploads);
        // The server also records the request itself, with its body still readable after the
        // handler has used it.
        Assert.Equal("{\"role\":7}", Assert.Single(site.Server.Requests).BodyText);
    }

    [Fact]
    public async Task A_get_handler_answers_get_and_head_before_any_file_of_that_path()
    {
        await using var site = await TestSite.StartAsync();
        // The file has the same path as the handler below, so a reply with the file's text would
        // show that the order of lookup is wrong.
        site.WriteFile("notice.txt", "from the file");
        site.Server.MapGet("notice.txt", request => ContentReply.Text("dynamic " + request.Query));

        Assert.Equal("dynamic 5", await site.Client.GetStringAsync("notice.txt?5"));
        using var head = await site.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, "notice.txt?5"));
        // A HEAD reply has no body but must state the length a GET would have, here the 9 bytes of
        // "dynamic 5".
        Assert.Equal(Encoding.UTF8.GetByteCount("dynamic 5"), head.Content.Headers.ContentLength);
    }

    [Fact]
    public async Task A_failing_handler_gives_500_with_its_error()
    {
        await using var site = await TestSite.StartAsync();
        site.Server.MapPost("sink", _ => throw new InvalidOperationException("sink is full"));

        using var response = await site.Client.PostAsync("sink", new ByteArrayContent([1, 2]));

        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        // The exception's message has to reach the client in the body, so a failing handler can be
        // understood from the test that called it.
        Assert.Contains("sink is full", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    /// <summary>
    /// POST can be mapped to a handler, so without one the path is simply not found, even though a
    /// file lies there. PUT and DELETE are refused as methods.
    /// </summary>
    [Theory]
    [InlineData("POST", "file.json", HttpStatusCode.NotFound)]
    [InlineData("PUT", "file.json", HttpStatusCode.MethodNotAllowed)]
    [InlineData("DELETE", "file.json", HttpStatusCode.MethodNotAllowed)]
    public async Task Files_answer_only_reads(string method, string path, HttpStatusCode expected)
    {
        await using var site = await TestSite.StartAsync();
        site.WriteFile("file.json", "{}");

        using var response = await site.Client.SendAsync(new HttpRequestMessage(new HttpMethod(method), path) { Content = new StringContent("x") });

        Assert.Equal(expected, response.StatusCode);
        // The status alone would not show that a refused DELETE or PUT left the file in place.
        Assert.True(File.Exists(Path.Combine(site.Root, "file.json")));
    }
}
