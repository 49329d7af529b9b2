/*
 * Checks a particle's whole path on the GPU, from emitter through stored shader to pixels. The
 * test builds an emitter that yields a single predictable particle, steps the world, then projects
 * the particle's simulated position with the camera's own matrices to find which pixels to read.
 * Simulation and picture are thus compared with each other, so no screen coordinates are
 * hard-coded. The world must be stepped before the particle list or the camera's target is read.
 */
using System.Numerics;
using ContentBuilder;
using Engine.Bundles;
using Engine.Core;
using Engine.Graphics;
using Engine.Json;
using Engine.Particles;
using Engine.Rendering;
using TestSupport;
using Window.Tests.Support;

namespace Window.Tests.Rendering;

/// <summary>Particles drawn on the GPU with the content's particle shader, read back and compared with where their projection says they are.</summary>
[Collection(VirtualScreenCollection.Name)]
public sealed class ParticleWindowTests
{
    private const int Width = 96;
    private const int Height = 64;
    /// <summary>
    /// Allows a channel to be one 8-bit level off through rounding; two levels (2/255) already
    /// fail.
    /// </summary>
    private const float ByteTolerance = 1.5f / 255f;

    private readonly VirtualScreen screen;

    public ParticleWindowTests(VirtualScreen screen) => this.screen = screen;

    [SkippableFact]
    public void A_falling_particle_of_a_known_colour_is_drawn_where_its_projection_says_and_nowhere_else()
    {
        using var rig = new GpuRig(screen);
        var camera = rig.TextureCamera(Width, Height);
        var colour = new Color(0.2f, 0.8f, 0.4f, 1f);
        var emitter = OneParticle(rig, new Vector3(1, 3, 0), colour);

        // A step of zero time lets the burst at time 0 emit, so the particle exists and its
        // starting position can be recorded before it falls.
        rig.World.Step(0);
        var start = emitter.Particles[0].Position;

        // Half a second of falling: the mesh is rewritten every frame, into the buffers of the first.
        rig.World.StepFrames(30);

        var particle = emitter.Particles[0];
        Assert.True(start.Y - particle.Position.Y > 4, "the particle should have fallen well clear of where it started");
        // The cast keeps the aspect ratio at 96 / 64 = 1.5; integer division would give 1 and
        // shift the expected pixels sideways.
        var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix((float)Width / Height);
        var centre = Pixel(particle.Position, viewProjection);
        var pixels = rig.Read(camera.TargetTexture!);
        var drawn = new Vector4(colour.R, colour.G, colour.B, 1f);
        var right = camera.Transform.Right;

        AssertRgbNear(drawn, pixels.At(centre.X, centre.Y));
        var inside = Pixel(particle.Position + (right * particle.Size * 0.3f), viewProjection);
        AssertRgbNear(drawn, pixels.At(inside.X, inside.Y));

        // Past the spot's round edge, though inside the quad's corner, and where it was half a second ago: the background.
        var corner = Pixel(particle.Position + ((right + camera.Transform.Up) * particle.Size * 0.45f), viewProjection);
        AssertRgbNear(Vector4.Zero, pixels.At(corner.X, corner.Y));
        var before = Pixel(start, viewProjection);
        AssertRgbNear(Vector4.Zero, pixels.At(before.X, before.Y));
    }

    private static ParticleEmitter OneParticle(GpuRig rig, Vector3 position, Color colour)
    {
        var holder = new SceneObject("effect", rig.World);
        holder.Transform.Position = position;
        var emitter = holder.AddComponent<ParticleEmitter>();
        emitter.Rate = 0;
        emitter.AddBurst(0, 1);
        emitter.Shape = EmitterShape.Point;
        // Equal minimum and maximum leave nothing to chance, and zero speed leaves the motion to
        // gravity. The lifetime of 100 far outlasts the frames stepped.
        emitter.SpeedMin = emitter.SpeedMax = 0;
        emitter.LifetimeMin = emitter.LifetimeMax = 100;
        emitter.SizeMin = emitter.SizeMax = 2;
        emitter.GravityScale = 5;
        emitter.StartColor = colour;
        emitter.Material = new Material(ParticleShader());
        return emitter;
    }

    /// <summary>The particle shader as the content builder stores it, read back as the client reads it.</summary>
    private static Shader ParticleShader()
    {
        const string Name = "Orvane/Particle";
        var stored = ShaderSources.Compile(Repository.Content, "shaders/particle.shader.json", Name, "particle test");
        return StoredRenderAssets.ParseShader(Name, JNode.Parse(stored));
    }

    private static (int X, int Y) Pixel(Vector3 world, Matrix4x4 viewProjection)
    {
        var p = RenderMath.ToPixels(world, viewProjection, Width, Height);
        return ((int)p.X, (int)p.Y);
    }

    private static void AssertRgbNear(Vector4 expected, Vector4 actual)
    {
        // Alpha is left out, so an expected Vector4.Zero means black whatever alpha the target
        // holds.
        var difference = Vector3.Abs(new Vector3(expected.X, expected.Y, expected.Z) - new Vector3(actual.X, actual.Y, actual.Z));
        Assert.True(difference.X <= ByteTolerance && difference.Y <= ByteTolerance && difference.Z <= ByteTolerance, $"expected {expected}, read {actual}");
    }
}
