/*
 * Checks what a build writes to the server folder for downloads: the background list with the
 * files it names, and the app package with its description. Two tests build the repository's own
 * content and compare sizes and hashes with the bytes on disk, so they depend on that content; the
 * last one uses a small made-up folder to provoke a fault.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using global::ContentBuilder;
using global::ContentBuilder.Outputs;

namespace Tools.Tests.ContentBuilder;

/// <summary>The content server's background list with its bundles and the app package, built from the repository's content.</summary>
public sealed class DownloadFormsTests : IDisposable
{
    private readonly ContentFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Gives upper-case hex, and the comparisons are case-sensitive, so the written hashes must be
    /// upper case too.
    /// </summary>
    private static string Md5(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes));

    [Fact]
    public void Every_listed_background_file_is_served_with_the_size_and_md5_the_list_gives()
    {
        fixture.Build(ContentFixture.RepositoryContent, withServer: true);

        var list = JsonNode.Parse(File.ReadAllText(Path.Combine(fixture.Server, BackgroundDownloadForm.ListName)))!.AsObject();
        Assert.NotNull(list["urls"]);
        var files = list["files"]!.AsArray();
        // Pins one known entry, so an empty list cannot pass by skipping the loop.
        Assert.Contains(files, f => (string)f!["res"]! == "japanese/ui_title.9");
        foreach (var file in files)
        {
            // The version is part of the path: a file with version 3 is read from the folder whose
            // name ends in 3, under its 'res' name.
            var served = File.ReadAllBytes(Path.Combine(fixture.Server, BackgroundDownloadForm.FilesFolder + (int)file!["ver"]! + "/" + (string)file["res"]!));
            Assert.Equal((string)file["md5"]!, Md5(served));
            Assert.Equal((int)file["size"]!, served.Length);
        }
    }

    [Fact]
    public void The_app_package_is_described_by_its_md5_and_size_and_is_the_same_on_every_build()
    {
        fixture.Build(ContentFixture.RepositoryContent, withServer: true);
        var folder = Path.Combine(fixture.Server, "app", "2");
        var package = File.ReadAllBytes(Path.Combine(folder, AppPackageForm.PackageFileName));
        var info = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, AppPackageForm.DescriptionFileName)))!;

        Assert.Equal(Md5(package), (string)info["appMd5"]!);
        Assert.Equal(package.Length, (int)info["appSize"]!);
        // Making the package again from the same version and text must give identical bytes; a
        // time stamp inside it would break this.
        Assert.Equal(package, AppPackageForm.Package(2, "Orvane sample client, app version 2"));
    }

    [Fact]
    public void A_background_entry_that_names_no_bundle_is_a_content_fault()
    {
        fixture.Bundle("a").With(BackgroundDownloadForm.SourceName, "{\"version\":1,\"files\":[{\"res\":\"missing\"}]}");

        var fault = Assert.Throws<ContentException>(() => fixture.Build(withServer: true));
        Assert.Contains("missing", fault.Message, StringComparison.Ordinal);
    }
}
