using System.Numerics;
using Engine.Bundles;
using Engine.Core;

/// <summary>
/// Keeps an effect (<see cref="org"/>) on a bone (<see cref="relate"/>) of a character (<see cref="root"/>), and
/// moves it out of sight while the bone is scaled down below <see cref="ScaleEdge"/> of the character. Without a
/// bone or a character the component removes itself.
/// </summary>
[StoredComponent(nameof(BindTransform))]
public sealed class BindTransform : SceneComponent
{
    /// <summary>Height an effect is parked at while its bone is shrunk away.</summary>
    public const float HiddenHeight = -1000;

    /// <summary>A character scaled below this counts as gone.</summary>
    private const float VanishedScale = 0.01f;

    public static float ScaleEdge = 0.3f;

    public bool position = true;
    public bool forward = true;
    public SceneTransform? relate;
    public SceneTransform? root;
    public SceneTransform? org;

    protected override void OnLateFrame()
    {
        if (relate.Live() == null || root.Live() == null)
        {
            Destroy(this);
            return;
        }

        // Content may bind before it names the effect; there is nothing to move until it does.
        if (org.Live() == null)
        {
            return;
        }

        if (position)
        {
            org!.Position = relate!.Position;
        }

        if (forward)
        {
            org!.Rotation = MathUtil.LookRotation(relate!.Forward, Vector3.UnitY);
        }

        var characterScale = root!.LossyScale.X;
        if (MathF.Abs(characterScale) < VanishedScale || relate!.LossyScale.X / characterScale < ScaleEdge)
        {
            var at = org!.Position;
            org.Position = new Vector3(at.X, HiddenHeight, at.Z);
        }
    }
}
