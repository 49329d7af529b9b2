using System.Numerics;

namespace Engine.Rendering;

/// <summary>The view and projection of a directional light's shadow map slice.</summary>
public readonly record struct ShadowSlice(Matrix4x4 View, Matrix4x4 Projection)
{
    /// <summary>Clip space to shadow-map texture space: x, y and depth from -1..1 to 0..1.</summary>
    private static readonly Matrix4x4 ToTexture = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);

    /// <summary>World space to shadow-map coordinates (x, y in 0..1, depth in 0..1).</summary>
    public Matrix4x4 WorldToShadow => View * Projection * ToTexture;

    /// <summary>
    /// The slice that holds <paramref name="box"/>: its corners taken into the light's space (the light's position
    /// and rotation, unit scale) give half width and height for an orthographic projection from 0.1 to the box's
    /// depth plus 0.1, seen from the box's centre drawn back 0.1 in front of its nearest corner.
    /// </summary>
    public static ShadowSlice Fit(Bounds box, Vector3 lightPosition, Quaternion lightRotation)
    {
        var lightWorld = Matrix4x4.CreateFromQuaternion(lightRotation) * Matrix4x4.CreateTranslation(lightPosition);
        Matrix4x4.Invert(lightWorld, out var worldToLight);
        var inLight = box.Transformed(worldToLight);
        var min = inLight.Min;
        var max = inLight.Max;
        var halfWidth = (max.X - min.X) / 2;
        var halfHeight = (max.Y - min.Y) / 2;
        var projection = RenderMath.Orthographic(-halfWidth, halfWidth, -halfHeight, halfHeight, 0.1f, max.Z - min.Z + 0.1f);
        var centre = (min + max) / 2;
        var eye = Vector3.Transform(new Vector3(centre.X, centre.Y, min.Z - 0.1f), lightWorld);
        return new ShadowSlice(Camera.ViewOf(eye, lightRotation), projection);
    }
}
