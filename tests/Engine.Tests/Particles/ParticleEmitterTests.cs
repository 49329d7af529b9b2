/*
 * Drives a ParticleEmitter through world frames and checks its particle counts, play state,
 * particle values and random draws; a second class checks the corners of a camera-facing quad. The
 * Emitter helper adds the component, lets the test set it up, then steps a frame of zero length so
 * that playing starts with those settings. Seconds then moves the world on by whole frames. Counts
 * that depend on a rate are compared as narrow ranges, because a birth can fall just before or
 * after a frame's end, while bursts are compared exactly.
 */
using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.Particles;

namespace Engine.Tests.Particles;

public sealed class ParticleEmitterTests : IDisposable
{
    private readonly TestWorld test = new();

    public void Dispose() => test.Dispose();

    /// <summary>
    /// The expected count is the rate times the smaller of elapsed time and lifetime: 10 × 1 = 10
    /// after one second, then 10 × 2 = 20 from two seconds on, when deaths balance births. The 6
    /// second row shows that the level holds.
    /// </summary>
    [Theory]
    [InlineData(0.5, 5)]
    [InlineData(1.0, 10)]
    [InlineData(2.0, 20)]
    [InlineData(3.0, 20)]
    [InlineData(6.0, 20)]
    public void A_rate_and_a_lifetime_give_a_count_that_grows_then_holds(double seconds, int expected)
    {
        var emitter = Emitter(e =>
        {
            e.Rate = 10;
            e.LifetimeMin = e.LifetimeMax = 2;
        });

        Seconds(seconds);

        // A particle born on a frame boundary may be counted on either side of it.
        Assert.InRange(emitter.ParticleCount, expected - 1, expected + 1);
    }

    [Fact]
    public void Bursts_fire_once_a_cycle_when_the_cycle_passes_their_time()
    {
        var emitter = Emitter(e =>
        {
            e.Rate = 0;
            e.Duration = 1;
            // Longer than the 2.1 seconds the test runs, so no particle dies and the counts are
            // running totals of the bursts.
            e.LifetimeMin = e.LifetimeMax = 10;
            e.AddBurst(0, 5);
            e.AddBurst(0.5f, 3);
        });

        var counts = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            // Samples fall at 0.35, 0.70, 1.05, 1.40, 1.75 and 2.10 seconds. Bursts come at 0 (5),
            // 0.5 (3), 1.0 (5), 1.5 (3) and 2.0 (5), so the totals are 5, 8, 13, 13, 16 and 21; no
            // burst falls between the third and fourth samples.
            Seconds(0.35);
            counts.Add(emitter.ParticleCount);
        }

        // Time 0 fires at the start of each cycle, 0.5 half way through.
        Assert.Equal(new[] { 5, 8, 13, 13, 16, 21 }, counts);
    }

    [Theory]
    [InlineData(2f, 20)]
    [InlineData(0.5f, 5)]
    [InlineData(0f, 0)]
    public void Simulation_speed_scales_the_emitter_time(float speed, int expected)
    {
        var emitter = Emitter(e =>
        {
            e.Rate = 10;
            // Outlives the run even at double speed, so the count equals the number born: 10 ×
            // speed × 1 second. At speed 0 it must be exactly 0, which is why the lower bound is
            // clamped.
            e.LifetimeMin = e.LifetimeMax = 10;
            e.SimulationSpeed = speed;
        });

        Seconds(1.0);

        Assert.InRange(emitter.ParticleCount, Math.Max(0, expected - 1), expected);
    }

    [Fact]
    public void The_world_time_scale_moves_particles_too()
    {
        test.World.Time.TimeScale = 0.5f;
        var emitter = Emitter(e => e.Rate = 10);

        Seconds(1.0);

        // One second of frames at half scale is half a second for the emitter: 10 × 0.5 = 5
        // births, or 4 if the last falls just past the final frame.
        Assert.InRange(emitter.ParticleCount, 4, 5);
    }

    [Fact]
    public void Without_looping_emission_ends_with_the_duration_and_the_emitter_dies_with_its_last_particle()
    {
        var emitter = Emitter(e =>
        {
            e.Looping = false;
            e.Duration = 1;
            e.Rate = 10;
            e.LifetimeMin = e.LifetimeMax = 0.5f;
        });

        // Emission ended at 1.0 but particles born after 0.7 are still within their half second,
        // so the emitter is alive without emitting. The last of them is gone by about 1.5, before
        // the next check at 1.7.
        Seconds(1.2);
        Assert.False(emitter.IsEmitting);
        Assert.True(emitter.IsAlive());
        Assert.True(emitter.ParticleCount > 0);

        Seconds(0.5);

        Assert.False(emitter.IsAlive());
        Assert.False(emitter.IsPlaying);
        Assert.Equal(0, emitter.ParticleCount);
    }

    [Fact]
    public void Stop_lets_particles_live_out_and_stop_with_clear_removes_them()
    {
        var emitter = Emitter(e =>
        {
            e.Rate = 10;
            e.LifetimeMin = e.LifetimeMax = 1;
        });
        Seconds(0.5);

        emitter.Stop();
        var left = emitter.ParticleCount;
        // The oldest particle is about 0.8 seconds old after this, still under its lifetime of 1,
        // so any change in the count would mean that Stop removed or added particles. One more
        // second outlasts them all.
        Seconds(0.3);
        Assert.Equal(left, emitter.ParticleCount);
        Assert.True(emitter.IsAlive());
        Seconds(1.0);
        Assert.False(emitter.IsAlive());

        // Playing again first gives the clearing Stop particles to remove; the earlier ones have
        // already died.
        emitter.Play();
        Seconds(0.5);
        emitter.Stop(clear: true);

        Assert.Equal(0, emitter.ParticleCount);
        Assert.False(emitter.IsPlaying);
    }

    [Fact]
    public void Pause_holds_everything_and_play_goes_on()
    {
        var emitter = Emitter(e => e.Rate = 10);
        Seconds(0.5);
        // Count, position and time are compared together, so emission, movement and the emitter
        // clock must all stand still during the pause.
        var before = (emitter.ParticleCount, emitter.Particles[0].Position, emitter.Time);

        emitter.Pause();
        Seconds(1.0);
        Assert.Equal(before, (emitter.ParticleCount, emitter.Particles[0].Position, emitter.Time));

        emitter.Play();
        Seconds(0.5);
        // Two half seconds of playing give 10 × 1 = 10 births; the paused second must add none.
        Assert.InRange(emitter.ParticleCount, 9, 10);
    }

    [Fact]
    public void Simulate_jumps_ahead_as_frames_would_and_leaves_the_emitter_paused()
    {
        var emitter = Emitter(e =>
        {
            e.PlayOnEnable = false;
            e.Rate = 10;
            e.LifetimeMin = e.LifetimeMax = 2;
        });

        // Three seconds at rate 10 with a lifetime of 2 leave about 20 alive, the same level that
        // real frames reach. The emitter is left paused, so the following second of world time
        // changes nothing.
        emitter.Simulate(3f);

        Assert.InRange(emitter.ParticleCount, 19, 20);
        Assert.True(emitter.IsPaused);
        Seconds(1.0);
        Assert.InRange(emitter.ParticleCount, 19, 20);
        // Time wraps at the duration, so it is compared with the remainder of 3 seconds.
        Assert.Equal(3f % emitter.Duration, emitter.Time, 3);
    }

    [Fact]
    public void A_simulation_made_before_the_first_frame_is_not_undone_by_playing_on_enable()
    {
        // Built without the Emitter helper, whose zero-length frame would already have started
        // playing. Here Simulate comes first, and the later Step(0) is the frame in which play on
        // enable could restart the emitter and lose the simulated second.
        var emitter = new SceneObject("effect").AddComponent<ParticleEmitter>();
        emitter.LifetimeMin = emitter.LifetimeMax = 10;

        emitter.Simulate(1f);
        test.World.Step(0);

        Assert.InRange(emitter.ParticleCount, 9, 10);
        Assert.True(emitter.IsPaused);
    }

    [Fact]
    public void Size_and_colour_change_over_life_and_gravity_pulls_down()
    {
        var emitter = Emitter(e =>
        {
            e.Rate = 0;
            e.AddBurst(0, 1);
            e.LifetimeMin = e.LifetimeMax = 1;
            e.SpeedMin = e.SpeedMax = 0;
            e.SizeMin = e.SizeMax = 2;
            e.SizeAtBirth = 1;
            e.SizeAtDeath = 0;
            e.StartColor = new Color(1, 0.5f, 1, 1);
            e.ColorAtBirth = Color.White;
            e.ColorAtDeath = new Color(1, 1, 0, 0);
            e.GravityScale = 1;
            e.Shape = EmitterShape.Point;
        });

        Seconds(0.5);

        // Half way through life: size 2 × 0.5 = 1, alpha 1 × 0.5 and blue 1 × 0.5. Green keeps its
        // factor of 1 over life, so 0.5 comes from the start colour, which shows that the two
        // colours are multiplied.
        var p = Assert.Single(emitter.Particles.ToArray());
        Assert.Equal(1f, p.Size, 2);
        Assert.Equal(0.5f, p.Color.A, 2);
        Assert.Equal(0.5f, p.Color.B, 2);
        Assert.Equal(0.5f, p.Color.G, 2);
        // Falling from rest for half a second: about g t^2 / 2, stepped frame by frame.
        Assert.InRange(p.Position.Y, -1.3f, -1.15f);
    }

    [Theory]
    [InlineData(EmitterShape.Sphere)]
    [InlineData(EmitterShape.Cone)]
    [InlineData(EmitterShape.Box)]
    [InlineData(EmitterShape.Point)]
    public void Particles_start_inside_their_shape_at_the_emitter(EmitterShape shape)
    {
        var emitter = Emitter(e =>
        {
            e.Rate = 0;
            e.AddBurst(0, 200);
            e.Shape = shape;
            e.Radius = 2;
            e.BoxSize = new Vector3(1, 1, 1);
            e.SpeedMin = e.SpeedMax = 0;
            e.Transform.Position = new Vector3(10, 0, 0);
        });
        // The farthest a birth may be from the emitter. A unit box reaches half its diagonal, √3 /
        // 2 ≈ 0.866; the sphere and cone reach their radius of 2. The small excess allows for
        // rounding. With zero speed and no time passed, particles are still at their birth
        // positions.
        var reach = shape switch { EmitterShape.Point => 0.001f, EmitterShape.Box => 0.87f, _ => 2.001f };

        Assert.Equal(200, emitter.ParticleCount);
        Assert.All(emitter.Particles.ToArray(), p => Assert.InRange(Vector3.Distance(p.Position, emitter.Transform.Position), 0f, reach));
    }

    [Fact]
    public void A_cone_sends_particles_along_the_emitter_forward_axis_within_its_angle()
    {
        var emitter = Emitter(e =>
        {
            e.Rate = 0;
            e.AddBurst(0, 200);
            e.Angle = 30;
            // Minus 90 degrees about X turns the forward axis from +Z to +Y, so the test fails if
            // directions ignore the emitter's rotation.
            e.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        });

        var up = Vector3.UnitY;
        // A direction lies within the angle when its dot product with the axis is at least the
        // cosine of that angle, about 0.866 for 30 degrees. The extra 0.01 degree absorbs
        // rounding.
        Assert.All(emitter.Particles.ToArray(), p => Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), up) >= MathF.Cos(30.01f * MathF.PI / 180), p.Velocity.ToString()));
    }

    [Fact]
    public void Shown_again_an_emitter_plays_afresh_and_hidden_it_stops_with_no_particles()
    {
        var emitter = Emitter(e =>
        {
            e.Rate = 0;
            e.AddBurst(0, 4);
            e.LifetimeMin = e.LifetimeMax = 10;
        });
        emitter.Owner.SetActive(false);
        Assert.Equal((false, 0), (emitter.IsPlaying, emitter.ParticleCount));

        emitter.Owner.SetActive(true);
        // Activation does not start playing by itself; the next frame does, even one of zero
        // length, and the burst at time 0 fires again.
        Assert.False(emitter.IsPlaying);
        test.World.Step(0);

        Assert.Equal((true, 4), (emitter.IsPlaying, emitter.ParticleCount));
    }

    [Fact]
    public void The_count_never_passes_the_most_particles()
    {
        var emitter = Emitter(e =>
        {
            e.Rate = 1000;
            e.MaxParticles = 50;
        });

        // The rate asks for about 1000 births in this second, far beyond the limit of 50.
        Seconds(1.0);

        Assert.Equal(50, emitter.ParticleCount);
    }

    [Fact]
    public void A_set_seed_gives_the_same_particles_each_start()
    {
        var emitter = Emitter(e =>
        {
            e.Seed = 42;
            e.Rate = 0;
            e.AddBurst(0, 3);
            e.Shape = EmitterShape.Sphere;
        });
        var first = emitter.Particles.ToArray().Select(p => p.Velocity).ToArray();

        emitter.Stop(clear: true);
        // No frame is stepped before the particles are read again, so Play itself has to fire the
        // burst at time 0, with the random sequence restarted from the seed.
        emitter.Play();

        Assert.Equal(first, emitter.Particles.ToArray().Select(p => p.Velocity));
    }

    [Fact]
    public void Without_a_seed_each_start_and_each_emitter_draws_particles_of_its_own()
    {
        void Sphere(ParticleEmitter e)
        {
            e.Rate = 0;
            e.AddBurst(0, 3);
            e.Shape = EmitterShape.Sphere;
        }

        Vector3[] Velocities(ParticleEmitter e) => e.Particles.ToArray().Select(static p => p.Velocity).ToArray();
        var emitter = Emitter(Sphere);
        var other = Emitter(Sphere);
        var first = Velocities(emitter);

        emitter.Stop(clear: true);
        emitter.Play();
        var second = Velocities(emitter);
        emitter.Seed = 42;
        emitter.Stop(clear: true);
        emitter.Play();
        var seeded = Velocities(emitter);
        // A seed of 0 means no set seed. Going back to it after 42 must give new particles,
        // neither the seeded ones nor those of an earlier start.
        emitter.Seed = 0;
        emitter.Stop(clear: true);
        emitter.Play();
        var third = Velocities(emitter);

        Assert.NotEqual(first, Velocities(other));
        Assert.NotEqual(first, second);
        // Joining the velocities gives one string per start, and strings compare by content, so a
        // repeated set would be found.
        Assert.Distinct(new[] { first, second, seeded, third }.Select(static v => string.Join(";", v)));
    }

    private ParticleEmitter Emitter(Action<ParticleEmitter> set)
    {
        var emitter = new SceneObject("effect").AddComponent<ParticleEmitter>();
        set(emitter);
        // The first frame starts it (play on enable) without moving time on.
        test.World.Step(0);
        return emitter;
    }

    /// <summary>
    /// Frames are taken as 1/60 second, so 0.35 becomes 21 frames and 1.2 becomes 72. Rounding
    /// keeps a product just under a whole number from losing a frame.
    /// </summary>
    private void Seconds(double seconds) => test.World.StepFrames((int)Math.Round(seconds * 60));
}

public sealed class BillboardTests
{
    /// <summary>
    /// Size 2 puts the corners 1 to either side of the centre along the given right and up axes, so
    /// corner 0 is at (-1, -1) unturned. A turn of 90 degrees maps (x, y) to (-y, x), which gives
    /// (1, -1): positive rotation runs from right towards up.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, -1f)]
    [InlineData(90f, 1f, -1f)]
    public void A_quad_faces_the_camera_with_the_particle_size_and_turn(float rotation, float firstX, float firstY)
    {
        var particle = new Particle { Position = new Vector3(5, 5, 5), Size = 2, Rotation = rotation };
        var corners = new Vector3[4];

        Billboards.Corners(particle, Vector3.UnitX, Vector3.UnitY, corners);

        Assert.Equal(new Vector3(5 + firstX, 5 + firstY, 5), corners[0], new VectorTolerance());
        // Half the diagonal of a square with side 2 is √2, whatever the rotation.
        Assert.All(corners, c => Assert.Equal(MathF.Sqrt(2), Vector3.Distance(c, particle.Position), 4));
        Assert.All(corners, c => Assert.Equal(5f, c.Z, 4));
    }

    private sealed class VectorTolerance : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Vectors that differ slightly can count as equal, and equal values must share a hash, so
        /// one constant serves for all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
