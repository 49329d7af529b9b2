using Engine.Graphics;

namespace Engine.UI;

/// <summary>A plain shape: a rectangle of its size, filled and optionally outlined. Takes hits where it is drawn.</summary>
public sealed class Graph : Widget
{
    public Color FillColor { get; set; } = Color.White;

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Width of the outline in design units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>Makes the graph a rectangle of the given size and colours.</summary>
    public void SetRectangle(float width, float height, Color fill, float outlineWidth = 0, Color? outline = null)
    {
        SetSize(width, height);
        FillColor = fill;
        OutlineWidth = outlineWidth;
        OutlineColor = outline ?? Color.Black;
    }

    protected override void DrawContent(UIDrawContext context)
    {
        var rect = new RectF(0, 0, Width, Height);
        context.FillRect(rect, FillColor);
        context.OutlineRect(rect, OutlineColor, OutlineWidth);
    }
}
