/*
 * Checks how emitters reach the screen: the particles a camera sees become quads in one mesh and
 * one draw, sorted among the transparent objects. The Emitter helper makes motionless, seeded
 * particles in a single burst, so the drawn vertices can be compared with the live particles.
 * Other tests cover when the draw is left out, and how meshes are reused after emitters are
 * destroyed without spoiling a frame in progress. Draws are found by label, which is the name of
 * the emitter's owner.
 */
using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Graphics;
using Engine.Particles;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class ParticleDrawTests : IDisposable
{
    private static readonly Color Orange = new(1f, 0.5f, 0.1f, 0.8f);

    private readonly RenderRig rig = new();
    private readonly Material glow = new(RenderRig.ShaderWith("Test/Particle", "Forward")) { RenderQueue = Material.TransparentQueue };

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-35f)]
    public void Each_particle_is_one_quad_of_its_size_and_colour_facing_the_camera_in_one_draw(float cameraYaw)
    {
        var camera = rig.AddCamera("main");
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, cameraYaw * MathF.PI / 180f);
        // Placed 10 units along the camera's view, so it stays in sight at any of the yaws.
        var emitter = Emitter(camera.Transform.Position + (camera.Transform.Forward * 10), particles: 40);

        rig.World.StepFrames(1);

        var draw = Assert.Single(rig.Draws, static d => d.Label == "effect");
        Assert.Equal(glow.Name, draw.Material);
        // The vertices are already in world space; an emitter transform applied on top would move
        // them twice.
        Assert.Equal(Matrix4x4.Identity, draw.Model);
        Assert.Equal(40 * 6, draw.DrawnIndices);
        var mesh = draw.Mesh!;
        var forward = camera.Transform.Forward;
        for (var q = 0; q < 40; q++)
        {
            var particle = emitter.Particles[q];
            var corners = Enumerable.Range(q * 4, 4).Select(i => mesh.Positions[i]).ToArray();
            // Corners 0 and 2 are opposite, so their midpoint is the quad's centre. A zero dot
            // product with the forward axis then puts each corner in the plane facing the camera,
            // and the two side lengths prove a square of the particle's size.
            Assert.Equal(particle.Position, (corners[0] + corners[2]) / 2, new Near());
            Assert.All(corners, c => Assert.Equal(0f, Vector3.Dot(c - particle.Position, forward), 3));
            Assert.Equal(particle.Size, Vector3.Distance(corners[0], corners[1]), 3);
            Assert.Equal(particle.Size, Vector3.Distance(corners[1], corners[2]), 3);
            Assert.All(Enumerable.Range(q * 4, 4), i => Assert.Equal(Orange, mesh.Colors[i]));
        }

        // The quads' triangles are the live ones, in order, four corners each.
        Assert.Equal(new[] { 0, 2, 1, 0, 3, 2 }, mesh.Indices.Take(6));
        // The last quad is number 39 and begins at vertex 39 × 4 = 156; it repeats the pattern of
        // the first with that added.
        Assert.Equal(new[] { 156, 158, 157, 156, 159, 158 }, mesh.Indices.Skip((40 * 6) - 6).Take(6));
    }

    public static TheoryData<string> Hidden => new() { "no material", "layer masked", "behind the camera", "inactive", "no particles" };

    [Theory]
    [MemberData(nameof(Hidden))]
    public void An_emitter_with_nothing_to_show_this_camera_is_not_drawn(string why)
    {
        var camera = rig.AddCamera("main");
        var emitter = Emitter(Vector3.Zero, particles: 5);
        switch (why)
        {
            case "no material":
                emitter.Material = null;
                break;
            case "layer masked":
                emitter.Owner.Layer = 5;
                camera.CullingMask = ~(1 << 5);
                break;
            case "behind the camera":
                // The camera looks along +Z, so z = -30 is behind it. Clearing and playing again
                // makes the burst come out at the new position, since the helper has already fired
                // it at the old one.
                emitter.Transform.Position = new Vector3(0, 0, -30);
                emitter.Stop(clear: true);
                emitter.Play();
                break;
            case "inactive":
                emitter.Owner.SetActive(false);
                break;
            case "no particles":
                emitter.Stop(clear: true);
                break;
        }

        rig.World.StepFrames(1);

        Assert.DoesNotContain(rig.Draws, static d => d.Label == "effect");
        // A clear proves that the camera did render, so the missing draw is not due to a frame
        // that did nothing.
        Assert.Contains(rig.Recorder.Ops, static o => o is RecordedClear);
    }

    [Fact]
    public void Particles_sort_back_to_front_among_the_transparent_objects_and_fewer_particles_draw_fewer_quads()
    {
        rig.AddCamera("main");
        rig.AddCube("far glass", glow, new Vector3(0, 0, 5));
        rig.AddCube("near glass", glow, new Vector3(0, 0, -5));
        var emitter = Emitter(Vector3.Zero, particles: 30);

        rig.World.StepFrames(1);
        // The camera looks along +Z from the negative side, so z = 5 is farthest and is drawn
        // first, with the emitter at 0 between the two cubes.
        Assert.Equal(new[] { "far glass", "effect", "near glass" }, rig.DrawLabels());

        emitter.Stop(clear: true);
        // Without this the burst of 30 would fire again together with the new one of 3.
        emitter.ClearBursts();
        emitter.AddBurst(0, 3);
        emitter.Play();
        rig.World.StepFrames(1);

        var draw = Assert.Single(rig.Draws, static d => d.Label == "effect");
        // 3 × 6 = 18 indices, although the previous frame needed 180: the quads of dead particles
        // must not be drawn.
        Assert.Equal(3 * 6, draw.DrawnIndices);
    }

    [Fact]
    public void Emitters_made_after_others_were_destroyed_each_draw_only_their_own_quads_in_a_mesh_of_their_own()
    {
        rig.AddCamera("main");
        var gone = new[] { Emitter(new Vector3(-4, 0, 0), particles: 40, "gone 1"), Emitter(new Vector3(4, 0, 0), particles: 30, "gone 2") };
        rig.World.StepFrames(1);
        var goneMeshes = gone.Select(e => DrawOf(e).Mesh!).ToHashSet();
        foreach (var emitter in gone)
        {
            EngineObject.Destroy(emitter.Owner);
        }

        // A whole frame passes after the destruction, which lets the freed meshes be handed out
        // again; within the same frame they must not be.
        rig.World.StepFrames(1);

        var made = new[] { Emitter(new Vector3(0, 3, 0), particles: 3, "made 1"), Emitter(new Vector3(0, -3, 0), particles: 5, "made 2") };
        rig.World.StepFrames(1);

        var draws = made.Select(DrawOf).ToArray();
        // The new emitters draw with exactly the two meshes of the destroyed ones. Sets are
        // compared because it does not matter which emitter gets which.
        Assert.Equal(goneMeshes, draws.Select(static d => d.Mesh!).ToHashSet());
        for (var m = 0; m < made.Length; m++)
        {
            var (emitter, draw) = (made[m], draws[m]);
            Assert.Equal(emitter.ParticleCount * 6, draw.DrawnIndices);
            Assert.Equal("Particles " + emitter.Owner.Name, draw.Mesh!.Name);
            // Half the diagonal of a box with side 2 is √3 ≈ 1.73, and the two emitters are 6
            // apart, so particles of one cannot pass for those of the other.
            Assert.All(emitter.Particles.ToArray(), p => Assert.InRange(Vector3.Distance(p.Position, emitter.Transform.Position), 0f, 1.8f));
            for (var q = 0; q < emitter.ParticleCount; q++)
            {
                Assert.Equal(emitter.Particles[q].Position, (draw.Mesh.Positions[q * 4] + draw.Mesh.Positions[(q * 4) + 2]) / 2, new Near());
            }

            // The earlier contents had 40 and 30 quads against 3 and 5 now, so bounds that still
            // counted old vertices would be too large.
            Assert.Equal(ParticleBatch.BoundsOf(emitter.Particles), draw.Mesh.Bounds);
        }
    }

    [Fact]
    public void An_emitter_destroyed_while_a_frame_renders_keeps_the_mesh_an_earlier_camera_of_that_frame_drew_it_with()
    {
        const int SecondLayer = 5;
        rig.AddCamera("first").CullingMask = 1;
        var second = rig.AddCamera("second", depth: 1);
        second.CullingMask = 1 << SecondLayer;
        var destroyed = Emitter(Vector3.Zero, particles: 40, "destroyed");
        var late = Emitter(Vector3.Zero, particles: 10, "late", static e =>
        {
            e.Owner.Layer = SecondLayer;
            // With no material it is not drawn in the first frame, so it has no mesh yet and must
            // ask for one later.
            e.Material = null;
        });
        rig.World.StepFrames(1);
        var drawnAt = destroyed.Particles[0].Position;

        // The late emitter's first draw comes after the destroyed one gave its batch back, in the same frame.
        late.Material = glow;
        rig.System.BeginCameraRendering += (_, camera) =>
        {
            // Runs between the two cameras: the first has drawn the emitter, the second has yet to
            // draw the late one.
            if (camera == second)
            {
                EngineObject.Destroy(destroyed.Owner);
            }
        };
        rig.World.StepFrames(1);

        var first = Assert.Single(rig.Draws, static d => d.Label == "destroyed");
        Assert.NotSame(first.Mesh, Assert.Single(rig.Draws, static d => d.Label == "late").Mesh);
        // If the late emitter had been given the freed mesh, its vertices would have replaced
        // these and the index count would be 10 × 6 = 60, not 240. The particles do not move, so
        // the position noted a frame earlier still applies.
        Assert.Equal(drawnAt, (first.Mesh!.Positions[0] + first.Mesh.Positions[2]) / 2, new Near());
        Assert.Equal(40 * 6, first.Mesh.DrawnIndexCount);
    }

    [Fact]
    public void An_emitter_destroyed_by_a_pass_after_its_camera_culled_it_is_not_drawn()
    {
        rig.AddCamera("main");
        var emitter = Emitter(Vector3.Zero, particles: 10);
        rig.World.StepFrames(1);
        Assert.Single(rig.Draws, static d => d.Label == "effect");

        // The pass runs after the camera has culled, when the emitter is already listed for
        // drawing, but before the transparent objects are drawn.
        rig.System.CurrentPipeline.Renderers[0].Features.Add(new QueuingFeature(new DestroyingPass(emitter.Owner) { Event = PassEvent.BeforeOpaque }));
        rig.World.StepFrames(1);

        Assert.True(emitter.IsDestroyed);
        Assert.DoesNotContain(rig.Draws, static d => d.Label == "effect");
    }

    /// <summary>
    /// Fails unless exactly one draw carries the owner's name, so emitters looked up this way need
    /// different names.
    /// </summary>
    private RecordedDraw DrawOf(ParticleEmitter emitter) => Assert.Single(rig.Draws, d => d.Label == emitter.Owner.Name);

    /// <summary>A still emitter at <paramref name="position"/> holding <paramref name="particles"/> born at once, spread over a small box.</summary>
    private ParticleEmitter Emitter(Vector3 position, int particles, string name = "effect", Action<ParticleEmitter>? then = null)
    {
        var holder = new SceneObject(name, rig.World);
        holder.Transform.Position = position;
        var emitter = holder.AddComponent<ParticleEmitter>();
        emitter.Rate = 0;
        emitter.AddBurst(0, particles);
        emitter.Shape = EmitterShape.Box;
        emitter.BoxSize = new Vector3(2, 2, 2);
        emitter.SpeedMin = emitter.SpeedMax = 0;
        // Outlasts any of these tests, so the number of particles stays as given.
        emitter.LifetimeMin = emitter.LifetimeMax = 100;
        emitter.SizeMin = 0.5f;
        emitter.SizeMax = 1.5f;
        emitter.StartColor = Orange;
        // A fixed seed repeats the same sizes and positions in every run.
        emitter.Seed = 7;
        emitter.Material = glow;
        // Must come before the step below, so that the changes are in place when the burst is born
        // and the emitter is first seen.
        then?.Invoke(emitter);
        rig.World.Step(0);
        return emitter;
    }

    private sealed class DestroyingPass(SceneObject target) : RenderPass
    {
        public override void Execute(RenderContext context, CameraFrame frame) => EngineObject.Destroy(target);
    }

    private sealed class Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Constant, because positions within the tolerance count as equal and so must not have
        /// different hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
