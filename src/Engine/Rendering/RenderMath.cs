using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Projection matrices in the GPU's convention (view space looks down -Z, clip depth from -1 to 1), for the
/// row-vector matrices of System.Numerics: a point p goes to clip space as p × view × projection.
/// </summary>
public static class RenderMath
{
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        var depth = near - far;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / depth, -1,
            0, 0, 2 * far * near / depth, 0);
    }

    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far) => new(
        2 / (right - left), 0, 0, 0,
        0, 2 / (top - bottom), 0, 0,
        0, 0, -2 / (far - near), 0,
        -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1);

    /// <summary>Where a world point lands in a target of the given size: pixels from the top left, and depth 0 to 1.</summary>
    public static Vector3 ToPixels(Vector3 world, Matrix4x4 viewProjection, float width, float height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), viewProjection);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3((ndc.X + 1) * 0.5f * width, (1 - ndc.Y) * 0.5f * height, (ndc.Z + 1) * 0.5f);
    }

    /// <summary>
    /// Whether a box lies at least partly inside the view volume of <paramref name="viewProjection"/>, tested
    /// against its six planes (a box behind one plane is outside).
    /// </summary>
    public static bool Intersects(Matrix4x4 viewProjection, Bounds bounds)
    {
        var m = viewProjection;
        Span<Vector4> planes = stackalloc Vector4[6];
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
        foreach (var plane in planes)
        {
            var normal = new Vector3(plane.X, plane.Y, plane.Z);
            var reach = (MathF.Abs(normal.X) * bounds.Extents.X) + (MathF.Abs(normal.Y) * bounds.Extents.Y) + (MathF.Abs(normal.Z) * bounds.Extents.Z);
            if (Vector3.Dot(normal, bounds.Center) + plane.W + reach < 0)
            {
                return false;
            }
        }

        return true;
    }
}
