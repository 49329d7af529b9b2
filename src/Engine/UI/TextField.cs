using Engine.Graphics;

namespace Engine.UI;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

public enum TextVerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>
/// Text in a box: a font by name (empty for the toolkit's default font), a size in design units, a colour, an
/// alignment on both axes and optional word wrap at the box's width. With <see cref="Markup"/> on, colour tags
/// (see <see cref="RichText"/>) colour parts of the text. Text fields take no hits unless made touchable,
/// so a click on a button's title reaches the button.
/// </summary>
public class TextField : Widget
{
    private string text = string.Empty;
    private IReadOnlyList<TextLine>? lines;
    private string laidFont = string.Empty;
    private ITextMeasurer? laidWith;
    private string font = string.Empty;
    private float fontSize = 24;
    private Color color = Color.Black;
    private bool wordWrap;
    private bool markup;

    public TextField()
    {
        Touchable = false;
    }

    public string Text
    {
        get => text;
        set => Relayout(ref text, value ?? string.Empty);
    }

    /// <summary>The font's name; it is looked up among the registered fonts when drawn.</summary>
    public string Font
    {
        get => font;
        set => Relayout(ref font, value ?? string.Empty);
    }

    public float FontSize
    {
        get => fontSize;
        set => Relayout(ref fontSize, MathF.Max(1, value));
    }

    public Color Color
    {
        get => color;
        set => Relayout(ref color, value);
    }

    public TextAlign Align { get; set; }

    public TextVerticalAlign VerticalAlign { get; set; }

    public bool WordWrap
    {
        get => wordWrap;
        set => Relayout(ref wordWrap, value);
    }

    /// <summary>Whether colour tags in the text are read as colours instead of shown.</summary>
    public bool Markup
    {
        get => markup;
        set => Relayout(ref markup, value);
    }

    /// <summary>The font the text is drawn with: its own, else the default font.</summary>
    public string EffectiveFont => font.Length > 0 ? font
        : UIFonts.DefaultFont.Length > 0 ? UIFonts.DefaultFont
        : TextSettings.Current?.DefaultFont ?? string.Empty;

    /// <summary>The lines as they are drawn now.</summary>
    public IReadOnlyList<TextLine> Lines
    {
        get
        {
            var measurer = TextMeasure.Current;
            var effective = EffectiveFont;
            if (lines == null || laidWith != measurer || laidFont != effective)
            {
                var runs = markup ? RichText.Parse(text, color) : new[] { new TextRun(text, color) };
                lines = TextLayout.Lay(runs, fontSize, effective, wordWrap ? Width : null, measurer);
                laidWith = measurer;
                laidFont = effective;
            }

            return lines;
        }
    }

    /// <summary>The laid-out text's size.</summary>
    public (float Width, float Height) TextSize
    {
        get
        {
            var laid = Lines;
            var lineHeight = TextMeasure.Current.LineHeight(fontSize, EffectiveFont);
            return (laid.Count == 0 ? 0 : laid.Max(static l => l.Width), laid.Count * lineHeight);
        }
    }

    protected override void OnResized()
    {
        if (wordWrap)
        {
            lines = null;
        }
    }

    protected override void DrawContent(UIDrawContext context)
    {
        var laid = Lines;
        var lineHeight = TextMeasure.Current.LineHeight(fontSize, EffectiveFont);
        var blockHeight = laid.Count * lineHeight;
        var top = VerticalAlign switch
        {
            TextVerticalAlign.Middle => (Height - blockHeight) / 2,
            TextVerticalAlign.Bottom => Height - blockHeight,
            _ => 0,
        };
        for (var i = 0; i < laid.Count; i++)
        {
            var line = laid[i];
            var left = Align switch
            {
                TextAlign.Center => (Width - line.Width) / 2,
                TextAlign.Right => Width - line.Width,
                _ => 0,
            };
            // By index: a foreach over the read-only list would box its enumerator every frame.
            for (var r = 0; r < line.Runs.Count; r++)
            {
                var run = line.Runs[r];
                context.Text(run.Text, left + run.X, top + (i * lineHeight), fontSize, run.Color, EffectiveFont);
            }
        }
    }

    private void Relayout<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            lines = null;
        }
    }
}

/// <summary>A text field that always reads colour tags.</summary>
public sealed class RichTextField : TextField
{
    public RichTextField()
    {
        Markup = true;
    }
}
