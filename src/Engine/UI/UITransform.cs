using System.Numerics;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// Maps a widget's local coordinates to its parent's (or, composed, to the screen): a scale per axis followed
/// by an offset. Widgets do not rotate, so rectangles stay axis-aligned through every level.
/// </summary>
public readonly record struct UITransform(float ScaleX, float ScaleY, float OffsetX, float OffsetY)
{
    public static readonly UITransform Identity = new(1, 1, 0, 0);

    public static UITransform Scaling(float scale) => new(scale, scale, 0, 0);

    /// <summary>The transform that applies <paramref name="inner"/> first and then this one.</summary>
    public UITransform Then(UITransform inner) =>
        new(ScaleX * inner.ScaleX, ScaleY * inner.ScaleY, OffsetX + (ScaleX * inner.OffsetX), OffsetY + (ScaleY * inner.OffsetY));

    public Vector2 Apply(Vector2 point) => new((point.X * ScaleX) + OffsetX, (point.Y * ScaleY) + OffsetY);

    /// <summary>The local point that maps to <paramref name="point"/>; false when an axis is scaled to nothing.</summary>
    public bool TryInvert(Vector2 point, out Vector2 local)
    {
        if (ScaleX == 0 || ScaleY == 0)
        {
            local = default;
            return false;
        }

        local = new Vector2((point.X - OffsetX) / ScaleX, (point.Y - OffsetY) / ScaleY);
        return true;
    }

    public RectF Apply(RectF rect)
    {
        var a = Apply(new Vector2(rect.X, rect.Y));
        var b = Apply(new Vector2(rect.XMax, rect.YMax));
        return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }
}
