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
        var rect = PlaceWidget(text, style, limits);
        TakePress(control, rect);
        var clicked = Release(control, rect);
        DrawBox(rect, style, IsHeld(control));
        DrawText(rect, text, style);
        return clicked;
    }

    /// <summary>Text in the flow; with a word-wrapping style it breaks to the width the container offers.</summary>
    public void Label(string text, WidgetStyle? style = null, SizeLimits limits = default)
    {
        Begin();
        style ??= Skin.Label;
        var rect = PlaceWidget(text, style, limits);
        DrawBox(rect, style, pressed: false);
        DrawText(rect, text, style);
    }

    /// <summary>Takes the widget's room in the current container from its text, style and limits.</summary>
    private RectF PlaceWidget(string text, WidgetStyle style, SizeLimits limits)
    {
        var box = boxes.Peek();
        var width = style.FixedWidth > 0f
            ? style.FixedWidth
            : style.StretchWidth
                ? box.AvailableWidth
                : TextLayout.WidestLine(text, style.FontSize) + 2f * style.Padding;
        width = limits.ClampWidth(width);
        var height = style.FixedHeight > 0f ? style.FixedHeight : TextHeight(text, style, width);
        height = limits.ClampHeight(height);
        return box.Place(width, height);
    }

    private static float TextHeight(string text, WidgetStyle style, float width)
    {
        var lines = TextLayout.Lines(text, style.FontSize, width - 2f * style.Padding, style.WordWrap);
        return lines.Count * style.LineHeight + 2f * style.Padding;
    }

    private void DrawBox(RectF rect, WidgetStyle style, bool pressed)
    {
        if (!Visible(rect))
        {
            return;
        }

        var background = pressed && style.PressedBackground.A > 0f ? style.PressedBackground : style.Background;
        if (background.A > 0f)
        {
            Emit(new FillRectCommand(rect, background));
        }

        if (style.Border.A > 0f)
        {
            Emit(new OutlineRectCommand(rect, style.Border, 1f));
        }
    }

    private void DrawText(RectF rect, string text, WidgetStyle style)
    {
        if (text.Length == 0 || !Visible(rect))
        {
            return;
        }

        var inner = new RectF(rect.X + style.Padding, rect.Y + style.Padding, Math.Max(0f, rect.Width - 2f * style.Padding), Math.Max(0f, rect.Height - 2f * style.Padding));
        var lines = TextLayout.Lines(text, style.FontSize, inner.Width, style.WordWrap);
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
                Emit(new TextCommand(line, x, y, style.FontSize, style.TextColor));
            }

            y += style.LineHeight;
        }
    }

    /// <summary>
    /// Whether any of <paramref name="rect"/> shows through the current clip; hidden parts are not recorded. Inside a
    /// scroll view everything is recorded, because the view places its content only once it is measured.
    /// </summary>
    private bool Visible(RectF rect) => capture != null || RectMath.Overlaps(rect, CurrentClip);
}
