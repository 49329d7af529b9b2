/*
 * Pins down how the downloader's disk cache decides between a stored body and the server. Most
 * tests serve files from a local site, fetch through a helper that waits for both the answer and
 * the cache writes, then compare request counts, the cache folder and the JSON list of names and
 * versions. Tests that prepare the list write it before they first touch the loader. A second
 * class swaps the site for a scripted web service, so that a cache read can be made to fail on
 * demand.
 */
using Client.Tests.Support;
using Engine.Json;
using Orvane;

namespace Client.Tests.Foundation.Http;

public sealed class QsWWWLoaderCacheTests : IDisposable
{
    private readonly LoaderRig rig = new();
    private readonly List<(bool Ok, byte[]? Bytes)> completions = new();

    public void Dispose() => rig.Dispose();

    private QsWWWLoader Loader => rig.Loader;

    /// <summary>
    /// Holds a JSON array of objects with "name" and "ver"; the bodies lie beside it under their
    /// plain file names.
    /// </summary>
    private string ListFile => Path.Combine(rig.CacheFolder, "98.99");

    /// <summary>Fetches <paramref name="relativePath"/> with the cache allowed and waits for the answer and the cache writes.</summary>
    private (bool Ok, byte[]? Bytes) Fetch(string relativePath, string? version, bool fromCache = true)
    {
        // Taken before the call, so that an answer given inside Download itself still counts as
        // the new one.
        var before = completions.Count;
        Loader.Download(rig.Site.Url(relativePath), (_, ok, bytes) => completions.Add((ok, bytes)), null, version, fromCache);
        rig.RunUntil(() => completions.Count > before);
        // Bodies reach the disk after the callback, so tests that look at files or fetch again
        // must wait here first.
        rig.AwaitCacheWrites();
        return completions[^1];
    }

    /// <summary>
    /// ToDictionary throws on a repeated name, so each use also checks that the list holds a name
    /// once.
    /// </summary>
    private Dictionary<string, string> ListedEntries() =>
        JNode.Parse(File.ReadAllText(ListFile)).Elements.ToDictionary(static e => e["name"].AsString, static e => e["ver"].AsString);

    [Fact]
    public void A_stored_body_answers_the_same_file_and_version_without_the_server()
    {
        var body = rig.Site.Serve("docs/notice.txt", 800);
        Loader.UseCache = true;
        rig.EnableLogging();

        Fetch("docs/notice.txt", "7");
        var again = Fetch("docs/notice.txt", "7");

        Assert.Equal(body, again.Bytes);
        // Two fetches but one request: the second answer can only have come from the cache.
        Assert.Equal(1, rig.Site.Server.CountRequests("docs/notice.txt"));
        Assert.Equal(body, File.ReadAllBytes(Path.Combine(rig.CacheFolder, "notice.txt")));
        Assert.Equal(new Dictionary<string, string> { ["notice.txt"] = "7" }, ListedEntries());
        Assert.Contains("从缓存读取 file://" + rig.CacheFolder + "/notice.txt", rig.Lines());
    }

    [Fact]
    public void Paths_ending_in_the_same_file_name_share_one_slot_and_the_version_decides()
    {
        // The bodies have different lengths, 10 and 20 bytes, so the assertions can tell which one
        // occupies the slot. Both paths map to the key "list.json"; version 8 does not match the
        // stored 7, so the second fetch goes to the server and replaces body and version.
        rig.Site.Serve("a/list.json", 10);
        var other = rig.Site.Serve("b/list.json", 20);
        Loader.UseCache = true;

        Fetch("a/list.json", "7");
        var newer = Fetch("b/list.json", "8");

        Assert.Equal(other, newer.Bytes);
        Assert.Equal("8", Loader.CachedVersion("list.json"));
        Assert.Equal(other, File.ReadAllBytes(Path.Combine(rig.CacheFolder, "list.json")));
        Assert.Equal(2, rig.Site.Server.Requests.Count);
    }

    /// <summary>
    /// The limit is inclusive: 1024 * 1024 = 1048576 bytes are stored, one byte more is not. A body
    /// that is refused leaves no list file either, so the list never names a file that was not
    /// written.
    /// </summary>
    [Theory]
    [InlineData(1048576, true)]
    [InlineData(1048577, false)]
    public void Only_bodies_up_to_the_file_limit_are_stored(int length, bool stored)
    {
        rig.Site.Serve("big.bin", length);
        Loader.UseCache = true;

        Fetch("big.bin", "1");

        Assert.Equal(stored, File.Exists(Path.Combine(rig.CacheFolder, "big.bin")));
        Assert.Equal(stored, File.Exists(ListFile));
    }

    [Fact]
    public void With_the_switch_off_nothing_is_written_though_an_earlier_list_is_read()
    {
        Directory.CreateDirectory(rig.CacheFolder);
        File.WriteAllText(ListFile, """[{"name":"old.json","ver":"3"}]""");
        rig.Site.Serve("docs/new.json", 10);

        // UseCache is left untouched here, so this also relies on the switch being off in a new
        // rig.
        Fetch("docs/new.json", "1");

        Assert.Equal("3", Loader.CachedVersion("old.json"));
        Assert.Equal(["98.99"], Directory.GetFiles(rig.CacheFolder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_request_that_does_not_allow_the_cache_neither_reads_nor_fills_it()
    {
        rig.Site.Serve("docs/a.json", 10);
        Loader.UseCache = true;

        Fetch("docs/a.json", "1", fromCache: false);
        Fetch("docs/a.json", "1", fromCache: false);

        Assert.Equal(2, rig.Site.Server.CountRequests("docs/a.json"));
        // GetFiles throws when the folder is missing, so this needs the cache folder to exist and
        // be empty.
        Assert.Empty(Directory.GetFiles(rig.CacheFolder));
    }

    [Fact]
    public void The_eleventh_key_clears_the_store_and_only_its_body_stays_unlisted()
    {
        Loader.UseCache = true;
        // Ten different keys fit, and all of them are listed before the next one arrives.
        for (var i = 1; i <= 10; i++)
        {
            rig.Site.Serve($"f{i}.json", 10);
            Fetch($"f{i}.json", "1");
        }

        Assert.Equal(10, ListedEntries().Count);
        rig.Site.Serve("f11.json", 10);

        Fetch("f11.json", "1");

        // The eleventh key empties the map and deletes the ten bodies and the list file. Its own
        // body is written afterwards but gets no entry, so no cached version is known for it.
        Assert.Equal(["f11.json"], Directory.GetFiles(rig.CacheFolder).Select(Path.GetFileName));
        Assert.Null(Loader.CachedVersion("f11.json"));
    }

    [Fact]
    public void ClearCache_deletes_the_list_and_the_listed_bodies_and_keeps_the_folder()
    {
        Loader.UseCache = true;
        rig.Site.Serve("a.json", 10);
        Fetch("a.json", "1");
        // A file the list does not name is left alone: clearing goes by the entries, not by the
        // folder's content.
        File.WriteAllText(Path.Combine(rig.CacheFolder, "stranger.txt"), "x");

        Loader.ClearCache();
        rig.AwaitCacheWrites();

        Assert.Equal(["stranger.txt"], Directory.GetFiles(rig.CacheFolder).Select(Path.GetFileName));
        Assert.Null(Loader.CachedVersion("a.json"));
    }

    [Fact]
    public void ClearCache_with_an_empty_map_deletes_only_the_list_file()
    {
        Directory.CreateDirectory(rig.CacheFolder);
        File.WriteAllText(ListFile, "[]");
        File.WriteAllText(Path.Combine(rig.CacheFolder, "a.json"), "x");

        Loader.ClearCache();

        // Nothing waits for the writer here, so the list file must be gone by the time ClearCache
        // returns. The body stays because no entry names it.
        Assert.Equal(["a.json"], Directory.GetFiles(rig.CacheFolder).Select(Path.GetFileName));
    }

    /// <summary>
    /// Four kinds of damage: no text, text that is not JSON, an object where an array is expected,
    /// and a name listed twice. The last two name the requested version "1", so a lenient reader
    /// could wrongly serve the stale body.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("""{"name":"a.json","ver":"1"}""")]
    [InlineData("""[{"name":"a.json","ver":"1"},{"name":"a.json","ver":"2"}]""")]
    public void A_damaged_list_is_treated_as_an_empty_cache_and_deleted(string content)
    {
        Directory.CreateDirectory(rig.CacheFolder);
        File.WriteAllText(ListFile, content);
        File.WriteAllText(Path.Combine(rig.CacheFolder, "a.json"), "stale");
        rig.Site.Serve("a.json", 10);
        Loader.UseCache = true;

        var fetched = Fetch("a.json", "1");

        Assert.True(fetched.Ok);
        Assert.Equal(1, rig.Site.Server.CountRequests("a.json"));
        Assert.Contains("WWWLoader cache 列表损坏, 已删除", rig.Lines());
        // The list is rebuilt from the fresh download, so damage costs one request and does not
        // switch the cache off.
        Assert.Equal(new Dictionary<string, string> { ["a.json"] = "1" }, ListedEntries());
    }

    /// <summary>
    /// Rejected are names with a path separator or a drive colon, the list file's own name, a lone
    /// dot and the empty name. Such an entry could otherwise lead reads and deletions outside the
    /// folder or onto the list itself.
    /// </summary>
    [Theory]
    [InlineData("../outside.json")]
    [InlineData("/etc/passwd")]
    [InlineData("sub/inner.json")]
    [InlineData("a\\\\b.json")]
    [InlineData("c:x.json")]
    [InlineData("98.99")]
    [InlineData(".")]
    [InlineData("")]
    public void Names_read_back_from_the_list_are_plain_file_names_inside_the_cache_only(string name)
    {
        Directory.CreateDirectory(rig.CacheFolder);
        File.WriteAllText(ListFile, $$"""[{"name":"{{name}}","ver":"1"},{"name":"ok.json","ver":"2"}]""");

        Loader.UseCache = true;

        // The C# literal holds two backslashes, which JSON reads as one, so the lookup needs the
        // name with one backslash.
        Assert.Null(Loader.CachedVersion(name.Replace("\\\\", "\\", StringComparison.Ordinal)));
        // A bad entry is dropped alone; its neighbours stay usable, unlike a list damaged as a
        // whole.
        Assert.Equal("2", Loader.CachedVersion("ok.json"));
        Assert.Contains(rig.Lines(), line => line.StartsWith("WWWLoader cache 列表项无效", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("docs/98.99")]
    [InlineData("docs/98.99.tmp")]
    [InlineData("docs/")]
    [InlineData("docs/x.json~98")]
    public void A_request_whose_file_name_is_no_usable_key_is_not_cached(string relativePath)
    {
        // Mapped as a route because "docs/" names no file that could be laid on disk.
        rig.Site.Server.MapGet("/" + relativePath, _ => ContentServer.ContentReply.Text("body"));
        Loader.UseCache = true;

        var fetched = Fetch(relativePath, "1");

        // An unusable key only rules out storing; the download itself still succeeds.
        Assert.True(fetched.Ok);
        Assert.False(File.Exists(ListFile));
        Assert.Empty(Directory.GetFiles(rig.CacheFolder));
    }

    [Fact]
    public void Keys_are_the_file_name_before_the_query()
    {
        // The query has to be cut off before the last slash is looked for, or "?x=/y" would give
        // the key "y".
        Assert.Equal("list.json", QsWWWLoader.cacheKeyOf("http://h/a/list.json?x=/y"));
        Assert.Equal("list.json", QsWWWLoader.cacheKeyOf("list.json"));
        Assert.Null(QsWWWLoader.cacheKeyOf("http://h/a/"));
        // Without its query the last segment is "..", which would point at the parent folder, so
        // there is no key.
        Assert.Null(QsWWWLoader.cacheKeyOf("http://h/a/..?v"));
    }
}

/// <summary>A cached body that cannot be read: the server answers instead, and only its outcome reaches the callers.</summary>
public sealed class QsWWWLoaderCacheReadTests : IDisposable
{
    private readonly ScriptedWebService web = new();
    private readonly LoaderRig rig;

    public QsWWWLoaderCacheReadTests() => rig = new LoaderRig(web);

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_failed_cache_read_deletes_the_file_and_goes_on_from_the_server()
    {
        Directory.CreateDirectory(rig.CacheFolder);
        var cached = Path.Combine(rig.CacheFolder, "list.json");
        File.WriteAllText(cached, "old");
        File.WriteAllText(Path.Combine(rig.CacheFolder, "98.99"), """[{"name":"list.json","ver":"7"}]""");
        var loader = rig.Loader;
        loader.UseCache = true;
        var completions = new List<(bool Ok, byte[]? Bytes)>();

        // The version matches the listed "7", so the first transfer is a file address, not a
        // server one.
        loader.Download("http://h/list.json", (_, ok, bytes) => completions.Add((ok, bytes)), null, "7", fromCache: true);
        Assert.StartsWith("file://", web.Last.Url, StringComparison.Ordinal);
        web.Last.Fail("unreadable");
        // The loader notices the failure only as frames pass; the step lets its worker move on to
        // the server.
        rig.StepSeconds(0.2);

        Assert.False(File.Exists(cached));
        Assert.Equal("http://h/list.json?7", web.Last.Url);
        // The failed read stays hidden from the caller, who gets a single completion once the
        // server has answered.
        Assert.Empty(completions);
        Assert.Contains(rig.Lines(), line => line.StartsWith("cache 转从服务器拉,list.json,", StringComparison.Ordinal));
        web.Last.Succeed([4, 2]);
        rig.StepSeconds(0.2);

        Assert.True(Assert.Single(completions).Ok);
        Assert.Equal([4, 2], completions[0].Bytes);
    }
}
