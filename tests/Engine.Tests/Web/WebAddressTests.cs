/*
 * Checks how a WebAddress sorts an address into a remote Uri or a local file path, and which
 * addresses it refuses. The constructor allows one subfolder, 98, of a temporary folder, which
 * leaves the rest of that folder as forbidden ground for the refusal cases. xUnit builds a new
 * instance for each case, so no allowed folder carries over from one to the next.
 */
using Engine.Web;

namespace Engine.Tests.Web;

public sealed class WebAddressTests : IDisposable
{
    private readonly string allowed = Directory.CreateTempSubdirectory("web-address-").FullName;
    private readonly WebAddress addresses = new();

    public WebAddressTests() => addresses.AllowFileFolder(Path.Combine(allowed, "98"));

    public void Dispose() => Directory.Delete(allowed, recursive: true);

    [Theory]
    [InlineData("http://127.0.0.1:8080/a/b.json?7")]
    [InlineData("https://cdn.example.invalid/list.json")]
    public void Http_and_https_addresses_are_remote(string url)
    {
        var (remote, file) = addresses.Resolve(url);

        Assert.Equal(new Uri(url), remote);
        Assert.Null(file);
    }

    [Fact]
    public void A_file_address_inside_an_allowed_folder_names_that_file()
    {
        var (remote, file) = addresses.Resolve("file://" + allowed + "/98/a%20b.json");

        Assert.Null(remote);
        Assert.Equal(Path.Combine(allowed, "98", "a b.json"), file);
    }

    /// <summary>
    /// The cases climb out with plain dots, climb out with slashes escaped as %2F, and name the
    /// parent folder directly. The folder 980 begins with the same text as the allowed 98, so a
    /// bare prefix comparison would let it in.
    /// </summary>
    [Theory]
    [InlineData("/98/../secret.txt")]
    [InlineData("/98%2F..%2Fsecret.txt")]
    [InlineData("/980/neighbour.txt")]
    [InlineData("/secret.txt")]
    public void A_file_address_that_leaves_the_allowed_folders_is_refused(string suffix)
    {
        Assert.ThrowsAny<Exception>(() => addresses.Resolve("file://" + allowed + suffix));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/a")]
    [InlineData("javascript:alert(1)")]
    [InlineData("relative/a.json")]
    [InlineData("")]
    public void Other_schemes_and_relative_addresses_are_refused(string url)
    {
        Assert.ThrowsAny<Exception>(() => addresses.Resolve(url));
    }

    [Fact]
    public void Posts_go_to_http_or_https_only()
    {
        Assert.Equal("http", WebAddress.Remote("http://127.0.0.1/x").Scheme);
        // Throws wants exactly ArgumentException, while the ThrowsAny checks above accept any
        // exception type.
        Assert.Throws<ArgumentException>(() => WebAddress.Remote("file:///tmp/x"));
    }
}
