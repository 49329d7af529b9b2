using System.Numerics;
using Engine.Core;

namespace Engine.Tweening;

/// <summary>
/// Starts tweens in the current world. Every tween runs from the world's tween stage, a hidden object kept across
/// scene loads whose per-frame step moves them all.
/// </summary>
public static class Tweens
{
    public static VectorTween Move(SceneTransform target, Vector3 to, float seconds) =>
        Run(new VectorTween(target, to, seconds, static t => t.Position, static (t, v) => t.Position = v));

    public static VectorTween Scale(SceneTransform target, Vector3 to, float seconds) =>
        Run(new VectorTween(target, to, seconds, static t => t.LocalScale, static (t, v) => t.LocalScale = v));

    public static RotateTween Rotate(SceneTransform target, Quaternion to, float seconds) =>
        Run(new RotateTween(target, to, seconds));

    public static ValueTween Value(float from, float to, float seconds, Action<float> setter) =>
        Run(new ValueTween(from, to, seconds, setter));

    /// <summary>A path tween that takes <paramref name="seconds"/> from the object's position through <paramref name="points"/>.</summary>
    public static PathTween Path(SceneTransform target, IReadOnlyList<Vector3> points, float seconds, PathOptions? options = null) =>
        Run(new PathTween(target, points, seconds, speed: null, options ?? new PathOptions()));

    /// <summary>
    /// Starts <paramref name="ended"/>, a path tween that has completed or been killed, again as <see cref="Path"/>
    /// starts a new one: from where <paramref name="target"/> stands as it begins, through <paramref name="points"/>
    /// in <paramref name="seconds"/>, with the default settings and no completion action. For a move made again and
    /// again, so that a start makes nothing new.
    /// </summary>
    public static PathTween Restart(PathTween ended, SceneTransform target, IReadOnlyList<Vector3> points, float seconds, PathOptions? options = null)
    {
        ended.Renew(target, points, seconds, options ?? new PathOptions());
        return Run(ended);
    }

    /// <summary>A path tween at <paramref name="unitsPerSecond"/> along the path's length.</summary>
    public static PathTween PathAtSpeed(SceneTransform target, IReadOnlyList<Vector3> points, float unitsPerSecond, PathOptions? options = null) =>
        Run(new PathTween(target, points, 0, unitsPerSecond > 0 ? unitsPerSecond : throw new ArgumentOutOfRangeException(nameof(unitsPerSecond)), options ?? new PathOptions()));

    /// <summary>Number of tweens still running in the current world.</summary>
    public static int ActiveCount => TweenStage.For(World.Current).ActiveCount;

    private static T Run<T>(T tween) where T : Tweener
    {
        TweenStage.For(World.Current).Add(tween);
        return tween;
    }
}

/// <summary>The component that steps a world's tweens every frame.</summary>
internal sealed class TweenStage : SceneComponent
{
    private const string ObjectName = "[Tweens]";
    private static TweenStage? current;
    private readonly List<Tweener> running = new();
    private readonly List<Tweener> stepping = new();
    private readonly Predicate<Tweener> leaves;

    public TweenStage() => leaves = Leaves;

    public int ActiveCount => running.Count(static t => t.IsActive);

    public static TweenStage For(World world)
    {
        if (current == null || current.IsDestroyed || current.World != world)
        {
            var holder = new SceneObject(ObjectName, world) { HideFlags = 61 };
            holder.KeepAcrossSceneLoads();
            current = holder.AddComponent<TweenStage>();
        }

        return current;
    }

    public void Add(Tweener tween)
    {
        tween.MadeInFrame = World.Time.FrameSerial;
        if (tween.Stage != this)
        {
            tween.Stage = this;
            running.Add(tween);
        }
    }

    protected override void OnFrame()
    {
        var time = World.Time;
        stepping.Clear();
        stepping.AddRange(running);
        foreach (var tween in stepping)
        {
            if (tween.MadeInFrame < time.FrameSerial)
            {
                tween.Step(tween.UsesUnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime);
            }
        }

        running.RemoveAll(leaves);
    }

    // A tween taken off the list says so, so a restart puts it back.
    private bool Leaves(Tweener tween)
    {
        if (tween.IsActive && tween.Stage == this)
        {
            return false;
        }

        if (tween.Stage == this)
        {
            tween.Stage = null;
        }

        return true;
    }
}
