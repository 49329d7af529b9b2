using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Where the frame's display list stands in the world. The list is drawn in screen pixels from the top left (text
/// and images keep their pixel sizes), and that canvas is a plane at z = 0, <see cref="Height"/> world units high
/// whatever the screen's size, its top-left corner at the origin and y going down the screen as world y falls: a
/// screen of aspect a spans x from 0 to 10a and y from 0 to -10. An orthographic camera of size 5 at (5a, -5)
/// looking along +Z sees it exactly as the screen's pixels; any other camera sees the same plane from where it is,
/// so a perspective camera can show the stage and an effect can tilt or move it.
/// </summary>
public static class DisplayStage
{
    /// <summary>World units from the top of the stage to its bottom.</summary>
    public const float Height = 10f;

    /// <summary>The half height an orthographic camera needs to see the stage's whole height.</summary>
    public const float OrthographicSize = Height / 2;

    /// <summary>
    /// Stage pixels (top-left origin, y down) to world space, for a screen of that height in pixels. Whatever depth
    /// a 2D batch gives its vertices (to keep them in drawing order) is dropped: the whole list lies on the plane.
    /// </summary>
    public static Matrix4x4 PixelsToWorld(int screenHeight)
    {
        var unitsPerPixel = Height / Math.Max(1, screenHeight);
        return Matrix4x4.CreateScale(unitsPerPixel, -unitsPerPixel, 0);
    }

    /// <summary>Stage pixels to clip space through a camera's view and projection.</summary>
    public static Matrix4x4 PixelsToClip(int screenHeight, Matrix4x4 view, Matrix4x4 projection) =>
        PixelsToWorld(screenHeight) * view * projection;

    /// <summary>Stage pixels to clip space over a whole target of that size, as one pixel each: the list drawn flat on the screen.</summary>
    public static Matrix4x4 PixelsToClipFlat(int width, int height) =>
        Matrix4x4.CreateScale(1, 1, 0) * RenderMath.Orthographic(0, Math.Max(1, width), Math.Max(1, height), 0, -1, 1);

    /// <summary>
    /// The stage point under a point of the screen (pixels from the bottom left, as input gives them) seen through
    /// <paramref name="camera"/>, in stage pixels; none where the camera's ray misses the stage plane.
    /// </summary>
    /// <remarks>
    /// The ray is worked out from the camera's own settings in double precision rather than by inverting its float
    /// matrices, so a point seen by the stage camera comes back as the very pixel it was (drags add up exactly).
    /// </remarks>
    public static Vector2? ScreenToStage(Camera camera, Vector2 screen, int screenWidth, int screenHeight)
    {
        double width = Math.Max(1, screenWidth);
        double height = Math.Max(1, screenHeight);
        var viewport = camera.Viewport;
        if (viewport.Width <= 0 || viewport.Height <= 0)
        {
            return null;
        }

        var ndcX = (((screen.X / width) - viewport.X) / viewport.Width * 2) - 1;
        var ndcY = (((screen.Y / height) - viewport.Y) / viewport.Height * 2) - 1;
        var aspect = viewport.Width * width / (viewport.Height * height);

        // In the camera's own axes: it looks along +Z.
        Ray local;
        if (camera.Projection == CameraProjection.Orthographic)
        {
            double size = camera.OrthographicSize;
            local = new Ray(new Point(ndcX * size * aspect, ndcY * size, 0), new Point(0, 0, 1));
        }
        else
        {
            var tan = Math.Tan(camera.FieldOfView * Math.PI / 360);
            local = new Ray(new Point(0, 0, 0), new Point(ndcX * tan * aspect, ndcY * tan, 1));
        }

        var rotation = camera.Transform.Rotation;
        var position = camera.Transform.Position;
        var origin = local.Origin.Rotated(rotation) + new Point(position.X, position.Y, position.Z);
        var direction = local.Direction.Rotated(rotation);

        // Where the ray crosses z = 0, in front of the camera.
        if (Math.Abs(direction.Z) < 1e-12)
        {
            return null;
        }

        var t = -origin.Z / direction.Z;
        if (t < 0)
        {
            return null;
        }

        var pixelsPerUnit = height / Height;
        return new Vector2((float)((origin.X + (t * direction.X)) * pixelsPerUnit), (float)(-(origin.Y + (t * direction.Y)) * pixelsPerUnit));
    }

    private readonly record struct Ray(Point Origin, Point Direction);

    private readonly record struct Point(double X, double Y, double Z)
    {
        public static Point operator +(Point a, Point b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

        public static Point operator *(double s, Point a) => new(s * a.X, s * a.Y, s * a.Z);

        public static Point Cross(Point a, Point b) => new((a.Y * b.Z) - (a.Z * b.Y), (a.Z * b.X) - (a.X * b.Z), (a.X * b.Y) - (a.Y * b.X));

        /// <summary>This vector turned by a unit quaternion: v + w t + q × t with t = 2 q × v.</summary>
        public Point Rotated(Quaternion rotation)
        {
            var axis = new Point(rotation.X, rotation.Y, rotation.Z);
            var twice = 2 * Cross(axis, this);
            return this + (rotation.W * twice) + Cross(axis, twice);
        }
    }
}
