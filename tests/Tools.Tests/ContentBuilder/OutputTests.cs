/*
 * Runs the content builder on small content trees made in a ContentFixture and checks what lands
 * in the package folder. The build tests add descriptions and files to the fixture, call Build,
 * and then look at the files on disk or at a bundle read back through LoadBuilt. The command line
 * test builds nothing and only checks which arguments BuildOptions.Parse accepts. xUnit creates a
 * new instance of the class for each test case, so the cases share no folders, and Dispose
 * releases the fixture afterwards.
 */
using ContentBuilder;
using Engine.Audio;
using Engine.Bundles;
using Engine.Graphics;

namespace Tools.Tests.ContentBuilder;

public sealed class OutputTests : IDisposable
{
    private readonly ContentFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void A_later_build_removes_what_it_no_longer_makes_and_leaves_other_files_alone()
    {
        fixture.Bundle("keep").Bundle("drop").Bundle("deep/inside");
        fixture.Build();
        var foreign = Path.Combine(fixture.Package, "notes.txt");
        File.WriteAllText(foreign, "not the builder's");
        // Deleting the description is what makes drop.9 stale: the second build runs over the same
        // package folder and has to notice that this bundle is no longer made.
        File.Delete(Path.Combine(fixture.Content, "bundles", "drop.json"));

        fixture.Build();

        Assert.True(File.Exists(Path.Combine(fixture.Package, "keep.9")));
        Assert.True(File.Exists(Path.Combine(fixture.Package, "deep", "inside.9")));
        Assert.False(File.Exists(Path.Combine(fixture.Package, "drop.9")));
        Assert.True(File.Exists(foreign));
        // The list has to shrink along with the folder, or it would go on claiming a file that the
        // builder no longer writes.
        Assert.DoesNotContain("drop.9", File.ReadAllLines(Path.Combine(fixture.Package, OutputFolder.ListName)));
    }

    [Fact]
    public void The_list_of_written_files_never_makes_the_builder_delete_outside_its_folder()
    {
        var outside = Path.Combine(fixture.Root, "outside.txt");
        File.WriteAllText(outside, "keep me");
        Directory.CreateDirectory(fixture.Package);
        // The list is planted before any build has run. One entry climbs out with "..", the other
        // is absolute, and Path.Combine returns an absolute second path unchanged, so joining
        // entries to the package folder does not by itself keep them inside.
        File.WriteAllLines(Path.Combine(fixture.Package, OutputFolder.ListName), new[] { "../outside.txt", outside });
        fixture.Bundle("a");

        fixture.Build();

        Assert.True(File.Exists(outside));
    }

    [Fact]
    public void Every_asset_kind_compiles_in_description_order()
    {
        fixture.With("data/blob.bin", "raw bytes");
        // 3 x 2 pixels at 4 bytes each make the 24 bytes.
        File.WriteAllBytes(Path.Combine(fixture.Content, "data", "drawn.png"), PngWriter.Encode(3, 2, new byte[24]));
        // Two assets are called pic, a texture and a sprite cut from it, so a name is unique only
        // together with its kind. LoadAsset tells them apart by the type asked for.
        fixture.Bundle("all", """
            [
              { "name": "t", "kind": "text", "text": "hello" },
              { "name": "b", "kind": "bytes", "file": "data/blob.bin" },
              { "name": "pic", "kind": "texture", "art": { "pattern": "checker", "width": 4, "height": 4, "cell": 2, "colors": ["#FF0000", "#0000FF"] } },
              { "name": "pic", "kind": "sprite", "texture": "pic", "rect": [0, 0, 2, 2] },
              { "name": "sh", "kind": "shader", "source": "s" },
              { "name": "mat", "kind": "material", "shader": "sh", "properties": { "w": 2, "f": 0.5, "c": { "color": "#00FF00" } } },
              { "name": "beep", "kind": "audio", "tone": { "hertz": 440, "seconds": 0.1, "sampleRate": 8000 } },
              { "name": "face", "kind": "font", "family": "Plain" },
              { "name": "d", "kind": "data", "dataKind": "test-kind", "text": "payload" },
              { "name": "drawn", "kind": "texture", "file": "data/drawn.png" }
            ]
            """);

        fixture.Build();
        var bundle = fixture.LoadBuilt("all");

        Assert.Equal(new[] { "t", "b", "pic", "pic", "sh", "mat", "beep", "face", "d", "drawn" }, bundle.Assets.Select(a => a.Name));
        Assert.Equal("raw bytes", bundle.LoadAsset<TextAsset>("b")!.Text);
        var picture = bundle.LoadAsset<Texture>("pic")!;
        // Cells are 2 pixels wide, so (1, 1) still lies in the first cell, which is red, and (2,
        // 0) is the first pixel of the next one, which is blue.
        Assert.Equal(new Color(1, 0, 0, 1), picture.GetPixel(1, 1));
        Assert.Equal(new Color(0, 0, 1, 1), picture.GetPixel(2, 0));
        var material = bundle.LoadAsset<Material>("mat")!;
        Assert.Equal((StoredValueKind.Int, StoredValueKind.Float), (material.Properties["w"].Kind, material.Properties["f"].Kind));
        Assert.Equal(new Color(0, 1, 0, 1), material.GetColor("c"));
        var beep = bundle.LoadAsset<AudioClip>("beep")!;
        // 0.1 seconds at 8000 samples a second give 800 frames.
        Assert.Equal((800, 8000), (beep.Frames, beep.SampleRate));
        Assert.Equal("payload", System.Text.Encoding.UTF8.GetString(bundle.LoadAsset<DataAsset>("d")!.Bytes));
        Assert.Equal(3, bundle.LoadAsset<Texture>("drawn")!.Width);
    }

    [Theory]
    [InlineData(new[] { "--content", "c", "--package", "p" }, true)]
    [InlineData(new[] { "--package", "p", "--content", "c", "--cdn", "s" }, true)]
    [InlineData(new[] { "--content", "c" }, false)]
    [InlineData(new[] { "--content", "c", "--package" }, false)]
    [InlineData(new[] { "--content", "c", "--package", "p", "--what", "x" }, false)]
    public void Command_line_needs_content_and_package(string[] args, bool valid)
    {
        var options = BuildOptions.Parse(args);

        // Parse reports unusable arguments by returning null. The refused cases cover a missing
        // option, an option without its value and an unknown option.
        Assert.Equal(valid, options != null);
        if (options != null)
        {
            Assert.Equal(("c", "p"), (options.ContentFolder, options.PackageFolder));
        }
    }
}
