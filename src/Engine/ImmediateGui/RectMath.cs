/*
 * Intersects and overlap-tests rectangles by comparing their edges.
 */
using Engine.Graphics;

namespace Engine.ImmediateGui;

internal static class RectMath
{
    public static RectF Intersect(RectF a, RectF b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        var right = Math.Min(a.XMax, b.XMax);
        var bottom = Math.Min(a.YMax, b.YMax);
        // Disjoint inputs clamp to zero size: spans 0–10 and 15–20 give x 15, width 0.
        return new RectF(x, y, Math.Max(0f, right - x), Math.Max(0f, bottom - y));
    }

    /// <summary>
    /// Strict comparisons, so rectangles that merely share an edge do not overlap.
    /// </summary>
    public static bool Overlaps(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
