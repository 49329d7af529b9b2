/*
 * Checks UI packages from end to end: adding them by name through a loader, building component
 * trees, sharing and unloading, storing them in bundles, and refusing bad descriptions. UIPackages
 * keeps a static registry, so a test holds a UIHarness while it adds packages, and the last test
 * shows that a new harness starts with an empty one. Failures come in two manners:
 * PackageDescription.Parse and UIPackageWriter throw FormatException, while UIPackages.Add logs
 * the problem and returns null. Most tests use the "Demo" package from PackageFixture, whose JSON
 * explains the expected numbers.
 */
using Engine.Bundles;
using Engine.Graphics;
using Engine.UI;

namespace Engine.Tests.UI;

public class PackageTests
{
    [Fact]
    public void A_component_is_built_with_its_children_kinds_values_controllers_and_relations()
    {
        using var ui = new UIHarness();
        var asked = new List<string>();
        var package = UIPackages.Add("Demo", PackageFixture.Loader(PackageFixture.Assets(), asked));
        Assert.NotNull(package);
        // Adding the package loads all it needs at once: the description first, since it names the
        // images, then the images in their listed order.
        Assert.Equal(new[] { "Demo_ui", "Demo_panel", "Demo_fill" }, asked);

        var window = UIPackages.CreateComponent("Demo", "Window")!;

        Assert.Equal((1280f, 720f), (window.Width, window.Height));
        Assert.Equal(new[] { "shade", "bg", "title", "tipLabel", "confirmBtn", "loadingProgress", "list", "icon" }, window.Children.Select(static c => c.Name));
        // The description gives "bg" no size, so it takes the 600 x 400 of its picture; the button
        // below likewise takes 200 x 60 from its own component.
        Assert.Equal((600f, 400f), (window.Find("bg")!.Width, window.Find("bg")!.Height));
        Assert.IsType<RichTextField>(window.Find("tipLabel"));
        var confirm = window.Find<Button>("confirmBtn")!;
        Assert.Equal("确定", confirm.Title);
        Assert.Equal((400f, 480f, 200f, 60f), (confirm.X, confirm.Y, confirm.Width, confirm.Height));
        // The button's controller names no selected page, so it starts on its first one.
        Assert.Equal("up", confirm.FindController("button")!.SelectedPage);
        var bar = window.Find<ProgressBar>("loadingProgress")!;
        Assert.Equal(25f, bar.Value);
        // The value 25 of a maximum of 100 leaves a quarter of the 1000-wide bar.
        Assert.Equal(250f, bar.Bar!.Width);
        Assert.False(bar.IsShown);
        // The bar is tied to page "1" of the window's controller, so it is hidden at the start and
        // appears with this change, without being built anew.
        window.FindController("startup")!.SelectedIndex = 1;
        Assert.True(bar.IsShown);
        Assert.NotNull(window.Find<Loader>("icon")!.Texture);
        Assert.Empty(ui.Errors);

        // Only "shade" has a follow entry for size, and it names no target, so it follows the
        // window that contains it.
        window.SetSize(1600, 900);
        Assert.Equal((1600f, 900f), (window.Find("shade")!.Width, window.Find("shade")!.Height));
    }

    [Fact]
    public void A_built_window_tied_to_a_scaled_root_answers_clicks_on_its_button_and_list_items()
    {
        using var ui = new UIHarness(1600, 900);
        // A 1600 x 900 screen over 1280 x 720 content gives a scale of 1.25. The tree is laid out
        // in content units and clicks arrive in screen units, hence the factor in the clicks
        // below.
        ui.Root.SetContentScale(1280, 720);
        UIPackages.Add("Demo", PackageFixture.Loader(PackageFixture.Assets(), new()));
        var window = UIPackages.CreateComponent("Demo", "Window")!;
        window.SetSize(ui.Root.Width, ui.Root.Height);
        window.Follow(ui.Root, FollowKind.Size);
        window.SortingOrder = 100;
        ui.Root.Add(window);
        var answers = new List<string>();
        window.Find<Button>("confirmBtn")!.Clicked += () => answers.Add("yes");
        var list = window.Find<ItemList>("list")!;
        list.ItemRenderer = (index, item) => ((Button)item).Title = "entry " + index;
        list.ItemCount = 2;
        list.ItemClicked += (index, _) => answers.Add("item " + index);

        // The middle of the 200 x 60 button, (500, 510) in content units, is (625, 637.5) on the
        // screen.
        ui.Click((400 + 100) * 1.25f, (480 + 30) * 1.25f);
        // The list starts at y = 240 and its items repeat every 50 + 10 units, so 60 + 25 below
        // its top is the middle of the second item, index 1.
        ui.Click((440 + 10) * 1.25f, (240 + 60 + 25) * 1.25f);

        Assert.Equal(new[] { "yes", "item 1" }, answers);
        ui.Frame();
        Assert.Contains("entry 1", ui.Display.Texts);
    }

    /// <summary>
    /// Creating a component twice must share nothing that can be changed: a title set on one button
    /// does not show on the other. Both still come from the one registered package.
    /// </summary>
    [Fact]
    public void Each_creation_is_a_new_tree_of_the_same_package()
    {
        using var ui = new UIHarness();
        UIPackages.Add("Demo", PackageFixture.Loader(PackageFixture.Assets(), new()));
        var a = UIPackages.CreateComponent("Demo", "Button")!;
        var b = UIPackages.CreateComponent("Demo", "Button")!;
        ((Button)a).Title = "A";
        Assert.NotSame(a, b);
        Assert.Equal(string.Empty, ((Button)b).Title);
        Assert.Same(UIPackages.Find("Demo"), a.Package);
    }

    [Fact]
    public void A_package_from_a_bundle_shows_its_images()
    {
        using var ui = new UIHarness();
        var bundle = Bundle.LoadFromMemory(PackageFixture.Bundle())!;
        var package = UIPackages.Add("Demo", UIPackages.FromBundle(bundle))!;
        var window = package.CreateComponent("Window")!;
        ui.Root.Add(window);

        ui.Frame();

        var images = ui.Display.OfType<ImageCommand>().ToArray();
        Assert.Equal(2, images.Length); // the panel picture and the loader's icon (the bar is on page 1)
        // The bundle's panel picture is 2 x 2, and the image takes that size. The icon's loader
        // has a size of its own, so its square 4 x 4 picture is scaled up to fill 32 x 32.
        Assert.Equal(new RectF(340, 160, 2, 2), images[0].Destination);
        Assert.Equal(new RectF(10, 10, 32, 32), images[1].Destination);
    }

    [Fact]
    public void Writing_a_package_into_a_bundle_checks_it_and_needs_every_image()
    {
        var writer = new BundleWriter("demo_ui");
        // The description lacks a package name, so it is refused before images matter. In the next
        // call the description is good, and the error names "panel", the first image for which the
        // callback returns null.
        Assert.Throws<FormatException>(() => UIPackageWriter.AddPackage(writer, """{ "components": {} }""", _ => null));
        var missing = Assert.Throws<FormatException>(() => UIPackageWriter.AddPackage(writer, PackageFixture.Json, _ => null));
        Assert.Contains("'panel'", missing.Message);
    }

    [Fact]
    public void Adds_are_counted_and_the_last_remove_unloads_and_destroys_what_the_package_owns()
    {
        using var ui = new UIHarness();
        var assets = PackageFixture.Assets();
        var first = UIPackages.Add("Demo", PackageFixture.Loader(assets, new(), destroyWithPackage: true));
        var askedAgain = new List<string>();
        // The second add only raises the count: it returns the same package and leaves its own
        // loader unasked, which the empty list proves.
        var second = UIPackages.Add("Demo", PackageFixture.Loader(assets, askedAgain, destroyWithPackage: true));
        Assert.Same(first, second);
        Assert.Empty(askedAgain);
        var window = UIPackages.CreateComponent("Demo", "Window")!;
        ui.Root.Add(window);

        // Remove returns true only when it really unloads. Two adds need two removes, so the
        // results are false, true, and then false again for a package that is no longer there.
        Assert.False(UIPackages.Remove("Demo"));
        Assert.True(UIPackages.IsAdded("Demo"));
        Assert.True(UIPackages.Remove("Demo"));
        Assert.False(UIPackages.IsAdded("Demo"));
        Assert.False(UIPackages.Remove("Demo"));

        Assert.True(assets["Demo_panel"].IsDestroyed);
        Assert.True(assets["Demo_ui"].IsDestroyed);
        // The window is still in the tree when its pictures are destroyed. Drawing must cope with
        // that and leave the images out.
        ui.Frame();
        Assert.Empty(ui.Display.OfType<ImageCommand>()); // built widgets stay, without pictures
    }

    /// <summary>
    /// The counterpart of the owning case: a loan without destroyWithPackage stays the lender's, so
    /// after one add and one remove the description and the pictures are all still alive.
    /// </summary>
    [Fact]
    public void A_loader_that_lends_keeps_its_assets_alive_after_removal()
    {
        using var ui = new UIHarness();
        var assets = PackageFixture.Assets();
        UIPackages.Add("Demo", PackageFixture.Loader(assets, new(), destroyWithPackage: false));
        UIPackages.Remove("Demo");
        Assert.All(assets.Values, a => Assert.False(a.IsDestroyed));
    }

    /// <summary>
    /// A missing description leaves nothing to build from, so the add logs an error and gives null.
    /// A missing image only costs that picture: the package is added with a warning. Unknown
    /// components and packages give null, so callers have to check.
    /// </summary>
    [Fact]
    public void A_missing_description_or_image_is_logged_and_the_rest_goes_on()
    {
        using var ui = new UIHarness();
        var assets = PackageFixture.Assets();
        assets.Remove("Demo_fill");

        Assert.Null(UIPackages.Add("Nothing", PackageFixture.Loader(assets, new())));
        Assert.Contains(ui.Errors, static e => e.Contains("Nothing_ui"));

        var package = UIPackages.Add("Demo", PackageFixture.Loader(assets, new()));
        Assert.NotNull(package);
        Assert.Contains(ui.Warnings, static w => w.Contains("'fill'"));
        Assert.Null(package!.CreateComponent("NoSuchThing"));
        Assert.Null(UIPackages.CreateComponent("NotAdded", "Window"));
    }

    [Fact]
    public void A_throwing_loader_is_logged_as_a_failed_add()
    {
        using var ui = new UIHarness();
        // The exception must not leave Add; the caller sees the same null as for a missing
        // description, and the log keeps the message.
        Assert.Null(UIPackages.Add("Demo", (_, _) => throw new IOException("disk gone")));
        Assert.Contains(ui.Errors, static e => e.Contains("disk gone"));
    }

    /// <summary>
    /// The name a package is added under has to match the one inside its description. Here the
    /// loader answers for "Other" with the text of "Demo", and the error names the package it
    /// found.
    /// </summary>
    [Fact]
    public void A_description_of_another_package_is_refused()
    {
        using var ui = new UIHarness();
        var assets = new Dictionary<string, Asset> { ["Other_ui"] = new TextAsset("Other_ui", System.Text.Encoding.UTF8.GetBytes(PackageFixture.Json)) };
        Assert.Null(UIPackages.Add("Other", PackageFixture.Loader(assets, new())));
        Assert.Contains(ui.Errors, static e => e.Contains("'Demo'"));
    }

    /// <summary>
    /// Each case breaks one rule and expects a fragment of the message, so the wording around it
    /// may change. Parse needs no harness, as it works on the text alone. References inside a
    /// package are resolved here already, and so are cycles: C holding D and D holding C would
    /// otherwise build without end.
    /// </summary>
    [Theory]
    [InlineData("not json", "not JSON")]
    [InlineData("""{ "components": {} }""", "no \"package\" name")]
    [InlineData("""{ "package": "P", "components": { "C": { "children": [ { "type": "slider" } ] } } }""", "'slider' is not one of")]
    [InlineData("""{ "package": "P", "components": { "C": { "kind": "window" } } }""", "'window' is not one of")]
    [InlineData("""{ "package": "P", "components": { "C": { "children": [ { "type": "component", "component": "Missing" } ] } } }""", "'Missing' is not in the package")]
    [InlineData("""{ "package": "P", "components": { "C": { "children": [ { "type": "list" } ] } } }""", "names no component")]
    [InlineData("""{ "package": "P", "components": { "C": { "children": [ { "type": "component", "component": "D" } ] }, "D": { "children": [ { "type": "component", "component": "C" } ] } } }""", "contains itself")]
    [InlineData("""{ "package": "P", "components": { "C": { "children": [ { "type": "image", "image": "none" } ] } } }""", "'none' is not among")]
    [InlineData("""{ "package": "P", "components": { "C": { "children": [ { "type": "graph", "fill": "red" } ] } } }""", "not a colour")]
    [InlineData("""{ "package": "P", "components": { "C": { "children": [ { "type": "graph", "showOn": { "controller": "x", "pages": ["1"] } } ] } } }""", "unknown controller 'x'")]
    [InlineData("""{ "package": "P", "components": { "C": { "controllers": [ { "name": "c", "pages": ["a"] } ], "children": [ { "type": "graph", "showOn": { "controller": "c", "pages": ["b"] } } ] } } }""", "has no page 'b'")]
    [InlineData("""{ "package": "P", "components": { "C": { "controllers": [ { "name": "c", "pages": ["a"], "selected": 3 } ] } } }""", "selects page 3")]
    [InlineData("""{ "package": "P", "components": { "C": { "children": [ { "type": "graph", "name": "g", "follow": [ { "target": "h", "kind": "size" } ] } ] } } }""", "follows 'h'")]
    [InlineData("""{ "package": "P", "components": { "C": { "children": [ { "type": "graph", "follow": [ { "kind": "diagonal" } ] } ] } } }""", "'diagonal' is not one of")]
    public void A_broken_description_fails_with_a_message_that_says_where(string json, string message)
    {
        var failure = Assert.Throws<FormatException>(() => PackageDescription.Parse(json));
        Assert.Contains(message, failure.Message);
    }

    [Fact]
    public void A_component_of_another_package_is_found_when_it_is_built()
    {
        using var ui = new UIHarness();
        UIPackages.Add("Demo", PackageFixture.Loader(PackageFixture.Assets(), new()));
        const string json = """
        { "package": "Outer", "components": { "W": { "children": [ { "type": "component", "name": "ok", "component": "ui://Demo/Button" } ] } } }
        """;
        var assets = new Dictionary<string, Asset> { ["Outer_ui"] = new TextAsset("Outer_ui", System.Text.Encoding.UTF8.GetBytes(json)) };
        UIPackages.Add("Outer", PackageFixture.Loader(assets, new()));

        var w = UIPackages.CreateComponent("Outer", "W")!;

        Assert.IsType<Button>(w.Find("ok"));
        // The nested button belongs to the package that describes it, not to the one whose
        // component uses it.
        Assert.Same(UIPackages.Find("Demo"), w.Find("ok")!.Package);
    }

    [Fact]
    public void A_new_world_starts_without_the_old_worlds_packages()
    {
        // The block disposes the first harness before the second is made. "Demo" is never removed
        // by hand, so only the change of harness can have emptied the static registry.
        using (var ui = new UIHarness())
        {
            UIPackages.Add("Demo", PackageFixture.Loader(PackageFixture.Assets(), new()));
            Assert.True(UIPackages.IsAdded("Demo"));
        }

        using var next = new UIHarness();
        Assert.False(UIPackages.IsAdded("Demo"));
    }
}
