/*
 * Checks that the documents folder is copied into one server folder per mirror named in the
 * channel URLs, and that a rebuild replaces only folders the builder made. WithDocuments writes
 * the same sources each time, so the tests can call it before every build.
 */
using ContentBuilder;

namespace Tools.Tests.ContentBuilder;

public sealed class MirrorFoldersTests : IDisposable
{
    /// <summary>
    /// Three URLs name two mirrors: m1 stands under both channels and must come out once.
    /// </summary>
    private const string LocalConfig = """
        { "formal": { "channelUrl": { "nosdk": ["http://cdn.example/m1/", "http://cdn.example/m2/"], "editor": ["http://cdn.example/m1/"] } } }
        """;

    private readonly ContentFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    private ContentFixture WithDocuments() => fixture.Bundle("a")
        .With("res/LocalConfig.json", LocalConfig)
        .With("documents/notice/1001/dev/notice.txt", "hello");

    [Fact]
    public void Each_mirror_of_the_channel_urls_serves_the_folder_as_its_url_names_it()
    {
        WithDocuments().Build(withServer: true);

        foreach (var mirror in new[] { "m1", "m2" })
        {
            Assert.Equal("hello", File.ReadAllText(Path.Combine(fixture.Server, mirror, "notice/1001/dev/notice.txt")));
            // Neither mirror may be nested inside the other, as in m1/m2.
            Assert.False(Directory.Exists(Path.Combine(fixture.Server, mirror, mirror == "m1" ? "m2" : "m1")));
        }

        Assert.Equal(new[] { "m1", "m2" }, global::ContentBuilder.Outputs.MirrorFolders.Read(fixture.Content));
    }

    [Fact]
    public void A_second_build_replaces_the_mirrors_and_a_folder_the_builder_did_not_make_stops_it()
    {
        WithDocuments().Build(withServer: true);
        // This run meets the m1 and m2 left by the first and must accept them as its own.
        WithDocuments().Build(withServer: true);
        Assert.Equal("hello", File.ReadAllText(Path.Combine(fixture.Server, "m2", "notice/1001/dev/notice.txt")));

        // Recreating m2 by hand keeps the name but loses whatever the builder had put there.
        Directory.Delete(Path.Combine(fixture.Server, "m2"), recursive: true);
        Directory.CreateDirectory(Path.Combine(fixture.Server, "m2"));
        File.WriteAllText(Path.Combine(fixture.Server, "m2", "mine.txt"), "not the builder's");

        var failure = Assert.Throws<ContentException>(() => WithDocuments().Build(withServer: true));
        Assert.Contains("'m2' that the builder did not make", failure.Message, StringComparison.Ordinal);
        // The refusal must come before anything in the folder is deleted.
        Assert.True(File.Exists(Path.Combine(fixture.Server, "m2", "mine.txt")));
    }
}
