/*
 * Covers text from markup to the screen: parsing colour tags into runs, wrapping runs into lines,
 * aligning and scaling them, and finding fonts by name. The parser and layout tests call the
 * static functions directly. The field tests add a widget to a harness root, step one frame and
 * inspect the text commands in the display list, since a field's output appears there only after a
 * frame.
 */
using Engine.Graphics;
using Engine.UI;

namespace Engine.Tests.UI;

public class TextTests
{
    /// <summary>
    /// The colour passed to the parser, which text outside a valid tag must keep.
    /// </summary>
    private static readonly Color Base = Color.White;
    private static readonly Color Sand = Color.FromBytes(0xd7, 0xd2, 0xc5);

    /// <summary>
    /// Each row holds the input, the expected run texts and the expected colour names as NameOf
    /// gives them. Nested tags return to the enclosing colour when closed, and an unclosed tag
    /// lasts to the end. Stray, malformed or unknown tags stay in the text as written, and a tag
    /// pair around nothing gives no run.
    /// </summary>
    public static TheoryData<string, string[], string[]> MarkupCases => new()
    {
        { "plain", new[] { "plain" }, new[] { "base" } },
        { "[color=#d7d2c5]12.50[/color]M", new[] { "12.50", "M" }, new[] { "sand", "base" } },
        { "a[color=#ff0000]b[color=#d7d2c5]c[/color]d[/color]e", new[] { "a", "b", "c", "d", "e" }, new[] { "base", "red", "sand", "red", "base" } },
        { "[color=#d7d2c5]open to the end", new[] { "open to the end" }, new[] { "sand" } },
        { "stray [/color] close", new[] { "stray [/color] close" }, new[] { "base" } },
        { "[color=red]not hex[/color]", new[] { "[color=red]not hex[/color]" }, new[] { "base" } },
        { "[b]unknown[/b]", new[] { "[b]unknown[/b]" }, new[] { "base" } },
        { "[color=#ff0000", new[] { "[color=#ff0000" }, new[] { "base" } },
        { "[color=#ff0000][/color]", Array.Empty<string>(), Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(MarkupCases))]
    public void Colour_markup_splits_text_into_coloured_runs(string text, string[] pieces, string[] colours)
    {
        var runs = RichText.Parse(text, Base);

        Assert.Equal(pieces, runs.Select(static r => r.Text));
        Assert.Equal(colours, runs.Select(static r => NameOf(r.Color)));
    }

    [Fact]
    public void Markup_keeps_the_fields_opacity_and_reads_eight_digit_colours()
    {
        var runs = RichText.Parse("[color=#00ff0080]x[/color]", Base.WithAlpha(0.5f));
        // The tag's alpha multiplies the field's: 0x80 / 255 is about 0.5, times 0.5 gives 0.25.
        Assert.Equal(0.25f, runs[0].Color.A, 2);
        Assert.Equal("ab", RichText.StripTags("[color=#112233]a[/color]b"));
    }

    [Fact]
    public void A_rich_text_field_draws_each_colour_as_its_own_run_on_one_line()
    {
        using var ui = new UIHarness();
        var field = new RichTextField { Text = "下载 [color=#d7d2c5]1.50[/color]/3M", FontSize = 20, Color = Base };
        field.SetSize(600, 40);
        ui.Root.Add(field);

        ui.Frame();

        var texts = ui.Display.OfType<TextCommand>().ToArray();
        Assert.Equal(new[] { "下载 ", "1.50", "/3M" }, texts.Select(static t => t.Text));
        Assert.Equal(Sand, texts[1].Color);
        // Runs of one line share their Y, and each starts to the right of the one before it.
        Assert.All(texts, t => Assert.Equal(texts[0].Y, t.Y));
        Assert.True(texts[1].X > texts[0].X && texts[2].X > texts[1].X);
    }

    [Fact]
    public void A_plain_text_field_shows_the_tags_unless_markup_is_on()
    {
        using var ui = new UIHarness();
        var field = new TextField { Text = "[color=#d7d2c5]5[/color]" };
        field.SetSize(600, 40);
        ui.Root.Add(field);

        ui.Frame();
        Assert.Equal("[color=#d7d2c5]5[/color]", Assert.Single(ui.Display.Texts));

        // Switching markup on after a frame was drawn must lay the text out again, so the next
        // frame shows only the 5.
        field.Markup = true;
        ui.Frame();
        Assert.Equal("5", Assert.Single(ui.Display.Texts));
    }

    [Fact]
    public void Word_wrap_breaks_before_the_word_or_character_that_crosses_the_width()
    {
        var measure = ApproximateTextMeasurer.Instance;
        var size = 20f; // narrow characters 11 wide, wide ones 20
        var latin = TextLayout.Lay(new[] { new TextRun("aaaa bbbb cccc", Base) }, size, "", 110, measure);
        // "aaaa bbbb" is 9 x 11 = 99 wide and fits in 110; adding " cccc" would make 154. The
        // space at the break belongs to neither line.
        Assert.Equal(new[] { "aaaa bbbb", "cccc" }, latin.Select(static l => string.Concat(l.Runs.Select(static r => r.Text))));

        var chinese = TextLayout.Lay(new[] { new TextRun("请检查网络连接", Base) }, size, "", 70, measure);
        // Wide characters may break anywhere: three take 60, and a fourth would reach 80, past 70.
        Assert.Equal(new[] { "请检查", "网络连", "接" }, chinese.Select(static l => string.Concat(l.Runs.Select(static r => r.Text))));

        var longWord = TextLayout.Lay(new[] { new TextRun("abcdefghij", Base) }, size, "", 50, measure);
        // A word wider than the line is cut inside: four characters take 44, five would take 55,
        // past 50.
        Assert.Equal(new[] { "abcd", "efgh", "ij" }, longWord.Select(static l => string.Concat(l.Runs.Select(static r => r.Text))));

        // A null width turns wrapping off, so only the line breaks count, with "\r\n" as a single
        // one.
        var breaks = TextLayout.Lay(new[] { new TextRun("one\ntwo\r\nthree", Base) }, size, "", null, measure);
        Assert.Equal(3, breaks.Count);
    }

    [Theory]
    [InlineData(TextAlign.Left, TextVerticalAlign.Top, 0f, 0f)]
    [InlineData(TextAlign.Center, TextVerticalAlign.Middle, 39f, 37.5f)]
    [InlineData(TextAlign.Right, TextVerticalAlign.Bottom, 78f, 75f)]
    public void Alignment_places_the_line_in_the_box(TextAlign align, TextVerticalAlign valign, float x, float y)
    {
        using var ui = new UIHarness();
        var field = new TextField { Text = "abcd", FontSize = 20, Align = align, VerticalAlign = valign }; // 44 x 25
        field.SetSize(122, 100);
        ui.Root.Add(field);

        ui.Frame();

        var text = Assert.Single(ui.Display.OfType<TextCommand>());
        // The free space is 122 - 44 = 78 across and 100 - 25 = 75 down; the middle alignments
        // take half of each, 39 and 37.5.
        Assert.Equal((x, y), (text.X, text.Y));
    }

    [Fact]
    public void Text_is_drawn_with_its_own_font_or_the_default_font_and_scaled_with_the_root()
    {
        using var ui = new UIHarness(1600, 900);
        // The 1600 x 900 screen is 1.25 times the content size on both axes, so font size 20 is
        // drawn at 25.
        ui.Root.SetContentScale(1280, 720);
        UIFonts.DefaultFont = "Microsoft YaHei";
        var tip = new TextField { Text = "tip", FontSize = 20 };
        tip.SetSize(200, 30);
        var own = new TextField { Text = "own", FontSize = 20, Font = "FZZhengHeiS-M-GB" };
        own.SetSize(200, 30);
        ui.Root.Add(tip);
        ui.Root.Add(own);

        ui.Frame();

        var texts = ui.Display.OfType<TextCommand>().ToArray();
        Assert.Equal(new[] { "Microsoft YaHei", "FZZhengHeiS-M-GB" }, texts.Select(static t => t.Font));
        Assert.All(texts, t => Assert.Equal(25f, t.Size));
    }

    [Fact]
    public void Registered_fonts_are_found_by_name_until_destroyed()
    {
        using var ui = new UIHarness();
        var font = new Engine.Bundles.Font("msyhbd", "Microsoft YaHei", new byte[] { 1, 2, 3 });
        UIFonts.Register("Microsoft YaHei", font);
        Assert.Same(font, UIFonts.Find("Microsoft YaHei"));
        // An unregistered name gives null, not some other registered font.
        Assert.Null(UIFonts.Find("FZZhengHeiS-M-GB"));
        Engine.Core.EngineObject.Destroy(font);
        // Destroying the font is enough to end the lookup; no separate unregister call is made.
        Assert.Null(UIFonts.Find("Microsoft YaHei"));
    }

    /// <summary>
    /// Turns colours into the short names used in the markup table. An unexpected colour falls back
    /// to its own text, so a failed comparison shows what was found.
    /// </summary>
    private static string NameOf(Color color) =>
        color == Base ? "base" : color == Sand ? "sand" : color == Color.Red ? "red" : color.ToString();
}
