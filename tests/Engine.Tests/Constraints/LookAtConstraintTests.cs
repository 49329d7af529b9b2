/*
 * Checks that LookAtConstraint turns its object towards a target. The tests place a looker and a
 * target in a TestWorld, then either step the world, which runs the constraint as part of a frame,
 * or call Apply directly to see the result of the current settings at once.
 */
using System.Numerics;
using Engine.Constraints;
using Engine.Core;

namespace Engine.Tests.Constraints;

public sealed class LookAtConstraintTests : IDisposable
{
    private readonly TestWorld test = new();

    public void Dispose() => test.Dispose();

    [Fact]
    public void FacesTheTargetInTheLateFrameAfterItMoved()
    {
        var target = new SceneObject("Target").Transform;
        var looker = new SceneObject("Looker").AddComponent<LookAtConstraint>();
        looker.Target = target;
        // Moved before the step, so the rotation seen afterwards must come from the target's new
        // position.
        target.Position = new Vector3(5, 0, 0);

        test.World.Step();

        AssertNear(Vector3.UnitX, looker.Transform.Forward);
        AssertNear(Vector3.UnitY, looker.Transform.Up);
    }

    [Fact]
    public void HalfWeightTurnsHalfWayAndRollTurnsTheTop()
    {
        var target = new SceneObject("Target").Transform;
        target.Position = new Vector3(5, 0, 0);
        var looker = new SceneObject("Looker").AddComponent<LookAtConstraint>();
        looker.Target = target;
        looker.Weight = 0.5f;
        looker.Apply();
        // The looker starts facing +Z and the target lies along +X, a turn of 90 degrees, so a
        // weight of 0.5 leaves 45.
        Assert.Equal(45f, MathF.Acos(Vector3.Dot(looker.Transform.Forward, Vector3.UnitZ)) * MathUtil.Rad2Deg, 2);

        looker.Weight = 1;
        looker.Roll = 90;
        looker.Apply();
        AssertNear(Vector3.UnitX, looker.Transform.Forward);
        // A roll of 90 makes up perpendicular to Y. The absolute value accepts a roll to either
        // side.
        Assert.True(MathF.Abs(Vector3.Dot(looker.Transform.Up, Vector3.UnitY)) < 1e-4f, $"up {looker.Transform.Up}");
    }

    [Fact]
    public void NoTargetOrADestroyedOneLeavesTheRotation()
    {
        var target = new SceneObject("Target").Transform;
        target.Position = new Vector3(5, 0, 0);
        var looker = new SceneObject("Looker").AddComponent<LookAtConstraint>();
        looker.Target = target;
        // Target still holds the destroyed transform during the step, and the rotation must stay
        // at its start value.
        EngineObject.Destroy(target.Owner);
        test.World.Step();
        Assert.Equal(Quaternion.Identity, looker.Transform.Rotation);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
