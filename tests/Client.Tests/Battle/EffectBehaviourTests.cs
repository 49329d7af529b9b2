/*
 * Runs the small effect components for delayed showing, recycling, spinning, following a bone and
 * scrolling textures in a world stepped by hand. Every test adds a component to a fresh object,
 * sets its fields before the first frame and advances time through Run, whose frames last a
 * quarter of a second. Expected results therefore sit on frame borders, and a change to the frame
 * length would shift them. Bound and Textured build the shared setups for bones and materials.
 */
using System.Numerics;
using Client.Tests.Support;
using Engine.Bundles;
using Engine.Core;
using Engine.Particles;
using Engine.Rendering;
using Engine.Testing;

namespace Client.Tests.Battle;

public sealed class EffectBehaviourTests : IDisposable
{
    private readonly ClientWorld world = new();

    public void Dispose()
    {
        // ScaleEdge is static and outlives the world, so it is put back to the 0.3 that the
        // bone-scale rows rely on.
        BindTransform.ScaleEdge = 0.3f;
        world.Dispose();
    }

    /// <summary>
    /// The delays must be exceeded, not just reached: after exactly 0.5 seconds the effect is still
    /// hidden, and it shows by 0.75. At 2.5 seconds, spawn delay plus recycle delay, it is still
    /// alive, and one frame later it is gone.
    /// </summary>
    [Fact]
    public void AnEffectWithASpawnDelayAppearsAfterItAndIsRemovedItsRecycleDelayLater()
    {
        var effect = new SceneObject("fx");
        var life = effect.AddComponent<BaseEffectMono>();
        life.SpawnDelay = 0.5f;
        life.RecycleDelay = 2;

        Run(0.5);
        Assert.False(effect.ActiveSelf);
        Run(0.25);
        Assert.True(effect.ActiveSelf);
        Run(1.75);
        Assert.True(effect.Alive());
        Run(0.25);
        Assert.False(effect.Alive());
    }

    /// <summary>
    /// A negative recycle delay means no removal, checked here over a full minute of 240 frames.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.25, false)]
    [InlineData(-1f, 60, true)]
    public void WithoutASpawnDelayTheEffectStaysVisibleUntilItsRecycleDelay(float recycleDelay, double seconds, bool alive)
    {
        var effect = new SceneObject("fx");
        effect.AddComponent<BaseEffectMono>().RecycleDelay = recycleDelay;

        Run(seconds);
        Assert.Equal(alive, effect.Alive());
        // Visibility is asked only of an effect that is expected to live.
        Assert.True(!alive || effect.ActiveSelf);
    }

    [Fact]
    public void DelayHidesItsOwnObjectByDefaultAndShowsItAfterTheDelay()
    {
        var effect = new SceneObject("fx");
        var delay = effect.AddComponent<Delay>();
        delay.delayTime = 0.5f;

        Run(0.25);
        Assert.Same(effect, delay.target);
        Assert.False(effect.ActiveSelf);
        Run(0.5);
        Assert.True(effect.ActiveSelf);
    }

    /// <summary>
    /// In both rows the emitter counts as playing; with pause it is also paused and has no
    /// particles, though at 40 a second the remaining time would have produced some.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void DelayWithPauseShowsTheEmitterHeldAtItsStart(bool pause, bool heldAtStart)
    {
        var effect = new SceneObject("fx");
        var emitter = effect.AddComponent<ParticleEmitter>();
        emitter.Rate = 40;
        var delay = effect.AddComponent<Delay>();
        delay.delayTime = 0.25f;
        delay.SetIsPause(pause);

        Run(1);

        Assert.True(emitter.IsPlaying);
        Assert.Equal(heldAtStart, emitter.IsPaused);
        Assert.Equal(heldAtStart, emitter.ParticleCount == 0);
    }

    /// <summary>
    /// The target is destroyed while it is hidden and waiting. The holder must stay active
    /// throughout, because only an unset target makes Delay hide its own object.
    /// </summary>
    [Fact]
    public void DelayOfATargetThatIsGoneMeanwhileDoesNothing()
    {
        var target = new SceneObject("target");
        var delay = new SceneObject("holder").AddComponent<Delay>();
        delay.target = target;

        Run(0.25);
        Assert.False(target.ActiveSelf);
        Assert.True(delay.Owner.ActiveSelf);
        EngineObject.Destroy(target);
        Run(1);
        Assert.True(delay.Owner.ActiveSelf);
    }

    [Fact]
    public void SelfRotateTurnsAboutItsOwnAxesByGameTime()
    {
        var spinner = new SceneObject("spin");
        spinner.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        // The speed is in degrees per second. A turn about the world's z would leave the up vector
        // at +z, so the result also proves that the axis is local.
        spinner.AddComponent<SelfRotate>().z = 90;

        Run(1);

        // Tipped over onto its front, a quarter turn about its own z swings its up vector from +z to -x.
        AssertNear(new Vector3(-1, 0, 0), spinner.Transform.Up);
    }

    /// <summary>
    /// The bone's scale in the world is what counts, and 0.3 itself is still visible. In the last
    /// row the bone is at 0.3 but the character at 0.005, and that alone hides the effect. Hiding
    /// moves only the height to -1000; x, z and the rotation go on following the bone.
    /// </summary>
    [Theory]
    [InlineData(0.29f, 1f, true)]
    [InlineData(0.3f, 1f, false)]
    [InlineData(0.3f, 0.005f, true)]
    public void BindTransformFollowsTheBoneAndParksTheEffectWhileTheBoneIsShrunk(float boneScale, float characterScale, bool hidden)
    {
        var (bind, bone, effect) = Bound();
        bind.root!.LocalScale = new Vector3(characterScale);
        // Dividing by the character's scale makes the product of the two equal boneScale in the
        // world.
        bone.LocalScale = new Vector3(boneScale / characterScale);

        Run(0.25);

        Assert.Equal(hidden ? new Vector3(bone.Position.X, -1000, bone.Position.Z) : bone.Position, effect.Position);
        AssertNear(bone.Forward, effect.Forward);
    }

    /// <summary>
    /// Only the component is shown to go; the effect's transform stays where it was.
    /// </summary>
    [Fact]
    public void BindTransformWithoutItsBoneRemovesItself()
    {
        var (bind, bone, effect) = Bound();
        EngineObject.Destroy(bone.Owner);

        Run(0.25);

        Assert.False(bind.Alive());
        Assert.Equal(Vector3.Zero, effect.Position);
    }

    /// <summary>
    /// Unlike a lost bone, a missing effect reference is no reason to give up: the component stays
    /// alive and logs nothing.
    /// </summary>
    [Fact]
    public void BindTransformWaitsForItsEffectToBeNamed()
    {
        var (bind, bone, _) = Bound();
        bind.org = null;

        Run(0.25);

        Assert.True(bind.Alive());
        Assert.Empty(world.ConsoleLines());
    }

    [Fact]
    public void UVAnimSetsTheOffsetOfItsOwnMaterialFromGameTime()
    {
        var (renderer, shared) = Textured(materials: 1);
        var anim = renderer.Owner.AddComponent<UVAnim>();

        Run(10);

        // Ten seconds at the default speed of 0.5 a second give 5 on each axis.
        Assert.Equal(new Vector2(5, 5), anim.vec2);
        Assert.Equal(new Vector2(5, 5), renderer.Material!.GetTextureOffset(Material.MainTexture));
        Assert.NotSame(shared, renderer.Material);
        Assert.Equal(Vector2.Zero, shared.GetTextureOffset(Material.MainTexture));
    }

    /// <summary>
    /// Two seconds at 0.5 give 1, then one second at 2 adds 2, so x is 3; multiplying total time by
    /// the current speed would give 6. Slot 0 starts with the same material and must stay at zero.
    /// </summary>
    [Fact]
    public void UVScrollerAccumulatesSoASpeedChangeGoesOnFromTheCurrentOffset()
    {
        var (renderer, _) = Textured(materials: 2);
        var scroller = renderer.Owner.AddComponent<UVScroller>();
        scroller.targetMaterialSlot = 1;

        Run(2);
        scroller.speedX = 2;
        Run(1);

        Assert.Equal(new Vector2(3, 1.5f), renderer.Materials[1]!.GetTextureOffset(Material.MainTexture));
        Assert.Equal(Vector2.Zero, renderer.Materials[0]!.GetTextureOffset(Material.MainTexture));
    }

    /// <summary>
    /// The counters still advance by 0.5 in one second, although slot 1 does not exist and no
    /// offset can be set.
    /// </summary>
    [Fact]
    public void UVScrollerPastTheRenderersMaterialsOnlyCountsTime()
    {
        var (renderer, _) = Textured(materials: 1);
        var scroller = renderer.Owner.AddComponent<UVScroller>();
        scroller.targetMaterialSlot = 1;

        Run(1);

        Assert.Equal((0.5f, 0.5f), (scroller.timeWentX, scroller.timeWentY));
        Assert.Empty(world.ConsoleLines());
    }

    private static (MeshRenderer Renderer, Material Shared) Textured(int materials)
    {
        var renderer = new SceneObject("quad").AddComponent<MeshRenderer>();
        var shared = new Material("scroll", "Unlit");
        for (var i = 0; i < materials; i++)
        {
            // All slots share one material, so a write that reaches the shared one shows up in the
            // tests.
            renderer.Materials.Add(shared);
        }

        return (renderer, shared);
    }

    private (BindTransform Bind, SceneTransform Bone, SceneTransform Effect) Bound()
    {
        var character = new SceneObject("character");
        var bone = new SceneObject("hand");
        bone.Transform.SetParent(character.Transform);
        bone.Transform.LocalPosition = new Vector3(1, 2, 3);
        // The bone is moved and turned away from the defaults, so an effect that does not follow
        // it fails on both position and direction.
        bone.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var effect = new SceneObject("fx");
        var bind = effect.AddComponent<BindTransform>();
        (bind.relate, bind.root, bind.org) = (bone.Transform, character.Transform, effect.Transform);
        return (bind, bone.Transform, effect.Transform);
    }

    /// <summary>
    /// Seconds are rounded to whole frames, so pass multiples of 0.25.
    /// </summary>
    private void Run(double seconds) => world.World.StepFrames((int)Math.Round(seconds / 0.25), 0.25);

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
