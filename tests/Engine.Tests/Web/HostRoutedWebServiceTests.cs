using Engine.Web;

namespace Engine.Tests.Web;

public sealed class HostRoutedWebServiceTests
{
    private static readonly HostRoutedWebService Routes =
        new(new HttpWebService(), "cdn.orvane.local", new Uri("http://127.0.0.1:9000/root"));

    [Theory]
    [InlineData("http://cdn.orvane.local/m1/a.json?3", "http://127.0.0.1:9000/root/m1/a.json?3")]
    [InlineData("https://CDN.orvane.local/x", "http://127.0.0.1:9000/root/x")]
    [InlineData("http://cdn.orvane.local", "http://127.0.0.1:9000/root/")]
    [InlineData("http://other.host/m1/a.json", "http://other.host/m1/a.json")]
    [InlineData("http://cdn.orvane.local.evil/a", "http://cdn.orvane.local.evil/a")]
    [InlineData("file:///tmp/cdn.orvane.local/a", "file:///tmp/cdn.orvane.local/a")]
    [InlineData("not a url", "not a url")]
    public void Only_the_routed_host_goes_to_the_target(string url, string sent) => Assert.Equal(sent, Routes.Route(url));

    [Fact]
    public void The_target_is_an_http_server() =>
        Assert.Throws<ArgumentException>(() => new HostRoutedWebService(new HttpWebService(), "a", new Uri("file:///tmp/")));
}
