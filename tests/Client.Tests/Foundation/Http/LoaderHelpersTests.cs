/*
 * Checks two kinds of helper: text functions that strip an address for the log or add a version to
 * it, and a background writer of cached bodies. The writer tests queue work on files under the
 * test world's folder, wait for WhenIdle and only then look at the disk. The world is disposed
 * after each case.
 */
using Client.Tests.Support;
using Orvane;

namespace Client.Tests.Foundation.Http;

public sealed class LoaderHelpersTests : IDisposable
{
    private readonly ClientWorld world = new(withScheduler: false);

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData("http://h/a.json?token=abc", "http://h/a.json")]
    [InlineData("https://user:pass@h:8080/a/b?x#y", "https://h:8080/a/b")]
    [InlineData("http://h/a#frag", "http://h/a")]
    [InlineData("no scheme?q", "no scheme")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Addresses_are_logged_without_query_fragment_or_user(string? url, string logged)
    {
        Assert.Equal(logged, UrlText.ForLog(url));
    }

    /// <summary>
    /// A null or empty version leaves the path bare, without a trailing question mark. Escaping
    /// turns "1&amp;evil=2" into "1%26evil%3D2", so a version cannot add parameters of its own.
    /// </summary>
    [Theory]
    [InlineData("http://h/a", null, "http://h/a")]
    [InlineData("http://h/a", "", "http://h/a")]
    [InlineData("http://h/a", "7", "http://h/a?7")]
    [InlineData("http://h/a", "0123456789ABCDEF", "http://h/a?0123456789ABCDEF")]
    [InlineData("http://h/a", "1&evil=2", "http://h/a?1%26evil%3D2")]
    public void The_version_goes_out_as_an_escaped_query(string path, string? version, string url)
    {
        Assert.Equal(url, UrlText.WithVersion(path, version));
    }

    [Fact]
    public void Body_writes_and_deletes_of_one_file_happen_in_the_order_given()
    {
        var writer = new CacheBodyWriter();
        var path = Path.Combine(world.Root, "a.json");
        // Four megabytes make the first write slow enough that three bytes written out of order
        // would likely be overwritten or deleted.
        var big = new byte[4 * 1024 * 1024];

        writer.Write(path, big);
        writer.Delete(path);
        writer.Write(path, [1, 2, 3]);
        var idle = writer.WhenIdle();
        // Waits in real time, with a limit so that a stuck writer fails the test.
        Assert.True(SpinWait.SpinUntil(() => idle.IsCompleted, TimeSpan.FromSeconds(20)));

        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.False(writer.IsBusy(path));
        Assert.False(File.Exists(path + CacheBodyWriter.PartialSuffix));
    }

    [Fact]
    public void A_deletion_behind_a_write_leaves_no_file()
    {
        var writer = new CacheBodyWriter();
        var path = Path.Combine(world.Root, "b.json");

        writer.Write(path, new byte[1024 * 1024]);
        writer.Delete(path);
        var idle = writer.WhenIdle();
        Assert.True(SpinWait.SpinUntil(() => idle.IsCompleted, TimeSpan.FromSeconds(20)));

        Assert.False(File.Exists(path));
    }
}
