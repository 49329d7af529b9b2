using System.Numerics;
using Engine.Core;

namespace Engine.Tweening;

/// <summary>A tween of one transform; it ends quietly when the transform's object is destroyed.</summary>
public abstract class TransformTweener : Tweener
{
    protected TransformTweener(SceneTransform target, float duration)
        : base(duration) => Target = target;

    public SceneTransform Target { get; private protected set; }

    protected internal override bool TargetGone => !Target.Owner.Alive();
}

/// <summary>Moves a world position or a local scale in a straight line from its value at the start to an end value.</summary>
public sealed class VectorTween : TransformTweener
{
    private readonly Func<SceneTransform, Vector3> read;
    private readonly Action<SceneTransform, Vector3> write;
    private Vector3 from;

    internal VectorTween(SceneTransform target, Vector3 to, float duration, Func<SceneTransform, Vector3> read, Action<SceneTransform, Vector3> write)
        : base(target, duration)
    {
        To = to;
        this.read = read;
        this.write = write;
    }

    public Vector3 To { get; }

    protected override void Begin() => from = read(Target);

    protected override void Apply(float share) => write(Target, Vector3.Lerp(from, To, share));
}

/// <summary>Turns a transform's world rotation from its value at the start to an end rotation.</summary>
public sealed class RotateTween : TransformTweener
{
    private Quaternion from;

    internal RotateTween(SceneTransform target, Quaternion to, float duration)
        : base(target, duration) => To = to;

    public Quaternion To { get; }

    protected override void Begin() => from = Target.Rotation;

    protected override void Apply(float share) => Target.Rotation = Quaternion.Slerp(from, To, share);
}

/// <summary>Runs a number from one value to another and hands each step to a setter.</summary>
public sealed class ValueTween : Tweener
{
    private readonly Action<float> setter;

    internal ValueTween(float from, float to, float duration, Action<float> setter)
        : base(duration)
    {
        From = from;
        To = to;
        this.setter = setter;
    }

    public float From { get; }

    public float To { get; }

    protected override void Apply(float share) => setter(From + ((To - From) * share));
}
