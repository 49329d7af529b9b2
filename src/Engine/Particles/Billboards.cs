using System.Numerics;

namespace Engine.Particles;

/// <summary>The corners of a particle's camera-facing quad, for whatever draws particles.</summary>
public static class Billboards
{
    /// <summary>
    /// Writes the four corners (bottom left, bottom right, top right, top left as the camera sees them) of the
    /// particle's square of side <see cref="Particle.Size"/>, turned by its rotation in the camera's plane given
    /// by the camera's world right and up axes.
    /// </summary>
    public static void Corners(in Particle particle, Vector3 cameraRight, Vector3 cameraUp, Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("a quad has four corners", nameof(corners));
        }

        var (sin, cos) = MathF.SinCos(particle.Rotation * MathF.PI / 180f);
        var half = particle.Size * 0.5f;
        var right = ((cameraRight * cos) + (cameraUp * sin)) * half;
        var up = ((cameraUp * cos) - (cameraRight * sin)) * half;
        corners[0] = particle.Position - right - up;
        corners[1] = particle.Position + right - up;
        corners[2] = particle.Position + right + up;
        corners[3] = particle.Position - right + up;
    }
}
