/*
 * Checks how the loopback content server answers plain file requests: status, headers, body, byte
 * ranges and the conditions for starting. Most tests write a file through TestSite, which returns
 * the bytes it wrote, and compare the response with those bytes. Where the method or the query
 * matters, the server's request log is read after the response has arrived. The last two tests
 * call LoopbackContentServer.StartAsync directly, because there the start itself must fail.
 */
using System.Net;
using System.Net.Http.Headers;
using ContentServer;

namespace Tools.Tests.ContentServer;

public sealed class FileServingTests
{
    /// <summary>
    /// Lengths are counted in bytes, not characters: the two characters of the notice are six bytes
    /// in UTF-8. The unknown extension .9 falls back to a binary type that carries no charset.
    /// </summary>
    [Theory]
    [InlineData("config.json", "{\"v\":1}", "application/json", "utf-8")]
    [InlineData("notice.txt", "公告", "text/plain", "utf-8")]
    [InlineData("sub/bundle.9", "bytes", "application/octet-stream", null)]
    public async Task Get_serves_the_file_with_its_length_and_content_type(string path, string content, string mediaType, string? charset)
    {
        await using var site = await TestSite.StartAsync();
        var bytes = site.WriteFile(path, content);

        using var response = await site.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(bytes, await response.Content.ReadAsByteArrayAsync());
        Assert.Equal(bytes.Length, response.Content.Headers.ContentLength);
        Assert.Equal(mediaType, response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(charset, response.Content.Headers.ContentType?.CharSet);
    }

    [Fact]
    public async Task Head_gives_the_headers_of_get_without_a_body()
    {
        await using var site = await TestSite.StartAsync();
        site.WritePattern("big.9", 5000);

        using var response = await site.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, "big.9"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The header announces the 5000 bytes a GET would send, although none follow.
        Assert.Equal(5000, response.Content.Headers.ContentLength);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
        Assert.Equal("HEAD", Assert.Single(site.Server.Requests).Method);
    }

    [Theory]
    [InlineData("?123", "123")]
    [InlineData("?v=7&x=%20", "v=7&x=%20")]
    [InlineData("", "")]
    public async Task The_query_does_not_choose_the_file_but_is_logged(string query, string logged)
    {
        await using var site = await TestSite.StartAsync();
        var bytes = site.WriteFile("file.json", "[1]");

        Assert.Equal(bytes, await site.Client.GetByteArrayAsync("file.json" + query));

        var record = Assert.Single(site.Server.Requests);
        // The log keeps the query without its question mark and still percent-encoded, so %20 is
        // not turned into a space, and it gives the path a leading slash.
        Assert.Equal(("GET", "/file.json", logged), (record.Method, record.Path, record.Query));
    }

    /// <summary>
    /// The folder sub exists, because a file is written into it, but asking for a folder gives 404
    /// and not a listing.
    /// </summary>
    [Theory]
    [InlineData("missing.json")]
    [InlineData("sub")]
    [InlineData("")]
    public async Task Anything_but_an_existing_file_is_404(string path)
    {
        await using var site = await TestSite.StartAsync();
        site.WriteFile("sub/a.txt", "a");

        using var response = await site.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// Both ends of a range are inclusive, so 10-19 is ten bytes. A form like -5 means the last
    /// five, 95 to 99 of 100, and ends beyond the file are clamped: 95-1000 gives 95-99. A start at
    /// 100 is just past the last byte and gets 416. Several ranges, a reversed range and a foreign
    /// unit are ignored, and the whole file is sent with 200.
    /// </summary>
    [Theory]
    [InlineData("bytes=10-19", 206, "bytes 10-19/100", 10, 10)]
    [InlineData("bytes=90-", 206, "bytes 90-99/100", 90, 10)]
    [InlineData("bytes=-5", 206, "bytes 95-99/100", 95, 5)]
    [InlineData("bytes=-500", 206, "bytes 0-99/100", 0, 100)]
    [InlineData("bytes=95-1000", 206, "bytes 95-99/100", 95, 5)]
    [InlineData("bytes=0-0", 206, "bytes 0-0/100", 0, 1)]
    [InlineData("bytes=100-", 416, "bytes */100", 0, 0)]
    [InlineData("bytes=-0", 416, "bytes */100", 0, 0)]
    [InlineData("bytes=0-1,5-6", 200, null, 0, 100)]
    [InlineData("bytes=5-2", 200, null, 0, 100)]
    [InlineData("pages=1-2", 200, null, 0, 100)]
    public async Task Range_requests_get_one_slice_or_416(string range, int status, string? contentRange, int start, int length)
    {
        await using var site = await TestSite.StartAsync();
        var bytes = site.WritePattern("data.9", 100);
        using var request = new HttpRequestMessage(HttpMethod.Get, "data.9");
        // The typed Range header would reject rows such as 5-2 on the client side, so the text is
        // added unvalidated to reach the server as written.
        request.Headers.TryAddWithoutValidation("Range", range);

        using var response = await site.Client.SendAsync(request);

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(contentRange, response.Content.Headers.TryGetValues("Content-Range", out var values) ? values.Single() : null);
        var body = await response.Content.ReadAsByteArrayAsync();
        // For the 416 rows start and length are both 0, so this also demands an empty body.
        Assert.Equal(bytes.AsSpan(start, length).ToArray(), body);
        Assert.Equal(length, response.Content.Headers.ContentLength);
    }

    [Fact]
    public async Task Any_range_of_an_empty_file_is_416()
    {
        await using var site = await TestSite.StartAsync();
        site.WriteFile("empty.9", []);
        using var request = new HttpRequestMessage(HttpMethod.Get, "empty.9");
        // A null start makes this a suffix range, bytes=-10. A file of 100 bytes would answer it
        // with its last ten, but an empty file has no byte to give.
        request.Headers.Range = new RangeHeaderValue(null, 10);

        using var response = await site.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
    }

    [Fact]
    public async Task The_server_listens_on_loopback_and_its_base_url_ends_in_a_slash()
    {
        await using var site = await TestSite.StartAsync();

        Assert.Equal("127.0.0.1", site.Server.BaseUri.Host);
        Assert.EndsWith("/", site.Server.BaseUrl, StringComparison.Ordinal);
        // TestSite names no port, so the server has to report the one it was really given; a
        // client cannot connect to port 0.
        Assert.NotEqual(0, site.Server.Port);
    }

    [Fact]
    public async Task Starting_on_a_port_in_use_fails_with_an_io_error()
    {
        await using var site = await TestSite.StartAsync();

        // The first site holds the port until it is disposed at the end of the test. The folder is
        // valid, so the port is what makes the second start fail.
        await Assert.ThrowsAnyAsync<IOException>(() => LoopbackContentServer.StartAsync(site.Root, site.Server.Port));
    }

    [Fact]
    public async Task Starting_on_a_missing_folder_fails()
    {
        var missing = Path.Combine(Path.GetTempPath(), "content-server-missing-" + Guid.NewGuid().ToString("N"));

        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => LoopbackContentServer.StartAsync(missing));
    }
}
