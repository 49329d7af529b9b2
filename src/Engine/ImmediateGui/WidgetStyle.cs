using Engine.Graphics;

namespace Engine.ImmediateGui;

public enum HorizontalAlign
{
    Left,
    Center,
    Right,
}

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>
/// How one kind of widget looks and sizes itself. Styles are values: make a changed copy with <c>with</c> rather than
/// changing a style that others share.
/// </summary>
public sealed record WidgetStyle
{
    public float FontSize { get; init; } = 14f;

    /// <summary>Breaks text into lines that fit the widget's width.</summary>
    public bool WordWrap { get; init; }

    public Color TextColor { get; init; } = Color.White;

    public Color Background { get; init; } = Color.Clear;

    /// <summary>Background while the widget is held down.</summary>
    public Color PressedBackground { get; init; } = Color.Clear;

    public Color Border { get; init; } = Color.Clear;

    /// <summary>Room between the widget's edge and its text, on every side.</summary>
    public float Padding { get; init; } = 4f;

    /// <summary>Width regardless of content; 0 sizes from the content.</summary>
    public float FixedWidth { get; init; }

    /// <summary>Height regardless of content; 0 sizes from the content.</summary>
    public float FixedHeight { get; init; }

    /// <summary>Takes the whole width that a column offers.</summary>
    public bool StretchWidth { get; init; }

    public HorizontalAlign AlignX { get; init; } = HorizontalAlign.Left;

    public VerticalAlign AlignY { get; init; } = VerticalAlign.Top;

    public float LineHeight => TextLayout.LineHeight(FontSize);
}
