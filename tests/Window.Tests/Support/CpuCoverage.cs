using System.Numerics;

namespace Window.Tests.Support;

/// <summary>
/// The CPU reference of what a draw covers: convex polygons in pixels from the top left (a mesh's triangles, a
/// quad's corners, through the camera's matrices), and the check of a picture against them, edges within 1 px.
/// </summary>
internal static class CpuCoverage
{
    /// <summary>How far a point lies inside a convex polygon of either winding, in pixels (negative outside).</summary>
    public static float SignedDistance(IReadOnlyList<Vector2> polygon, Vector2 point)
    {
        var area = 0f;
        for (var i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            area += (a.X * b.Y) - (b.X * a.Y);
        }

        var nearest = float.MaxValue;
        for (var i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            var edge = b - a;
            var cross = (edge.X * (point.Y - a.Y)) - (edge.Y * (point.X - a.X));
            nearest = Math.Min(nearest, cross / edge.Length() * Math.Sign(area));
        }

        return nearest;
    }

    /// <summary>The polygons a draw's triangles make on screen, leaving out those seen edge-on (no area to cover).</summary>
    public static Vector2[][] Triangles(IReadOnlyList<int> indices, IReadOnlyList<Vector2> onScreen) =>
        indices.Chunk(3)
            .Select(t => new[] { onScreen[t[0]], onScreen[t[1]], onScreen[t[2]] })
            .Where(static t => MathF.Abs(((t[1].X - t[0].X) * (t[2].Y - t[0].Y)) - ((t[2].X - t[0].X) * (t[1].Y - t[0].Y))) > 0.01f)
            .ToArray();

    /// <summary>
    /// Checks each pixel of the area: one whose centre lies more than a pixel inside any of the polygons must be
    /// drawn, one more than a pixel outside all of them (where <paramref name="checkOutside"/>, when given, says so)
    /// must not. Gives the number of pixels inside, so a test can tell that the check meant something.
    /// </summary>
    public static int AssertCovers(IReadOnlyList<Vector2[]> polygons, (int Left, int Top, int Right, int Bottom) area, Func<int, int, bool> drawn, string what, Func<int, int, bool>? checkOutside = null)
    {
        var inside = 0;
        for (var y = area.Top; y < area.Bottom; y++)
        {
            for (var x = area.Left; x < area.Right; x++)
            {
                var centre = new Vector2(x + 0.5f, y + 0.5f);
                var distance = polygons.Max(p => SignedDistance(p, centre));
                if (distance > 1f)
                {
                    Assert.True(drawn(x, y), $"pixel ({x}, {y}) lies inside {what} but was not drawn");
                    inside++;
                }
                else if (distance < -1f && (checkOutside?.Invoke(x, y) ?? true))
                {
                    Assert.False(drawn(x, y), $"pixel ({x}, {y}) lies outside {what} but was drawn");
                }
            }
        }

        return inside;
    }
}
