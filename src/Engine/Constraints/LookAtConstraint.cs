using System.Numerics;
using Engine.Bundles;
using Engine.Core;

namespace Engine.Constraints;

/// <summary>
/// Turns its object to face a target every late frame, after the per-frame steps have moved both. The rotation
/// faces the target with the up vector as the top, is then rolled about the facing direction, and is mixed in
/// by <see cref="Weight"/> (0 leaves the object's rotation alone, 1 faces the target fully).
/// </summary>
[StoredComponent("LookAtConstraint")]
public sealed class LookAtConstraint : SceneComponent
{
    private float weight = 1;

    public SceneTransform? Target { get; set; }

    public float Weight
    {
        get => weight;
        set => weight = Math.Clamp(value, 0, 1);
    }

    /// <summary>World up used to keep the object upright.</summary>
    public Vector3 Up { get; set; } = Vector3.UnitY;

    /// <summary>Turn about the facing direction in degrees.</summary>
    public float Roll { get; set; }

    protected override void OnLateFrame() => Apply();

    /// <summary>Applies the constraint now.</summary>
    public void Apply()
    {
        if (Target == null || !Target.Owner.Alive() || weight <= 0)
        {
            return;
        }

        var direction = Target.Position - Transform.Position;
        if (direction.LengthSquared() < 1e-12f)
        {
            return;
        }

        var facing = MathUtil.LookRotation(direction, Up);
        if (Roll != 0)
        {
            facing = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(direction), -Roll * MathUtil.Deg2Rad) * facing);
        }

        Transform.Rotation = weight >= 1 ? facing : Quaternion.Slerp(Transform.Rotation, facing, weight);
    }
}
