using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Graphics;
using Engine.Rendering;

namespace Engine.Particles;

/// <summary>
/// Emits and moves particles, frame by frame on the world's scaled time times <see cref="SimulationSpeed"/>. An
/// emitter runs cycles of <see cref="Duration"/> seconds: through a cycle it emits <see cref="Rate"/> particles a
/// second and the bursts whose time the cycle passes; with <see cref="Looping"/> the next cycle follows, without it
/// emission ends and the emitter stops once its last particle has died. Particles live in world space from the
/// emitter's position and axes at their birth, fall with <see cref="GravityScale"/> times standard gravity, and
/// change size and colour over their life. The render pipeline draws the live particles of an active, enabled
/// emitter with a <see cref="Material"/> as camera-facing quads on the emitter's layer, one draw per camera.
/// Main thread only.
/// </summary>
[StoredComponent("ParticleEmitter")]
public sealed class ParticleEmitter : SceneComponent
{
    /// <summary>Gravity pulls at this many units per second squared, downwards, at a scale of 1.</summary>
    public const float StandardGravity = 9.81f;

    /// <summary>Longest step of <see cref="Simulate"/>, so a long jump moves particles as frames would.</summary>
    public const float SimulateStep = 1f / 30f;

    // Made with the first burst: many effects only emit at a rate.
    private List<ParticleBurst>? bursts;
    private Particle[] particles = Array.Empty<Particle>();
    private EmitterRandom seeded = new(1);
    private EmitterRandom unseeded;
    private bool unseededStarted;
    private bool drawUnseeded;
    private int count;
    private double cycleTime;
    private double emittedByRate;
    private bool emitting;
    private bool playWhenNextFrameRuns;
    private RenderSystem? renderSystem;
    private ParticleBatch? batch;

    public float Duration { get; set; } = 5f;

    public bool Looping { get; set; } = true;

    /// <summary>
    /// Starts playing afresh in the first frame after the emitter becomes active and enabled, each time it does (an
    /// effect object shown again plays again). Deactivating the emitter always stops it and clears its particles.
    /// </summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Particles a second through each cycle.</summary>
    public float Rate { get; set; } = 10f;

    public float LifetimeMin { get; set; } = 5f;

    public float LifetimeMax { get; set; } = 5f;

    public float SpeedMin { get; set; } = 5f;

    public float SpeedMax { get; set; } = 5f;

    public float SizeMin { get; set; } = 1f;

    public float SizeMax { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Size factor at birth and at death; the size moves straight between them over the life.</summary>
    public float SizeAtBirth { get; set; } = 1f;

    public float SizeAtDeath { get; set; } = 1f;

    /// <summary>Colour factor at birth and at death, blended over the life and multiplied with the start colour.</summary>
    public Color ColorAtBirth { get; set; } = Color.White;

    public Color ColorAtDeath { get; set; } = Color.White;

    public float GravityScale { get; set; }

    public EmitterShape Shape { get; set; } = EmitterShape.Cone;

    public float Radius { get; set; } = 1f;

    /// <summary>Half angle of the cone, in degrees.</summary>
    public float Angle { get; set; } = 25f;

    public Vector3 BoxSize { get; set; } = Vector3.One;

    /// <summary>Most particles alive at once; emission beyond it is dropped.</summary>
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Factor on the world's time for this emitter (0 freezes it, 2 runs it twice as fast).</summary>
    public float SimulationSpeed { get; set; } = 1f;

    /// <summary>Seed of the emitter's random draws; 0 takes one from the world's random numbers when it first plays.</summary>
    public int Seed { get; set; }

    /// <summary>What the particles are drawn with, as camera-facing quads.</summary>
    public Material? Material { get; set; }

    public IReadOnlyList<ParticleBurst> Bursts => (IReadOnlyList<ParticleBurst>?)bursts ?? Array.Empty<ParticleBurst>();

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Whether the emitter still makes new particles (playing, and the cycle not ended without looping).</summary>
    public bool IsEmitting => IsPlaying && emitting;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => (float)cycleTime;

    public int ParticleCount => count;

    /// <summary>The live particles, for drawing; valid until the emitter moves on.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    public void AddBurst(float time, int particleCount) => (bursts ??= new List<ParticleBurst>()).Add(new ParticleBurst(time, Math.Max(0, particleCount)));

    public void ClearBursts() => bursts?.Clear();

    /// <summary>Starts emitting from the start of a cycle, or goes on after a pause.</summary>
    public void Play()
    {
        playWhenNextFrameRuns = false;
        if (IsPlaying && IsPaused)
        {
            IsPaused = false;
            return;
        }

        if (IsPlaying && emitting)
        {
            return;
        }

        // A set seed gives the same particles at each start; without one the emitter's generator, seeded from the
        // world's at the first start, runs on, so an effect shown again makes none of its own.
        drawUnseeded = Seed == 0;
        if (Seed != 0)
        {
            seeded = new EmitterRandom(Seed);
        }
        else if (!unseededStarted)
        {
            unseeded = new EmitterRandom(World.RandomNumbers.Range(1, long.MaxValue));
            unseededStarted = true;
        }
        IsPlaying = true;
        IsPaused = false;
        emitting = true;
        cycleTime = 0;
        emittedByRate = 0;
        EmitBurstsIn(-1, 0);
    }

    /// <summary>Holds the particles and the cycle where they are until <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (IsPlaying)
        {
            IsPaused = true;
        }
    }

    /// <summary>Ends emission; the particles alive live out their lives, or go at once with <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        IsPaused = false;
        if (clear)
        {
            Clear();
        }

        if (count == 0)
        {
            IsPlaying = false;
        }
    }

    /// <summary>Removes every particle; emission goes on.</summary>
    public void Clear() => count = 0;

    /// <summary>True while the emitter emits or has particles alive.</summary>
    public bool IsAlive() => IsEmitting || count > 0;

    /// <summary>
    /// Moves the emitter on by <paramref name="seconds"/> at once (in steps of at most <see cref="SimulateStep"/>,
    /// not scaled by <see cref="SimulationSpeed"/>), playing it first when it is not playing, or from the start of
    /// a cycle with no particles when <paramref name="restart"/>. The emitter is left paused at that moment, as a
    /// preview wants it; <see cref="Play"/> goes on from there.
    /// </summary>
    public void Simulate(float seconds, bool restart = true)
    {
        if (restart)
        {
            Clear();
            IsPlaying = false;
        }

        if (!IsPlaying)
        {
            Play();
        }

        for (var left = Math.Max(0f, seconds); left > 0; left -= SimulateStep)
        {
            Advance(Math.Min(left, SimulateStep));
        }

        IsPaused = IsPlaying;
    }

    /// <summary>Whether the pipeline has something to draw: active and enabled, with particles and a live material.</summary>
    internal bool IsDrawn => IsActiveAndEnabled && count > 0 && Material.Alive();

    /// <summary>
    /// The emitter's mesh of quads, taken at its first draw (one a destroyed emitter left, when there is one with room
    /// for the particles the emitter holds room for) and given back with the emitter.
    /// </summary>
    internal ParticleBatch DrawBatch => batch ??= ParticleStorage.For(World).TakeBatch(Owner.Name, particles.Length);

    protected override void OnCreated()
    {
        renderSystem = RenderSystem.For(World);
        renderSystem.Register(this);
    }

    protected override void OnDestroyed()
    {
        renderSystem?.Unregister(this);
        var storage = ParticleStorage.For(World);
        if (batch != null)
        {
            storage.GiveBatch(batch);
            batch = null;
        }

        storage.GiveParticles(particles);
        particles = Array.Empty<Particle>();
        count = 0;
    }

    protected override void OnEnabled() => playWhenNextFrameRuns = PlayOnEnable;

    protected override void OnDisabled()
    {
        playWhenNextFrameRuns = false;
        Stop(clear: true);
    }

    protected override void OnFrame()
    {
        if (playWhenNextFrameRuns)
        {
            // Started from the frame rather than at enabling, so settings made right after adding the emitter count.
            Stop(clear: true);
            Play();
            return;
        }

        if (IsPlaying && !IsPaused)
        {
            Advance(World.Time.DeltaTime * Math.Max(0f, SimulationSpeed));
        }
    }

    private void Advance(float dt)
    {
        if (dt <= 0)
        {
            return;
        }

        MoveParticles(dt);
        if (emitting)
        {
            Emit(dt);
        }

        if (!emitting && count == 0)
        {
            IsPlaying = false;
            IsPaused = false;
        }
    }

    private void MoveParticles(float dt)
    {
        var fall = new Vector3(0, -StandardGravity * GravityScale * dt, 0);
        for (var i = count - 1; i >= 0; i--)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }

            p.Velocity += fall;
            p.Position += p.Velocity * dt;
            var life = p.NormalizedAge;
            p.Size = p.BirthSize * Lerp(SizeAtBirth, SizeAtDeath, life);
            p.Color = Multiply(StartColor, ColorBlend(life));
        }
    }

    /// <summary>Emits what the cycle's time from its place to dt later calls for, crossing into the next cycle when looping.</summary>
    private void Emit(float dt)
    {
        var duration = Math.Max(Duration, 0.0001f);
        var from = cycleTime;
        var to = cycleTime + dt;
        while (true)
        {
            var end = Math.Min(to, duration);
            EmitByRate(from, end);
            EmitBurstsIn(from, end);
            if (to < duration)
            {
                cycleTime = to;
                return;
            }

            if (!Looping)
            {
                cycleTime = duration;
                emitting = false;
                return;
            }

            // The next cycle starts: its bursts at time 0 fire now, the rate counts afresh.
            to -= duration;
            from = 0;
            emittedByRate = 0;
            EmitBurstsIn(-1, 0);
        }
    }

    private void EmitByRate(double from, double to)
    {
        // The count due by a time is worked out from the cycle's start, so frame lengths do not gather rounding.
        const double Slack = 1e-6;
        var due = Math.Floor((Math.Max(0f, Rate) * to) + Slack);
        var now = (int)(due - emittedByRate);
        emittedByRate = due;
        for (var i = 0; i < now; i++)
        {
            Spawn();
        }
    }

    private void EmitBurstsIn(double after, double upTo)
    {
        if (bursts == null)
        {
            return;
        }

        foreach (var burst in bursts)
        {
            if (burst.Time > after && burst.Time <= upTo)
            {
                for (var i = 0; i < burst.Count; i++)
                {
                    Spawn();
                }
            }
        }
    }

    private void Spawn()
    {
        if (count >= MaxParticles)
        {
            return;
        }

        if (count == particles.Length)
        {
            Grow();
        }

        var (offset, direction) = EmitterShapes.Sample(Shape, Radius, Angle, BoxSize, ref Draws);
        var rotation = Transform.Rotation;
        var size = Between(SizeMin, SizeMax);
        particles[count++] = new Particle
        {
            Position = Transform.Position + Vector3.Transform(offset, rotation),
            Velocity = Vector3.Transform(direction, rotation) * Between(SpeedMin, SpeedMax),
            Lifetime = Math.Max(0f, Between(LifetimeMin, LifetimeMax)),
            BirthSize = size,
            Size = size * SizeAtBirth,
            Color = Multiply(StartColor, ColorAtBirth),
        };
    }

    /// <summary>The generator this start draws from: the seed's, or the one that runs on across starts.</summary>
    private ref EmitterRandom Draws => ref drawUnseeded ? ref unseeded : ref seeded;

    /// <summary>Doubles the room for particles (from 16, up to the most alive at once), in an array a destroyed emitter left when one fits.</summary>
    private void Grow()
    {
        var storage = ParticleStorage.For(World);
        var grown = storage.TakeParticles(Math.Min(Math.Max(16, particles.Length * 2), Math.Max(1, MaxParticles)));
        particles.AsSpan(0, count).CopyTo(grown);
        storage.GiveParticles(particles);
        particles = grown;
    }

    private Color ColorBlend(float t) => new(
        Lerp(ColorAtBirth.R, ColorAtDeath.R, t),
        Lerp(ColorAtBirth.G, ColorAtDeath.G, t),
        Lerp(ColorAtBirth.B, ColorAtDeath.B, t),
        Lerp(ColorAtBirth.A, ColorAtDeath.A, t));

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private float Between(float min, float max) => min >= max ? min : min + ((max - min) * Draws.NextSingle());

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
