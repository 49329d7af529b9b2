namespace Engine.UI;

/// <summary>What a widget takes over from a widget it follows.</summary>
public enum FollowKind
{
    /// <summary>Grows and shrinks with the target's width.</summary>
    Width,

    /// <summary>Grows and shrinks with the target's height.</summary>
    Height,

    /// <summary>Both of the above: a full-screen widget follows the root this way.</summary>
    Size,

    /// <summary>Keeps its distance to the target's horizontal centre.</summary>
    CenterX,

    /// <summary>Keeps its distance to the target's vertical centre.</summary>
    CenterY,

    /// <summary>Keeps its distance to the target's centre.</summary>
    Center,

    /// <summary>Keeps its distance to the target's right edge.</summary>
    Right,

    /// <summary>Keeps its distance to the target's bottom edge.</summary>
    Bottom,
}

/// <summary>
/// One follow relation. It applies the target's changes as they happen, so a chain (root → window → its
/// background) settles at once. A target that is the follower's sibling shares its coordinates, so its moves
/// carry the follower's position along; a parent's or ancestor's moves do not.
/// </summary>
internal sealed class Follower
{
    private readonly Widget owner;
    private readonly FollowKind kind;
    private bool applying;

    public Follower(Widget owner, Widget target, FollowKind kind)
    {
        this.owner = owner;
        this.kind = kind;
        Target = target;
        target.SizeChanged += OnTargetResized;
        target.PositionChanged += OnTargetMoved;
        target.Disposing += OnTargetDisposing;
    }

    public Widget Target { get; }

    public void Detach()
    {
        Target.SizeChanged -= OnTargetResized;
        Target.PositionChanged -= OnTargetMoved;
        Target.Disposing -= OnTargetDisposing;
        owner.ForgetFollower(this);
    }

    private bool TargetIsSibling => Target.Parent != null && Target.Parent == owner.Parent;

    private void OnTargetResized(Widget target, float dw, float dh)
    {
        var (followWidth, followHeight) = kind switch
        {
            FollowKind.Width => (dw, 0f),
            FollowKind.Height => (0f, dh),
            FollowKind.Size => (dw, dh),
            _ => (0f, 0f),
        };
        var (moveX, moveY) = kind switch
        {
            FollowKind.CenterX => (dw / 2, 0f),
            FollowKind.CenterY => (0f, dh / 2),
            FollowKind.Center => (dw / 2, dh / 2),
            FollowKind.Right => (dw, 0f),
            FollowKind.Bottom => (0f, dh),
            _ => (0f, 0f),
        };
        Apply(followWidth, followHeight, moveX, moveY);
    }

    private void OnTargetMoved(Widget target, float dx, float dy)
    {
        if (!TargetIsSibling || kind is FollowKind.Width or FollowKind.Height or FollowKind.Size)
        {
            return;
        }

        var horizontal = kind is FollowKind.CenterX or FollowKind.Center or FollowKind.Right;
        var vertical = kind is FollowKind.CenterY or FollowKind.Center or FollowKind.Bottom;
        Apply(0, 0, horizontal ? dx : 0, vertical ? dy : 0);
    }

    private void Apply(float dw, float dh, float dx, float dy)
    {
        // Two widgets that follow each other would bounce a change back and forth for ever.
        if (applying || owner.IsDisposed)
        {
            return;
        }

        applying = true;
        try
        {
            if (dw != 0 || dh != 0)
            {
                owner.SetSize(owner.Width + dw, owner.Height + dh);
            }

            if (dx != 0 || dy != 0)
            {
                owner.SetPosition(owner.X + dx, owner.Y + dy);
            }
        }
        finally
        {
            applying = false;
        }
    }

    private void OnTargetDisposing(Widget target) => Detach();
}
