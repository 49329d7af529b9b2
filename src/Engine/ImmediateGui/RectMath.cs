using Engine.Graphics;

namespace Engine.ImmediateGui;

internal static class RectMath
{
    public static RectF Intersect(RectF a, RectF b) => a.Intersect(b);

    public static bool Overlaps(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
