using Engine.Graphics;

namespace Engine.ImmediateGui;

public sealed partial class GuiContext
{
    /// <summary>A button sized to its text within <paramref name="limits"/>; true in the frame it is clicked.</summary>
    public bool Button(string text, SizeLimits limits = default, WidgetStyle? style = null)
    {
        Begin();
        style ??= Skin.Button;
        var control = ++nextControl;
        var rect = PlaceWidget(text, style, limits, out var lines);
        TakePress(control, rect);
        var clicked = Release(control, rect);
        DrawBox(rect, style, IsHeld(control));
        DrawText(rect, lines, style);
        return clicked;
    }

    /// <summary>Text in the flow; with a word-wrapping style it breaks to the width the container offers.</summary>
    public void Label(string text, WidgetStyle? style = null, SizeLimits limits = default)
    {
        Begin();
        style ??= Skin.Label;
        var rect = PlaceWidget(text, style, limits, out var lines);
        DrawBox(rect, style, pressed: false);
        DrawText(rect, lines, style);
    }

    /// <summary>
    /// Takes the widget's room in the current container from its text, style and limits, and hands out the text's
    /// lines at that width: the height is measured from the same lines that are drawn.
    /// </summary>
    private RectF PlaceWidget(string text, WidgetStyle style, SizeLimits limits, out List<string> lines)
    {
        ref var box = ref CurrentBox;
        var width = style.FixedWidth > 0f
            ? style.FixedWidth
            : style.StretchWidth
                ? box.AvailableWidth
                : TextLayout.WidestLine(text, style.FontSize) + 2f * style.Padding;
        width = limits.ClampWidth(width);
        lines = LinesWithin(text, style, width);
        var height = style.FixedHeight > 0f ? style.FixedHeight : lines.Count * style.LineHeight + 2f * style.Padding;
        height = limits.ClampHeight(height);
        return box.Place(width, height);
    }

    /// <summary>The lines of <paramref name="text"/> inside a widget <paramref name="width"/> wide (its padding taken off).</summary>
    private List<string> LinesWithin(string text, WidgetStyle style, float width) =>
        layouts.Lines(text, style.FontSize, Math.Max(0f, width - 2f * style.Padding), style.WordWrap);

    private void DrawBox(RectF rect, WidgetStyle style, bool pressed)
    {
        if (!Visible(rect))
        {
            return;
        }

        var background = pressed && style.PressedBackground.A > 0f ? style.PressedBackground : style.Background;
        if (background.A > 0f)
        {
            Emit(repeated.FillRect(rect, background));
        }

        if (style.Border.A > 0f)
        {
            Emit(repeated.OutlineRect(rect, style.Border, 1f));
        }
    }

    /// <summary>Draws the <paramref name="lines"/> of a text laid out to <paramref name="rect"/>'s width (see <see cref="LinesWithin"/>).</summary>
    private void DrawText(RectF rect, List<string> lines, WidgetStyle style)
    {
        if (lines is [{ Length: 0 }] || !Visible(rect))
        {
            return;
        }

        var inner = new RectF(rect.X + style.Padding, rect.Y + style.Padding, Math.Max(0f, rect.Width - 2f * style.Padding), Math.Max(0f, rect.Height - 2f * style.Padding));
        var blockHeight = lines.Count * style.LineHeight;
        var y = style.AlignY switch
        {
            VerticalAlign.Middle => inner.Y + (inner.Height - blockHeight) / 2f,
            VerticalAlign.Bottom => inner.YMax - blockHeight,
            _ => inner.Y,
        };
        foreach (var line in lines)
        {
            var lineRect = new RectF(inner.X, y, inner.Width, style.LineHeight);
            if (line.Length > 0 && Visible(lineRect))
            {
                var lineWidth = TextLayout.Width(line, style.FontSize);
                var x = style.AlignX switch
                {
                    HorizontalAlign.Center => inner.X + (inner.Width - lineWidth) / 2f,
                    HorizontalAlign.Right => inner.XMax - lineWidth,
                    _ => inner.X,
                };
                Emit(repeated.Text(line, x, y, style.FontSize, style.TextColor));
            }

            y += style.LineHeight;
        }
    }

    /// <summary>
    /// Whether any of <paramref name="rect"/> shows through the current clip; hidden parts are not recorded. Inside a
    /// scroll view everything is recorded, because the view places its content only once it is measured.
    /// </summary>
    private bool Visible(RectF rect) => capturing || RectMath.Overlaps(rect, CurrentClip);
}
