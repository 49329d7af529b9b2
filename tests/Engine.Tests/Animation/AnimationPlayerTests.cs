/*
 * Checks how an AnimationPlayer advances, blends and stops clips by posing one child transform and
 * reading where it lands. The constructor gives the model three 2 s clips with different
 * positions, so the arm shows which states act and how strongly: idle holds it at 0, run at X 10,
 * and wave lifts it from Y 0 to 4. Tests start states by name, then either step the world, which
 * advances time and poses, or set a time and call Evaluate, which poses without a step. xUnit
 * makes a new instance for each test case, so no state carries over.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;

namespace Engine.Tests.Animation;

public sealed class AnimationPlayerTests : IDisposable
{
    /// <summary>
    /// Field initializers run from top to bottom, so the world exists before the model, which is
    /// created without naming one.
    /// </summary>
    private readonly TestWorld test = new();
    private readonly SceneObject model = new("Model");
    private readonly SceneTransform arm;
    private readonly AnimationPlayer player;

    public AnimationPlayerTests()
    {
        arm = new SceneObject("arm").Transform;
        arm.SetParent(model.Transform);
        player = model.AddComponent<AnimationPlayer>();
        player.AddState(Slide("idle", new Vector3(0, 0, 0), new Vector3(0, 0, 0), ClipWrap.Loop));
        player.AddState(Slide("run", new Vector3(10, 0, 0), new Vector3(10, 0, 0), ClipWrap.Loop));
        player.AddState(Slide("wave", new Vector3(0, 0, 0), new Vector3(0, 4, 0), ClipWrap.Once));
    }

    public void Dispose() => test.Dispose();

    [Fact]
    public void CrossFadeMovesWeightsLinearlyOverTheFadeAndStopsTheFadedState()
    {
        player.Play("idle");
        player.CrossFade("run", 0.5f);

        // Half of the 0.5 s fade: both weights are 0.5, so the arm blends to 0.5 × 0 + 0.5 × 10 =
        // 5.
        test.World.Step(0.25);
        Assert.Equal(0.5f, player["idle"]!.Weight, 3);
        Assert.Equal(0.5f, player["run"]!.Weight, 3);
        Assert.Equal(5f, arm.LocalPosition.X, 3);

        test.World.Step(0.25);
        Assert.Equal(0f, player["idle"]!.Weight, 3);
        Assert.Equal(1f, player["run"]!.Weight, 3);
        Assert.False(player["idle"]!.IsPlaying);
        Assert.Equal(10f, arm.LocalPosition.X, 3);
    }

    [Fact]
    public void ShareOfLengthFadesOverAPartOfTheClip()
    {
        player.Play("idle");
        player.CrossFade("run", 0.25f, FadeMode.ShareOfLength); // a quarter of 2 s
        test.World.Step(0.25);
        Assert.Equal(0.5f, player["run"]!.Weight, 3);
    }

    [Fact]
    public void PlayStopsTheOthersAndAOnceStateStopsAtItsEnd()
    {
        player.Play("run");
        player.Play("wave");
        Assert.False(player["run"]!.IsPlaying);

        // Steps 2.5 s, past the 2 s clip: the time stays at the length instead of wrapping, and
        // the arm keeps the last key's height.
        test.World.StepFrames(10, 0.25);
        var wave = player["wave"]!;
        Assert.False(wave.IsPlaying);
        Assert.Equal(wave.Length, wave.Time);
        Assert.Equal(4f, arm.LocalPosition.Y, 3);
    }

    [Fact]
    public void PlayAlongsideKeepsTheOthersPlaying()
    {
        player.Play("run");
        player.PlayAlongside("wave");
        Assert.True(player["run"]!.IsPlaying);
        Assert.True(player["wave"]!.IsPlaying);
    }

    [Fact]
    public void TimeFollowsSpeedAndTheScaledFrameTimeAndWrapsWhenLooping()
    {
        var run = player.Play("run")!;
        run.Speed = 2;
        test.World.Time.TimeScale = 0.5f;
        test.World.StepFrames(10, 0.25); // 10 × 0.25 × 0.5 × 2 = 2.5 s in a 2 s loop
        Assert.Equal(0.5f, run.Time, 3);
        // Taken from the wrapped time: 0.5 s of 2 s is 0.25, not the 1.25 loops played.
        Assert.Equal(0.25f, run.NormalizedTime, 3);
    }

    [Fact]
    public void EvaluatePosesAtOnceAndADisabledPlayerDoesNotAdvance()
    {
        var wave = player.Play("wave")!;
        wave.NormalizedTime = 0.5f;
        player.Evaluate();
        Assert.Equal(2f, arm.LocalPosition.Y, 3);

        // Half of 2 s put the time at 1 s, and it must still be 1 s after a step with the player
        // disabled.
        player.Enabled = false;
        test.World.Step(0.25);
        Assert.Equal(1f, wave.Time, 3);
    }

    [Fact]
    public void AMissingStateGivesNone()
    {
        Assert.Null(player.Play("jump"));
        Assert.Null(player.CrossFade("jump", 0.2f));
    }

    /// <summary>
    /// Keys lie at 0 s and 1 s. Halfway, linear gives 4 × 0.5 = 2 and 90 × 0.5 = 45 degrees, while
    /// a step curve holds the first key until the second key's time is reached.
    /// </summary>
    [Theory]
    [InlineData(KeyInterpolation.Linear, 0.5f, 2f, 45f)]
    [InlineData(KeyInterpolation.Step, 0.5f, 0f, 0f)]
    [InlineData(KeyInterpolation.Step, 1f, 4f, 90f)]
    public void Curves_go_straight_or_step_from_key_to_key(KeyInterpolation interpolation, float at, float height, float turn)
    {
        var clip = new TransformClip("hop", 2);
        var curves = clip.AddCurves("arm");
        curves.Positions.AddRange([new CurveKey<Vector3>(0, Vector3.Zero), new CurveKey<Vector3>(1, new Vector3(0, 4, 0))]);
        curves.Rotations.AddRange([new CurveKey<Quaternion>(0, Quaternion.Identity), new CurveKey<Quaternion>(1, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2))]);
        (curves.PositionInterpolation, curves.RotationInterpolation) = (interpolation, interpolation);
        player.AddState(clip);

        player.Play("hop")!.Time = at;
        player.Evaluate();

        Assert.Equal(height, arm.LocalPosition.Y, 3);
        Assert.Equal(turn, MathUtil.ToEulerDegrees(arm.LocalRotation).Y, 2);
    }

    private static TransformClip Slide(string name, Vector3 from, Vector3 to, ClipWrap wrap)
    {
        var clip = new TransformClip(name, 2, wrap);
        var curves = clip.AddCurves("arm");
        curves.Positions.Add(new CurveKey<Vector3>(0, from));
        curves.Positions.Add(new CurveKey<Vector3>(2, to));
        return clip;
    }
}
