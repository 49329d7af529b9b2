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

    /// <summary>Whether a box lies at least partly inside the view volume of <paramref name="viewProjection"/>.</summary>
    public static bool Intersects(Matrix4x4 viewProjection, Bounds bounds) => new ViewVolume(viewProjection).Intersects(bounds);
}

/// <summary>The six planes of a view volume, taken once from a view-projection matrix to test many boxes.</summary>
public readonly struct ViewVolume
{
    private readonly Vector4 left;
    private readonly Vector4 right;
    private readonly Vector4 bottom;
    private readonly Vector4 top;
    private readonly Vector4 near;
    private readonly Vector4 far;

    public ViewVolume(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = c4 + c1;
        right = c4 - c1;
        bottom = c4 + c2;
        top = c4 - c2;
        near = c4 + c3;
        far = c4 - c3;
    }

    /// <summary>False only for a box wholly behind one of the planes.</summary>
    public bool Intersects(Bounds bounds) =>
        InFront(left, bounds) && InFront(right, bounds) && InFront(bottom, bounds) && InFront(top, bounds) && InFront(near, bounds) && InFront(far, bounds);

    private static bool InFront(Vector4 plane, Bounds bounds)
    {
        var normal = new Vector3(plane.X, plane.Y, plane.Z);
        var reach = Vector3.Dot(Vector3.Abs(normal), bounds.Extents);
        return Vector3.Dot(normal, bounds.Center) + plane.W + reach >= 0;
    }
}
