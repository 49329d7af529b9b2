/*
 * Checks the cross-fade, reverse-play, freeze and pause helpers of AnimationPlayerExt on a real
 * animation player. The constructor builds a model whose "body" child slides in x from 1 to 3 over
 * two seconds in both states, so the body's position tells which moment of a clip was applied. It
 * leaves "idle" playing half a second in, and time moves on only when a test steps the stage's
 * world.
 */
using Engine.Animation;
using Engine.Core;
using Orvane;

namespace Client.Tests.Battle;

public sealed class AnimationPlayerExtTests : IDisposable
{
    private readonly ClipStage stage = new();
    private readonly SceneObject model = new("Hero");
    private readonly AnimationPlayer ani;

    public AnimationPlayerExtTests()
    {
        ani = ClipStage.Model(model, 1, "idle", "attack");
        ani.Play("idle");
        stage.World.World.Step(0.5);
    }

    public void Dispose() => stage.Dispose();

    private float BodyX => model.Transform.Find("body")!.LocalPosition.X;

    [Theory]
    [InlineData(0f, false, true)]
    [InlineData(0.005f, true, true)]
    [InlineData(0.01f, true, false)]
    [InlineData(0.2f, true, false)]
    public void CrossFadeFadesAboveZeroAndPosesAtOnceBelowAHundredth(float fadeTime, bool fades, bool posedAtOnce)
    {
        // With idle stopped and the body put at 9, which lies outside both clips, an x of 1 can
        // only come from the first pose of "attack".
        ani.Stop("idle");
        model.Transform.Find("body")!.LocalPosition = new System.Numerics.Vector3(9, 0, 0);

        var duration = AnimationPlayerExt.CrossFade(ani, "attack", fadeTime, FadeMode.FixedSeconds);

        Assert.Equal(2f, duration);
        Assert.Equal(fades ? 0f : 1f, ani["attack"]!.Weight);
        Assert.Equal(posedAtOnce ? 1f : 9f, BodyX, 3);
    }

    [Fact]
    public void CrossFadeOfThePlayingStateRestartsItForwards()
    {
        var idle = ani["idle"]!;
        idle.Speed = -1;
        AnimationPlayerExt.CrossFade(ani, "idle", 0, FadeMode.FixedSeconds);
        Assert.Equal(0f, idle.Time);
        Assert.Equal(1f, idle.Speed);
    }

    [Fact]
    public void AMissingStateLogsOneLineAndGivesZero()
    {
        Assert.Equal(0f, AnimationPlayerExt.CrossFade(ani, "jump", 0.1f, FadeMode.FixedSeconds));
        Assert.Equal(0f, AnimationPlayerExt.CrossFade(null, "jump", 0.1f, FadeMode.FixedSeconds));
        // Two failed calls give one line, because a null player returns zero without logging.
        Assert.Equal(new[] { "Hero找不到动作:jump" }, stage.LoggerErrors());
    }

    [Fact]
    public void CrossBackPlaysFromTheEndBackwards()
    {
        Assert.Equal(2f, AnimationPlayerExt.CrossBack(ani, "attack", 0, FadeMode.FixedSeconds));
        var attack = ani["attack"]!;
        Assert.Equal(-1f, attack.Speed);
        Assert.Equal(2f, attack.Time);
        stage.World.World.Step(0.25);
        Assert.Equal(1.75f, attack.Time, 3);
    }

    [Fact]
    public void FreezeHoldsThePose()
    {
        ani.Stop("idle");
        // The 0.5 is a fraction of the clip: half of two seconds is second 1, where x is 1 + 1 =
        // 2. Read as seconds it would give 1.5.
        AnimationPlayerExt.Freeze(ani, "attack", 0.5f);
        Assert.Equal(2f, BodyX, 3);
        Assert.False(ani["attack"]!.IsPlaying);

        stage.World.World.StepFrames(5, 0.1);
        Assert.Equal(2f, BodyX, 3);
    }

    /// <summary>
    /// Pauses are not counted, so a single resume undoes both.
    /// </summary>
    [Fact]
    public void TogglePauseTwiceThenResumeOnceLeavesItRunning()
    {
        AnimationPlayerExt.TogglePause(ani, true);
        AnimationPlayerExt.TogglePause(ani, true);
        Assert.False(ani.Enabled);
        AnimationPlayerExt.TogglePause(ani, false);
        Assert.True(ani.Enabled);
        AnimationPlayerExt.TogglePause(null, true);
    }
}
