/*
 * Supplies the package tests with one description, Json, in two forms: as loose assets behind a
 * recording loader, and as the bytes of a bundle. Assets and Loader go together, since the loader
 * only looks names up in the dictionary it is given, and a test may remove entries first to make
 * one fail. Bundle takes the other way, through UIPackageWriter, with pictures of its own that are
 * much smaller than the loose ones.
 */
using Engine.Bundles;
using Engine.Graphics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A small package with a window, a button, a bar and a list, and loaders that hand it out.</summary>
internal static class PackageFixture
{
    /// <summary>
    /// The tests repeat numbers and names from this text, so the two must change together. Examples
    /// are the button at (400, 480), the bar at 25 of 100 on a width of 1000, and the order of the
    /// window's children. The "bg" image has no size here, so that it takes the size of its
    /// picture.
    /// </summary>
    public const string Json = """
    {
      "package": "Demo",
      "images": ["panel", "fill"],
      "components": {
        "Window": {
          "width": 1280, "height": 720,
          "controllers": [ { "name": "startup", "pages": ["0", "1"], "selected": 0 } ],
          "children": [
            { "type": "graph", "name": "shade", "width": 1280, "height": 720, "fill": "#00000080", "follow": [ { "kind": "size" } ] },
            { "type": "image", "name": "bg", "image": "panel", "x": 340, "y": 160 },
            { "type": "text", "name": "title", "x": 340, "y": 170, "width": 600, "height": 40, "text": "提示", "fontSize": 30, "color": "#ffffff", "align": "center" },
            { "type": "richtext", "name": "tipLabel", "x": 360, "y": 220, "width": 560, "height": 200, "wrap": true },
            { "type": "component", "name": "confirmBtn", "component": "Button", "x": 400, "y": 480, "title": "确定" },
            { "type": "component", "name": "loadingProgress", "component": "Bar", "x": 100, "y": 650, "value": 25, "showOn": { "controller": "startup", "pages": ["1"] } },
            { "type": "list", "name": "list", "x": 440, "y": 240, "width": 400, "height": 200, "item": "Item", "lineGap": 10 },
            { "type": "loader", "name": "icon", "source": "ui://Demo/fill", "x": 10, "y": 10, "width": 32, "height": 32, "fit": "fit" }
          ]
        },
        "Button": {
          "kind": "button", "width": 200, "height": 60,
          "controllers": [ { "name": "button", "pages": ["up", "down"] } ],
          "children": [
            { "type": "graph", "name": "face", "width": 200, "height": 60, "fill": "#3366cc" },
            { "type": "text", "name": "title", "width": 200, "height": 60, "align": "center", "valign": "middle", "color": "#ffffff" }
          ]
        },
        "Bar": {
          "kind": "progressBar", "width": 1000, "height": 20, "max": 100,
          "children": [
            { "type": "graph", "name": "track", "width": 1000, "height": 20, "fill": "#333333" },
            { "type": "image", "name": "bar", "image": "fill", "width": 1000, "height": 20 }
          ]
        },
        "Item": {
          "kind": "button", "width": 400, "height": 50,
          "children": [ { "type": "text", "name": "title", "width": 400, "height": 50 } ]
        }
      }
    }
    """;

    /// <summary>
    /// Keys are the package name, an underscore, and "ui" for the description or the image's name.
    /// Every call makes new assets, so a test that has them destroyed does not spoil another's.
    /// </summary>
    public static Dictionary<string, Asset> Assets() => new()
    {
        ["Demo_ui"] = new TextAsset("Demo_ui", System.Text.Encoding.UTF8.GetBytes(Json)),
        ["Demo_panel"] = UIHarness.Picture("Demo_panel", 600, 400, Color.Gray),
        ["Demo_fill"] = UIHarness.Picture("Demo_fill", 4, 4, Color.Green),
    };

    /// <summary>A loader over a dictionary that records what it was asked for.</summary>
    public static UIAssetLoader Loader(Dictionary<string, Asset> assets, List<string> asked, bool destroyWithPackage = false) =>
        (name, type) =>
        {
            // The name is recorded before the look-up, so requests that find nothing are listed as
            // well. A missing name and an asset of the wrong type both give null, and
            // destroyWithPackage decides whether the package destroys the asset when it is
            // unloaded.
            asked.Add(name);
            return assets.TryGetValue(name, out var asset) && type.IsInstanceOfType(asset) ? new UIAssetLoan(asset, destroyWithPackage) : null;
        };

    /// <summary>The package as the content builder would store it: one bundle with the description and the images.</summary>
    public static byte[] Bundle()
    {
        var writer = new BundleWriter("demo_ui");
        var pictures = new Dictionary<string, byte[]>
        {
            ["panel"] = PngWriter.Encode(2, 2, Solid(2, 2)),
            ["fill"] = PngWriter.Encode(4, 4, Solid(4, 4)),
        };
        // GetValueOrDefault gives null for an image that has no entry, which is how the writer
        // learns that a picture is missing.
        UIPackageWriter.AddPackage(writer, Json, pictures.GetValueOrDefault);
        return writer.ToBytes();
    }

    /// <summary>
    /// Makes w x h copies of one four-byte pixel in a row, so a 2 x 2 picture is 16 bytes.
    /// </summary>
    private static byte[] Solid(int w, int h) => Enumerable.Repeat(new byte[] { 10, 200, 30, 255 }, w * h).SelectMany(static p => p).ToArray();
}
