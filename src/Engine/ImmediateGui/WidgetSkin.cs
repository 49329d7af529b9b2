using Engine.Graphics;

namespace Engine.ImmediateGui;

/// <summary>
/// The styles the immediate GUI draws with when a call names none. Each world's GUI has its own skin; replacing one of
/// its styles (the scroll bar with a wider copy, say) changes every later widget of that kind.
/// </summary>
public sealed class WidgetSkin
{
    public WidgetStyle Window { get; set; } = new()
    {
        Background = new Color(0.1f, 0.1f, 0.12f, 0.92f),
        Border = new Color(0.55f, 0.55f, 0.6f),
        AlignX = HorizontalAlign.Center,
        Padding = 6f,
    };

    public WidgetStyle Button { get; set; } = new()
    {
        Background = new Color(0.28f, 0.28f, 0.32f),
        PressedBackground = new Color(0.45f, 0.45f, 0.52f),
        Border = new Color(0.6f, 0.6f, 0.65f),
        AlignX = HorizontalAlign.Center,
        AlignY = VerticalAlign.Middle,
        Padding = 6f,
    };

    public WidgetStyle Label { get; set; } = new() { StretchWidth = true, Padding = 2f };

    public WidgetStyle VerticalScrollBar { get; set; } = new()
    {
        FixedWidth = 15f,
        Background = new Color(0.18f, 0.18f, 0.2f, 0.9f),
        Padding = 0f,
    };

    public WidgetStyle VerticalThumb { get; set; } = new()
    {
        FixedWidth = 15f,
        Background = new Color(0.6f, 0.6f, 0.65f),
        PressedBackground = new Color(0.8f, 0.8f, 0.85f),
        Padding = 0f,
    };
}
