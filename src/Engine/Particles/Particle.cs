using System.Numerics;
using Engine.Graphics;

namespace Engine.Particles;

/// <summary>
/// One live particle, in world space: what a renderer needs to draw it as a camera-facing quad (<see cref="Position"/>,
/// <see cref="Size"/>, <see cref="Color"/>, <see cref="Rotation"/>), and what the simulation moves on.
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Seconds lived so far.</summary>
    public float Age;

    public float Lifetime;

    /// <summary>Size drawn now: the size at birth times the size-over-life factor.</summary>
    public float Size;

    public float BirthSize;

    /// <summary>Colour drawn now: the colour at birth times the colour-over-life blend.</summary>
    public Color Color;

    /// <summary>Turn of the quad about the view direction, in degrees.</summary>
    public float Rotation;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Math.Min(Age / Lifetime, 1f) : 1f;
}

/// <summary>A burst: <see cref="Count"/> particles at once when the emitter's cycle passes <see cref="Time"/>.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>Where new particles start and which way they fly.</summary>
public enum EmitterShape
{
    /// <summary>From the emitter's position, in every direction.</summary>
    Point,

    /// <summary>From anywhere inside a ball of the radius, outwards.</summary>
    Sphere,

    /// <summary>From a disc of the radius across the emitter's forward axis, within the angle of that axis.</summary>
    Cone,

    /// <summary>From anywhere inside a box of the box size, along the emitter's forward axis.</summary>
    Box,
}
