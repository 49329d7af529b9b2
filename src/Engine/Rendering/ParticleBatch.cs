using System.Numerics;
using Engine.Graphics;
using Engine.Particles;

namespace Engine.Rendering;

/// <summary>
/// One emitter's particles as one mesh of camera-facing quads in world space, rebuilt for each camera that sees
/// them. The mesh keeps room for a power of two of quads and grows only when more particles live than it holds,
/// so in steady state a rebuild writes over the same arrays and allocates nothing; only the live quads are drawn.
/// </summary>
internal sealed class ParticleBatch
{
    /// <summary>Most quads one mesh holds: 16-bit indices reach 65536 vertices.</summary>
    public const int MaxQuads = 16384;

    private const int FirstCapacity = 16;

    private static readonly Vector2[] CornerUvs = { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };

    private Vector3[] positions = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector2[] uvs = Array.Empty<Vector2>();
    private Color[] colors = Array.Empty<Color>();

    private const string NamePrefix = "Particles ";

    public ParticleBatch(string name) => Mesh = new Mesh(NamePrefix + name);

    public Mesh Mesh { get; }

    /// <summary>Quads the mesh holds room for.</summary>
    public int Capacity => positions.Length / 4;

    /// <summary>
    /// Readies the batch of a destroyed emitter for another: named for it (a new name only when the old one differs)
    /// and drawing nothing until its first build.
    /// </summary>
    public void Reuse(string name)
    {
        var current = Mesh.Name;
        if (current.Length != NamePrefix.Length + name.Length || !current.StartsWith(NamePrefix, StringComparison.Ordinal) || !current.AsSpan(NamePrefix.Length).SequenceEqual(name))
        {
            Mesh.Name = NamePrefix + name;
        }

        Mesh.MarkRewritten(0, default);
    }

    /// <summary>The box around the particles' quads however they are turned, without building them.</summary>
    public static Bounds BoundsOf(ReadOnlySpan<Particle> particles)
    {
        if (particles.IsEmpty)
        {
            return default;
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (ref readonly var particle in particles)
        {
            // Half the diagonal reaches the farthest corner at any turn.
            var reach = new Vector3(particle.Size * 0.70710678f);
            min = Vector3.Min(min, particle.Position - reach);
            max = Vector3.Max(max, particle.Position + reach);
        }

        return Bounds.FromMinMax(min, max);
    }

    /// <summary>Writes the quads of <paramref name="particles"/> facing a camera with these world axes.</summary>
    public Mesh Build(ReadOnlySpan<Particle> particles, Vector3 cameraRight, Vector3 cameraUp, Vector3 cameraForward)
    {
        var quads = Math.Min(particles.Length, MaxQuads);
        EnsureRoom(quads);
        Span<Vector3> corners = stackalloc Vector3[4];
        var towardsCamera = -cameraForward;
        for (var q = 0; q < quads; q++)
        {
            ref readonly var particle = ref particles[q];
            Billboards.Corners(particle, cameraRight, cameraUp, corners);
            var first = q * 4;
            for (var c = 0; c < 4; c++)
            {
                positions[first + c] = corners[c];
                normals[first + c] = towardsCamera;
                colors[first + c] = particle.Color;
            }
        }

        Mesh.MarkRewritten(quads * 6, BoundsOf(particles[..quads]));
        return Mesh;
    }

    private void EnsureRoom(int quads)
    {
        var capacity = positions.Length / 4;
        if (quads <= capacity && capacity > 0)
        {
            return;
        }

        var grown = Math.Max(FirstCapacity, capacity);
        while (grown < quads)
        {
            grown *= 2;
        }

        grown = Math.Min(grown, MaxQuads);
        positions = new Vector3[grown * 4];
        normals = new Vector3[grown * 4];
        uvs = new Vector2[grown * 4];
        colors = new Color[grown * 4];
        var indices = new int[grown * 6];
        for (var q = 0; q < grown; q++)
        {
            var v = q * 4;
            for (var c = 0; c < 4; c++)
            {
                uvs[v + c] = CornerUvs[c];
            }

            // The same winding as the engine's quad, so a culled pass sees the front.
            var i = q * 6;
            indices[i] = v;
            indices[i + 1] = v + 2;
            indices[i + 2] = v + 1;
            indices[i + 3] = v;
            indices[i + 4] = v + 3;
            indices[i + 5] = v + 2;
        }

        Mesh.SetData(positions, indices, normals, uvs, colors);
    }
}
