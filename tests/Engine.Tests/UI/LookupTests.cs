/*
 * Checks the static hooks through which a game supplies shaders and text settings to the UI:
 * UIShaders.ConfigGetter, SkeletonView.ShaderGetter and TextSettings.Lookup. A test sets the hooks
 * while a UIHarness is alive, draws frames, and reads the effect from the display list or from a
 * text field's effective font. ShaderSteps reduces the display list to shader pushes and pops, so
 * nesting can be compared as a short list of names.
 */
using Engine.Bundles;
using Engine.Graphics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The shaders and text settings the game hands the UI, and what the drawing does with them.</summary>
public sealed class LookupTests
{
    private static readonly Shader Widgets = new(UIShaders.WidgetShaderName);
    private static readonly Shader Skeletons = new(SkeletonView.ShaderName);

    /// <summary>The shaders pushed and popped in the frame's display list, in order ("-" for a pop).</summary>
    private static List<string> ShaderSteps(UIHarness ui) => ui.Display.Commands
        .Where(static c => c is ShaderPushCommand or ShaderPopCommand)
        .Select(static c => c is ShaderPushCommand push ? push.Shader.Name : "-")
        .ToList();

    [Fact]
    public void The_tree_and_the_portrait_are_drawn_with_the_shaders_their_look_ups_give()
    {
        using var ui = new UIHarness();
        var asked = new List<string>();
        UIShaders.ConfigGetter = name => { asked.Add(name); return name == UIShaders.WidgetShaderName ? Widgets : null; };
        SkeletonView.ShaderGetter = name => name == SkeletonView.ShaderName ? Skeletons : null;
        ui.Root.Add(new Graph());
        ui.Root.Add(SkeletonTests.PlayingPortrait());

        ui.Frame();

        // The order shows nesting: the widget shader is open around the whole tree, the skeleton
        // shader opens and closes inside it, and the last pop ends the widget shader.
        Assert.Equal(new[] { UIShaders.WidgetShaderName, SkeletonView.ShaderName, "-", "-" }, ShaderSteps(ui));
        Assert.Contains(UIShaders.WidgetShaderName, asked);
        var commands = ui.Display.Commands.ToList();
        // The portrait is added last, so its picture is the last image command; its neighbours
        // show that the skeleton shader covers that image alone.
        var portraitImage = commands.FindLastIndex(static c => c is ImageCommand);
        Assert.IsType<ShaderPushCommand>(commands[portraitImage - 1]);
        Assert.IsType<ShaderPopCommand>(commands[portraitImage + 1]);
    }

    [Fact]
    public void Without_look_ups_or_with_ones_that_find_nothing_the_drawing_has_no_shader_steps()
    {
        using var ui = new UIHarness();
        ui.Root.Add(SkeletonTests.PlayingPortrait());
        ui.Frame();
        Assert.Empty(ShaderSteps(ui));

        // A shader of its own is destroyed here because the static Widgets is shared with the
        // other test. Its look-up returns an object that is not null but destroyed, which must
        // count as nothing found.
        var gone = new Shader(UIShaders.WidgetShaderName);
        Engine.Core.EngineObject.Destroy(gone);
        UIShaders.ConfigGetter = _ => gone;
        SkeletonView.ShaderGetter = _ => null;
        ui.Frame();

        Assert.Empty(ShaderSteps(ui));
        Assert.Contains(ui.Display.Commands, static c => c is ImageCommand);
    }

    [Fact]
    public void Text_without_a_font_takes_the_settings_font_asked_once_until_a_new_look_up_is_set()
    {
        using var ui = new UIHarness();
        var asks = 0;
        TextSettings.Lookup = () => { asks++; return null; };
        var text = new TextField { Text = "hello" };
        ui.Root.Add(text);
        ui.Frames(3);
        // Even an answer of null is remembered: three frames of drawing ask just once.
        Assert.Equal(1, asks);
        Assert.Equal(string.Empty, text.EffectiveFont);

        // Setting a new look-up drops the remembered answer. The steps below then climb the order
        // of precedence: the settings font gives way to UIFonts.DefaultFont, and that to the
        // field's own Font.
        TextSettings.Lookup = () => TextSettings.Parse("settings", """{ "defaultFont": "Serif Book" }"""u8.ToArray());
        Assert.Equal("Serif Book", text.EffectiveFont);
        UIFonts.DefaultFont = "Sans";
        Assert.Equal("Sans", text.EffectiveFont);
        text.Font = "Mono";
        Assert.Equal("Mono", text.EffectiveFont);
    }

    [Fact]
    public void Text_settings_in_a_bundle_load_as_such()
    {
        using var ui = new UIHarness();
        var writer = new BundleWriter("res");
        // The data kind written here is what lets the bundle hand the bytes back as TextSettings
        // and not as plain data.
        writer.AddData(TextSettings.ResourcePath, TextSettings.DataKind, """{ "defaultFont": "Serif Book" }"""u8.ToArray());
        var bundle = Bundle.LoadFromMemory(writer.ToBytes())!;

        Assert.Equal("Serif Book", bundle.LoadAsset<TextSettings>(TextSettings.ResourcePath)?.DefaultFont);
    }
}
