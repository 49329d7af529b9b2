/*
 * Checks the tween engine by running tweens on one scene transform inside a private TestWorld and
 * comparing positions, callbacks and state flags with hand-worked values. A test starts a tween
 * through Tweens, moves time on with StepSeconds, then looks at the mover with AssertNear. xUnit
 * builds a new instance of the class for each test case, so the world and the mover are fresh each
 * time and Dispose ends that world. Nothing here waits for real time: only the seconds handed to
 * World.Step move a tween.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private const double Quarter = 0.25;
    /// <summary>
    /// Field initialisers run in textual order, so the world is built before the mover, which is
    /// handed no world of its own.
    /// </summary>
    private readonly TestWorld test = new();
    private readonly SceneTransform mover = new SceneObject("Mover").Transform;

    public void Dispose() => test.Dispose();

    /// <summary>
    /// The path is 3 + 4 = 7 units long and lasts 7 s, so one second is one unit whichever leg it
    /// falls on: after 5 s the mover has done the first 3 and 2 of the next 4.
    /// </summary>
    [Theory]
    [InlineData(1.0, 1, 0)]
    [InlineData(3.0, 3, 0)]
    [InlineData(5.0, 3, 2)]
    [InlineData(7.0, 3, 4)]
    public void APathTweenRunsAtConstantSpeedAlongAPolyline(double seconds, float x, float y)
    {
        Tweens.Path(mover, new[] { new Vector3(3, 0, 0), new Vector3(3, 4, 0) }, 7);
        StepSeconds(seconds);
        AssertNear(new Vector3(x, y, 0), mover.Position);
    }

    [Fact]
    public void APathAtSpeedTakesItsDurationFromTheLength()
    {
        // Length 7 at 2 units a second lasts 3.5 s; 2.5 s cover 5 units, which is 3 along X and 2
        // along Y.
        var tween = Tweens.PathAtSpeed(mover, new[] { new Vector3(3, 0, 0), new Vector3(3, 4, 0) }, 2);
        StepSeconds(2.5);
        Assert.Equal(3.5f, tween.Duration, 4);
        AssertNear(new Vector3(3, 2, 0), mover.Position);
        StepSeconds(1);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void ASmoothPathPassesThroughItsPointsAndLookAheadFacesTheWay()
    {
        var tween = Tweens.Path(mover, new[] { new Vector3(4, 0, 0), new Vector3(8, 0, 4) }, 2,
            new PathOptions { Shape = PathShape.Smooth, LookAhead = 0.01f });
        StepSeconds(Quarter);
        Assert.True(mover.Forward.X > 0.9f, $"facing {mover.Forward}");
        // The curve is at least 9.6 units long, so a hundredth of it is about 0.1 and one of the
        // 101 samples must land well within 0.3 of the middle point.
        Assert.Contains(Enumerable.Range(0, 101).Select(i => tween.PointAt(i / 100f)), p => Vector3.Distance(p, new Vector3(4, 0, 0)) < 0.3f);
        StepSeconds(2);
        AssertNear(new Vector3(8, 0, 4), mover.Position);
    }

    [Fact]
    public void AOnePointPathGoesStraightThereAndCompletesOnce()
    {
        var completions = 0;
        mover.Position = new Vector3(0, 0, 2);
        Tweens.Path(mover, new[] { new Vector3(0, 0, 6) }, 1).OnComplete(() => completions++);
        StepSeconds(0.5);
        AssertNear(new Vector3(0, 0, 4), mover.Position);
        StepSeconds(2);
        Assert.Equal(1, completions);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void AnEndedPathTweenStartedAgainRunsItsNewPathAsANewOneWould(bool killedJustNow, bool stageGone)
    {
        var (firstArrivals, arrivals) = (0, 0);
        var tween = Tweens.Path(mover, new[] { new Vector3(4, 0, 0) }, 1);
        tween.SetEase(TweenEase.InQuad).SetDelay(1).OnComplete(() => firstArrivals++);
        // With the 1 s delay, 1.5 s leave the first run halfway in time and, eased, a quarter of
        // the way (x = 1). After 2.5 s it has arrived at x = 4 and counted its completion.
        StepSeconds(killedJustNow ? 1.5 : 2.5);
        if (killedJustNow)
        {
            tween.Kill();
        }

        if (stageGone)
        {
            EngineObject.Destroy(test.World.AllObjects().Single(static o => o.Name == "[Tweens]"));
        }

        // Killed in this frame it is still on its stage's list (unless the stage has gone), completed earlier it has
        // left it: either way it runs once a frame again, linear, without delay and with only the new completion.
        var from = mover.Position;
        Assert.Same(tween, Tweens.Restart(tween, mover, new[] { from + new Vector3(0, 0, 8) }, 2));
        tween.OnComplete(() => arrivals++);
        // Half of the new 2 s must give 4 of 8 units. A kept InQuad ease would give 2, a kept
        // delay 0, and a tween listed twice would already be at 8.
        StepSeconds(1);
        AssertNear(from + new Vector3(0, 0, 4), mover.Position);
        StepSeconds(1.5);

        AssertNear(from + new Vector3(0, 0, 8), mover.Position);
        Assert.Equal((killedJustNow ? 0 : 1, 1), (firstArrivals, arrivals));
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void ARunningPathTweenIsNotStartedAgain()
    {
        var tween = Tweens.Path(mover, new[] { new Vector3(4, 0, 0) }, 1);

        Assert.Throws<InvalidOperationException>(() => Tweens.Restart(tween, mover, new[] { new Vector3(0, 0, 8) }, 1));
        // The tween is still running here too, so the ArgumentException shows that an empty path
        // is refused ahead of the running check. Neither refusal may disturb the run, which is
        // halfway to x = 4 after 0.5 s.
        Assert.Throws<ArgumentException>(() => Tweens.Restart(tween, mover, Array.Empty<Vector3>(), 1));
        StepSeconds(0.5);

        AssertNear(new Vector3(2, 0, 0), mover.Position);
    }

    [Fact]
    public void ATweenSitsOutItsFirstFrameThenWaitsItsDelay()
    {
        Tweens.Move(mover, new Vector3(10, 0, 0), 1).SetDelay(0.5f);
        StepSeconds(0.5);
        AssertNear(Vector3.Zero, mover.Position);
        StepSeconds(0.5);
        AssertNear(new Vector3(5, 0, 0), mover.Position);
    }

    [Fact]
    public void KillStopsWithoutCompletingUnlessAsked()
    {
        var completions = 0;
        var tween = Tweens.Move(mover, new Vector3(10, 0, 0), 1).OnComplete(() => completions++);
        StepSeconds(0.5);
        tween.Kill();
        StepSeconds(1);
        AssertNear(new Vector3(5, 0, 0), mover.Position);
        Assert.Equal(0, completions);

        var finished = Tweens.Move(mover, new Vector3(0, 0, 0), 1).OnComplete(() => completions++);
        // No frame runs between the start and this call, so the jump from x = 5 to the target and
        // the completion both happen inside Kill.
        finished.Kill(complete: true);
        AssertNear(Vector3.Zero, mover.Position);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void YoyoLoopsComeBackAndEasesShapeTheWay()
    {
        // Two yoyo loops are one pass out and one back, 1 s each, so 1.5 s is halfway home.
        Tweens.Move(mover, new Vector3(8, 0, 0), 1).SetLoops(2, LoopKind.Yoyo);
        StepSeconds(1.5);
        AssertNear(new Vector3(4, 0, 0), mover.Position);
        StepSeconds(1);
        AssertNear(Vector3.Zero, mover.Position);

        var value = 0f;
        Tweens.Value(0, 1, 1, v => value = v).SetEase(TweenEase.InQuad);
        StepSeconds(0.5);
        Assert.Equal(0.25f, value, 3);
    }

    [Fact]
    public void UnscaledTweensIgnoreTheTimeScale()
    {
        float scaled = 0, unscaled = 0;
        Tweens.Value(0, 1, 1, v => scaled = v);
        Tweens.Value(0, 1, 1, v => unscaled = v).SetUnscaled();
        // Both tweens see the same 0.5 s of steps; at half scale the scaled one counts only 0.25
        // s.
        test.World.Time.TimeScale = 0.5f;
        StepSeconds(0.5);
        Assert.Equal(0.25f, scaled, 3);
        Assert.Equal(0.5f, unscaled, 3);
    }

    [Fact]
    public void ATweenOfADestroyedObjectEndsQuietly()
    {
        var tween = Tweens.Scale(mover, new Vector3(2, 2, 2), 1);
        EngineObject.Destroy(mover.Owner);
        StepSeconds(Quarter);
        Assert.False(tween.IsActive);
        Assert.False(tween.IsComplete);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void RotateTurnsToTheTarget()
    {
        var to = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Tweens.Rotate(mover, to, 0.5f);
        StepSeconds(0.5 + Quarter);
        // For unit quaternions the dot product is the cosine of half the angle between them, so
        // this allows about 1.6 degrees.
        Assert.True(Quaternion.Dot(to, mover.Rotation) > 0.9999f);
    }

    // The first frame only lets fresh tweens in; each later quarter second moves them.
    private void StepSeconds(double seconds)
    {
        test.World.Step(0);
        // The 1e-9 limit keeps a rounding remainder from becoming one more tiny step, and Math.Min
        // shortens the last step when the time is no multiple of a quarter.
        for (var left = seconds; left > 1e-9; left -= Quarter)
        {
            test.World.Step(Math.Min(Quarter, left));
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
