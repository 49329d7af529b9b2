using System.Numerics;
using Engine.Bundles;
using Engine.Core;

/// <summary>Spins its object about its own axes, in degrees per second of game time.</summary>
[StoredComponent(nameof(SelfRotate))]
public sealed class SelfRotate : SceneComponent
{
    public float x;
    public float y;
    public float z;

    protected override void OnFrame()
    {
        var step = World.Time.DeltaTime;
        Transform.LocalRotation *= MathUtil.FromEulerDegrees(new Vector3(x * step, y * step, z * step));
    }
}
