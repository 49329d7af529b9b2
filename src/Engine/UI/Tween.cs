using Engine.Core;
using Engine.Logging;
using Engine.Tweening;

namespace Engine.UI;

/// <summary>What a tween drives on its widget; a new tween on the same channel replaces the running one.</summary>
public enum TweenChannel
{
    Alpha,
    Position,
    Value,
    Scale,
}

/// <summary>
/// One running change of a widget's value from a start to an end over a time: the engine's tween on a channel of
/// its owner. Tweens are stepped with the frame's unscaled time by the root's <see cref="TweenRunner"/>, so tests
/// move them through the engine clock.
/// </summary>
public sealed class Tween : Tweener
{
    private readonly Action<float> apply;

    internal Tween(object owner, TweenChannel channel, float from, float to, float seconds, TweenEase ease, Action<float> apply)
        : base(seconds)
    {
        Owner = owner;
        Channel = channel;
        From = from;
        To = to;
        this.apply = apply;
        SetEase(ease);
        SetUnscaled();
    }

    public object Owner { get; }

    public TweenChannel Channel { get; }

    public float From { get; }

    public float To { get; }

    /// <summary>Set until the first frame step after the start, which the tween sits out: a tween started
    /// anywhere in frame N moves first in frame N + 1, whatever the order of the frame's components.</summary>
    internal bool Fresh { get; set; } = true;

    /// <summary>A widget that refuses a value stops its tween; the failure is logged and the frame goes on.</summary>
    protected override void Apply(float share)
    {
        try
        {
            apply(From + ((To - From) * share));
        }
        catch (Exception failure)
        {
            Kill();
            EngineLog.Exception(failure);
        }
    }
}

/// <summary>The running tweens of one root, stepped once a frame.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> running = new();

    public int Count => running.Count;

    /// <summary>
    /// Starts a tween and applies its start value at once. A tween already running on the same owner and
    /// channel is stopped where it is, so the newest request wins.
    /// </summary>
    public Tween Start(object owner, TweenChannel channel, float from, float to, float seconds, TweenEase ease, Action<float> apply)
    {
        foreach (var other in running)
        {
            if (other.Owner == owner && other.Channel == channel)
            {
                other.Kill();
            }
        }

        var tween = new Tween(owner, channel, from, to, seconds, ease, apply);
        running.Add(tween);
        tween.Step(0);
        return tween;
    }

    public void StopAll(object owner)
    {
        foreach (var tween in running)
        {
            if (tween.Owner == owner)
            {
                tween.Kill();
            }
        }
    }

    public bool IsTweening(object owner, TweenChannel channel) =>
        running.Exists(t => t.IsActive && t.Owner == owner && t.Channel == channel);

    /// <summary>Moves every tween on; tweens started by a completion wait for the next step.</summary>
    public void Advance(float seconds)
    {
        // A pooled copy: a tween's completion may start or stop others, and a new array every frame that
        // anything moves would be garbage.
        using (var live = new PooledSnapshot<Tween>(running))
        {
            foreach (var tween in live.Items)
            {
                if (tween.Fresh)
                {
                    tween.Fresh = false;
                    continue;
                }

                tween.Step(seconds);
            }
        }

        running.RemoveAll(static t => !t.IsActive);
    }
}
