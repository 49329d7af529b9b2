/*
 * Checks that requests cannot read files outside the served folder, at two levels: raw HTTP
 * requests against a running server, and direct calls to ContentFolder.TryResolve. Both place a
 * known file next to the root first, so that a path that got out would find something to read.
 */
using ContentServer;

namespace Tools.Tests.ContentServer;

/// <summary>The secret file sits beside the served folder; no request may read it.</summary>
public sealed class PathEscapeTests
{
    private const string Secret = "outside the root";

    /// <summary>
    /// The escapes %2e, %2f and %5c stand for a dot, a slash and a backslash. The {outside} mark is
    /// replaced by the absolute path of the secret file.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/sub/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/%2E%2E/%2E%2E/secret.txt")]
    [InlineData("/..%2fsecret.txt")]
    [InlineData("/sub/..%5c..%5csecret.txt")]
    [InlineData("//{outside}")]
    [InlineData("/%2f{outside}")]
    [InlineData("/C:/secret.txt")]
    public async Task Requests_that_leave_the_root_get_404(string target)
    {
        await using var site = await TestSite.StartAsync();
        site.WriteFile("sub/inside.txt", "inside");
        var outside = WriteSecret(site);

        // The rows bring their own leading slashes, so those of the absolute path are trimmed.
        // SendRawAsync is needed because HttpClient would fold the dot segments before sending.
        var (status, body) = await site.SendRawAsync(target.Replace("{outside}", outside.TrimStart('/'), StringComparison.Ordinal));

        Assert.Equal(404, status);
        Assert.DoesNotContain(Secret, body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Dot_segments_that_stay_inside_are_folded_by_the_http_layer()
    {
        await using var site = await TestSite.StartAsync();
        site.WriteFile("inside.txt", "inside");

        // No folder named sub is created here, so the answer shows that the path is folded before
        // any file is looked up.
        var (status, body) = await site.SendRawAsync("/sub/../inside.txt");

        Assert.Equal((200, "inside"), (status, body));
    }

    // The folder's own check, below the HTTP layer's normalisation: it must hold even for
    // paths that Kestrel would never pass on.
    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("sub/../../secret.txt")]
    [InlineData("..\\secret.txt")]
    [InlineData("sub\\..\\..\\secret.txt")]
    [InlineData("{outside}")]
    [InlineData("/{outside}")]
    [InlineData("sub//inside.txt")]
    [InlineData("sub/./inside.txt")]
    [InlineData("sub/inside.txt\0")]
    [InlineData("c:inside.txt")]
    [InlineData("")]
    [InlineData("/")]
    public async Task The_content_folder_accepts_only_plain_relative_names(string requestPath)
    {
        await using var site = await TestSite.StartAsync();
        site.WriteFile("sub/inside.txt", "inside");
        var outside = WriteSecret(site);
        var folder = new ContentFolder(site.Root);

        Assert.False(folder.TryResolve(requestPath.Replace("{outside}", outside, StringComparison.Ordinal), out _));
        // A plain name must still resolve, or a folder that refused everything would pass.
        Assert.True(folder.TryResolve("/sub/inside.txt", out var inside));
        Assert.Equal(Path.Combine(site.Root, "sub", "inside.txt"), inside);
    }

    private static string WriteSecret(TestSite site)
    {
        // Folder is the parent of Root, so ../secret.txt seen from the root is exactly this file.
        var path = Path.Combine(site.Folder, "secret.txt");
        File.WriteAllText(path, Secret);
        return path;
    }
}
