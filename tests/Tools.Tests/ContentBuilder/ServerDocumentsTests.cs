/*
 * Checks how files under the content's documents folder reach the server folder. They are served
 * at their path below documents and kept out of the package, and a JSON document that the client
 * could not read stops the build. Each case has its own fixture and builds with withServer set.
 */
using ContentBuilder;

namespace Tools.Tests.ContentBuilder;

public sealed class ServerDocumentsTests : IDisposable
{
    private readonly ContentFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void Documents_are_served_at_their_own_path_and_stay_out_of_the_package()
    {
        fixture.Bundle("a")
            .With("documents/serverlist/1001/dev/serverlist.json", "{\"servers\":[]}")
            .With("documents/notice/1001/dev/notice.txt", "hello");

        fixture.Build(withServer: true);

        Assert.Equal("{\"servers\":[]}", File.ReadAllText(Path.Combine(fixture.Server, "serverlist/1001/dev/serverlist.json")));
        Assert.Equal("hello", File.ReadAllText(Path.Combine(fixture.Server, "notice/1001/dev/notice.txt")));
        // Looks for the folder instead of the file, so not even an empty notice folder may be left
        // in the package.
        Assert.False(Directory.Exists(Path.Combine(fixture.Package, "notice")));
    }

    /// <summary>
    /// The first two texts, with a comment and with a trailing comma, are not strict JSON. The
    /// third is valid JSON, but its root is an array and not an object.
    /// </summary>
    [Theory]
    [InlineData("{ // a comment\n \"servers\": [] }")]
    [InlineData("{ \"servers\": [], }")]
    [InlineData("[1, 2]")]
    public void A_json_document_the_client_cannot_read_stops_the_build_with_its_name(string text)
    {
        fixture.Bundle("a").With("documents/maintain/maintain.json", text);

        var failure = Assert.Throws<ContentException>(() => fixture.Build(withServer: true));

        // The message must give the path from the content folder with forward slashes, so the
        // author can find the file.
        Assert.Contains("content/documents/maintain/maintain.json", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_sample_documents_are_built()
    {
        fixture.Build(ContentFixture.RepositoryContent, withServer: true);

        foreach (var name in new[] { "serverlist/1001/dev/serverlist.json", "notice/1001/dev/notice.txt", "maintain/1001/dev/maintain.json" })
        {
            Assert.True(File.Exists(Path.Combine(fixture.Server, name)), name);
        }
    }
}
