using Engine.Bundles;
using Engine.Constraints;
using Engine.Core;

/// <summary>
/// Drives the roll of a look-at constraint from <see cref="Roll"/>, negated for objects that sit under a node
/// named "right" (the mirrored side of a rig). The roll is applied only when it changes, so a constraint keeps
/// its own roll until <see cref="Roll"/> is first set to something other than 0.
/// </summary>
[StoredComponent(nameof(MirrorLookAtConstraint))]
public sealed class MirrorLookAtConstraint : SceneComponent
{
    /// <summary>Name (in any letter case) of the node that mirrors what lies under it.</summary>
    public const string MirrorNodeName = "right";

    /// <summary>How many ancestors are looked at for the mirror node.</summary>
    public const int AncestorsSearched = 10;

    public LookAtConstraint? lookAt;
    public float Roll;
    private bool isMirror;
    private float cacheRoll;

    protected override void OnCreated()
    {
        if (!lookAt.Alive())
        {
            lookAt = GetComponent<LookAtConstraint>();
        }
    }

    protected override void OnFirstFrame()
    {
        var up = Transform.Parent;
        for (var searched = 0; up != null && searched < AncestorsSearched; searched++, up = up.Parent)
        {
            if (string.Equals(up.Owner.Name.ToLowerInvariant(), MirrorNodeName, StringComparison.Ordinal))
            {
                isMirror = true;
                return;
            }
        }
    }

    protected override void OnLateFrame()
    {
        if (!lookAt.Alive() || Roll == cacheRoll)
        {
            return;
        }

        lookAt!.Roll = isMirror ? -Roll : Roll;
        cacheRoll = Roll;
    }
}
