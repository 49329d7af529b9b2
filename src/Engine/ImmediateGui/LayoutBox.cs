using Engine.Graphics;

namespace Engine.ImmediateGui;

/// <summary>
/// A container of the GUI's flow layout: widgets are placed one after another down a column or along a row,
/// starting at the top left of <see cref="Area"/>. (<see cref="OriginX"/>, <see cref="OriginY"/>) is the point that local rectangles given to
/// areas and drag regions are relative to (the enclosing window's corner, or the screen's).
/// <para>A value, so that declaring a container makes no garbage: the GUI places widgets through a reference to the
/// innermost box it holds, never through a copy.</para>
/// </summary>
internal struct LayoutBox
{
    public LayoutBox(RectF area, bool horizontal, float originX, float originY)
    {
        Area = area;
        Horizontal = horizontal;
        OriginX = originX;
        OriginY = originY;
    }

    public RectF Area { get; }

    public bool Horizontal { get; }

    public float OriginX { get; }

    public float OriginY { get; }

    /// <summary>How far along its direction the box is filled.</summary>
    public float Used { get; private set; }

    /// <summary>The largest size across the direction so far (a row's height, a column's width).</summary>
    public float Across { get; private set; }

    /// <summary>Room left along the box's direction.</summary>
    public readonly float Remaining => Math.Max(0f, (Horizontal ? Area.Width : Area.Height) - Used);

    /// <summary>Width a widget may take: what a row has left, or a column's whole width.</summary>
    public readonly float AvailableWidth => Horizontal ? Math.Max(0f, Area.Width - Used) : Area.Width;

    public void Gap(float size) => Used += size;

    public RectF Place(float width, float height)
    {
        RectF rect;
        if (Horizontal)
        {
            rect = new RectF(Area.X + Used, Area.Y, width, height);
            Used += width;
            Across = Math.Max(Across, height);
        }
        else
        {
            rect = new RectF(Area.X, Area.Y + Used, width, height);
            Used += height;
            Across = Math.Max(Across, width);
        }

        return rect;
    }
}
