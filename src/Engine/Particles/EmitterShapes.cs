using System.Numerics;

namespace Engine.Particles;

/// <summary>Draws a start point and direction for a new particle, in the emitter's own axes.</summary>
internal static class EmitterShapes
{
    public static (Vector3 Position, Vector3 Direction) Sample(EmitterShape shape, float radius, float angleDegrees, Vector3 box, ref EmitterRandom random)
    {
        switch (shape)
        {
            case EmitterShape.Sphere:
                var outward = RandomDirection(ref random);
                return (outward * radius * MathF.Cbrt(random.NextSingle()), outward);
            case EmitterShape.Cone:
                // A point on the base disc, flying out within the cone's half angle of the forward axis, wider
                // towards the rim as a cone's sides are.
                var around = random.NextSingle() * MathF.Tau;
                var reach = MathF.Sqrt(random.NextSingle());
                var spread = MathF.Tan(Math.Clamp(angleDegrees, 0f, 89.9f) * MathF.PI / 180f) * reach;
                var (sin, cos) = MathF.SinCos(around);
                var start = new Vector3(cos, sin, 0) * reach * radius;
                return (start, Vector3.Normalize(new Vector3(cos * spread, sin * spread, 1)));
            case EmitterShape.Box:
                var inBox = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * box;
                return (inBox, Vector3.UnitZ);
            default:
                return (Vector3.Zero, RandomDirection(ref random));
        }
    }

    private static Vector3 RandomDirection(ref EmitterRandom random)
    {
        var z = (random.NextSingle() * 2) - 1;
        var around = random.NextSingle() * MathF.Tau;
        var ring = MathF.Sqrt(1 - (z * z));
        var (sin, cos) = MathF.SinCos(around);
        return new Vector3(ring * cos, ring * sin, z);
    }
}
