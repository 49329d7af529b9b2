/*
 * Checks the builder's writers for bundle sources: a folder with its file list, the built-in pack
 * and zip containers. Each test writes bundles with a builder class and reads the result back as
 * JSON, as raw bytes or through client code. Where builder and client each hold the same constant,
 * the two are compared, so neither can change alone. The world supplies the folders and is
 * disposed after each test, as xUnit makes a new instance of the class per test.
 */
using ContentBuilder.Sources;
using Engine.Json;
using Orvane;

namespace Client.Tests.Resources;

/// <summary>The builder's side of the bundle-source forms, where the client has no reader of its own to round-trip with.</summary>
public sealed class BundleSourceWritersTests : IDisposable
{
    private readonly SourcesWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_file_list_names_each_served_file_with_its_md5_version_and_size()
    {
        var bundle = SourcesWorld.TextBundle("ui/a.9", ("text", "x"));
        var folder = Path.Combine(world.Client.Root, "cdn");

        FileListWriter.WriteFolder(folder, "back.json", new[] { new ListedFile("french/ui/a", bundle, 4, Level: 2) }, new[] { "http://127.0.0.1/{0}/" });

        var list = JNode.Parse(File.ReadAllText(Path.Combine(folder, "back.json")));
        var entry = list["files"][0];
        Assert.Equal("french/ui/a", entry["res"].AsString);
        Assert.Equal(QsPathUtil.GetMd5(bundle), entry["md5"].AsString);
        Assert.Equal(4, entry["ver"].AsInt);
        Assert.Equal(bundle.Length, entry["size"].AsInt);
        Assert.Equal(2, entry["level"].AsInt);
        Assert.True(list["urls"].IsArray);
        // The listed name french/ui/a has no suffix, but the file on disk does: the writer adds .9
        // and turns the slashes into folders.
        Assert.Equal(bundle, File.ReadAllBytes(Path.Combine(folder, "french", "ui", "a.9")));
    }

    [Fact]
    public void A_file_name_that_leaves_the_folder_is_refused() =>
        Assert.Throws<ArgumentException>(() => FileListWriter.WriteFolder(world.Client.Root, "l.json", new[] { new ListedFile("../x", new byte[1], 1) }, Array.Empty<string>()));

    [Fact]
    public void The_one_pack_configuration_bundle_has_exactly_the_length_the_client_counts_from()
    {
        new BuiltInPackWriter().Write(world.Package, new[] { new PackBundle("a.9", "a.9", SourcesWorld.TextBundle("a.9")) });

        var configBundle = Engine.Bundles.Bundle.LoadFromFile(world.PackagePath(QsBibConf.ResName));

        // The client's constant is checked against a bundle really written, then against the
        // builder's copy, so a change in the bundle's format shows up here.
        Assert.Equal(QsBibConf.ResConfLength, configBundle!.Length);
        Assert.Equal(QsBibConf.ResName, PackLayout.BuiltInPackName);
        Assert.Equal(QsBibConf.ResConfLength, PackLayout.BuiltInConfigLength);
    }

    [Fact]
    public void Zip_containers_from_the_builder_open_with_the_clients_password()
    {
        var bytes = Enumerable.Range(0, 5000).Select(static i => (byte)(i % 13)).ToArray();

        Assert.Equal(QsPathUtil.BuiltInByteCode, PackLayout.ZipPassword());
        Assert.Equal(bytes, QsPathUtil.Unzip(ZipContainerWriter.Encode("data", bytes)));
    }
}
