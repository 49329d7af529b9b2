using Engine.Core;
using Engine.Logging;

namespace Engine.UI;

/// <summary>How a tween's progress (0 to 1 in time) maps to progress in value.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
}

/// <summary>What a tween drives on its widget; a new tween on the same channel replaces the running one.</summary>
public enum TweenChannel
{
    Alpha,
    Position,
    Value,
    Scale,
}

/// <summary>
/// One running change of a value from a start to an end over a time. Tweens are stepped with the frame's
/// unscaled time by the root's <see cref="TweenRunner"/>, so tests move them through the engine clock.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> apply;
    private Action? completed;

    internal Tween(object owner, TweenChannel channel, float from, float to, float seconds, Ease ease, Action<float> apply)
    {
        Owner = owner;
        Channel = channel;
        From = from;
        To = to;
        Duration = MathF.Max(0, seconds);
        Ease = ease;
        this.apply = apply;
    }

    public object Owner { get; }

    public TweenChannel Channel { get; }

    public float From { get; }

    public float To { get; }

    public float Duration { get; }

    public Ease Ease { get; }

    public float Elapsed { get; private set; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>Set until the first frame step after the start, which the tween sits out: a tween started
    /// anywhere in frame N moves first in frame N + 1, whatever the order of the frame's components.</summary>
    internal bool Fresh { get; set; } = true;

    /// <summary>Runs once when the tween reaches its end (not when it is stopped).</summary>
    public Tween OnComplete(Action action)
    {
        completed += action;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="finish"/> it first jumps to the end and completes.</summary>
    public void Stop(bool finish = false)
    {
        if (!IsRunning)
        {
            return;
        }

        if (finish)
        {
            Elapsed = Duration;
            Finish();
            return;
        }

        IsRunning = false;
    }

    /// <summary>Moves on by <paramref name="seconds"/>; returns false once the tween is over.</summary>
    internal bool Advance(float seconds)
    {
        if (!IsRunning)
        {
            return false;
        }

        Elapsed = MathF.Min(Duration, Elapsed + MathF.Max(0, seconds));
        if (Elapsed >= Duration)
        {
            Finish();
            return false;
        }

        Apply(Eased(Elapsed / Duration));
        return true;
    }

    private void Finish()
    {
        IsRunning = false;
        Apply(1);
        var handlers = completed;
        completed = null;
        if (handlers == null)
        {
            return;
        }

        try
        {
            handlers();
        }
        catch (Exception failure)
        {
            EngineLog.Exception(failure);
        }
    }

    private void Apply(float progress)
    {
        try
        {
            apply(From + ((To - From) * progress));
        }
        catch (Exception failure)
        {
            IsRunning = false;
            EngineLog.Exception(failure);
        }
    }

    private float Eased(float t) => Ease switch
    {
        Ease.InQuad => t * t,
        Ease.OutQuad => t * (2 - t),
        Ease.InOutQuad => t < 0.5f ? 2 * t * t : -1 + ((4 - (2 * t)) * t),
        _ => t,
    };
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
    public Tween Start(object owner, TweenChannel channel, float from, float to, float seconds, Ease ease, Action<float> apply)
    {
        foreach (var other in running)
        {
            if (other.Owner == owner && other.Channel == channel)
            {
                other.Stop();
            }
        }

        var tween = new Tween(owner, channel, from, to, seconds, ease, apply);
        running.Add(tween);
        tween.Advance(0);
        return tween;
    }

    public void StopAll(object owner)
    {
        foreach (var tween in running)
        {
            if (tween.Owner == owner)
            {
                tween.Stop();
            }
        }
    }

    public bool IsTweening(object owner, TweenChannel channel) =>
        running.Exists(t => t.IsRunning && t.Owner == owner && t.Channel == channel);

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

                tween.Advance(seconds);
            }
        }

        running.RemoveAll(static t => !t.IsRunning);
    }
}
