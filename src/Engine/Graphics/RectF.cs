namespace Engine.Graphics;

/// <summary>An axis-aligned rectangle: position of its top-left corner in screen pixels (y down) and its size.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public bool Contains(float px, float py) => px >= X && px < XMax && py >= Y && py < YMax;

    /// <summary>The part both rectangles cover; empty (no width or height) where they do not meet.</summary>
    public RectF Intersect(RectF other)
    {
        var x = MathF.Max(X, other.X);
        var y = MathF.Max(Y, other.Y);
        var right = MathF.Min(XMax, other.XMax);
        var bottom = MathF.Min(YMax, other.YMax);
        return new RectF(x, y, MathF.Max(0, right - x), MathF.Max(0, bottom - y));
    }
}
