using Engine.Logging;

namespace Engine.Tweening;

/// <summary>What a tween does at the end of each pass but the last.</summary>
public enum LoopKind
{
    /// <summary>Jumps back to the start.</summary>
    Restart,

    /// <summary>Runs back the other way.</summary>
    Yoyo,
}

/// <summary>
/// One running change over time, stepped by the world's frames (scaled time unless made unscaled). It waits its
/// delay, takes its start values when it begins, runs its passes and then calls its completion actions once.
/// A tween sits out the frame in which it is made, so it first moves in the next one.
/// </summary>
public abstract class Tweener
{
    private Action? completed;
    private float elapsed;
    private float waited;
    private bool begun;

    protected Tweener(float duration) => Duration = Math.Max(0, duration);

    /// <summary>Seconds of one pass.</summary>
    public float Duration { get; protected set; }

    public float Delay { get; private set; }

    /// <summary>Number of passes; -1 runs for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopKind LoopKind { get; private set; }

    public TweenEase Ease { get; private set; } = TweenEase.Linear;

    public bool UsesUnscaledTime { get; private set; }

    /// <summary>Seconds run since the delay ended.</summary>
    public float Elapsed => elapsed;

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    internal int MadeInFrame { get; set; }

    /// <summary>The stage whose list holds the tween, where one that has ended stays until the stage's next step.</summary>
    internal TweenStage? Stage { get; set; }

    public Tweener SetDelay(float seconds)
    {
        Delay = Math.Max(0, seconds);
        return this;
    }

    public Tweener SetLoops(int count, LoopKind kind = LoopKind.Restart)
    {
        Loops = count < 0 ? -1 : Math.Max(1, count);
        LoopKind = kind;
        return this;
    }

    public Tweener SetEase(TweenEase ease)
    {
        Ease = ease;
        return this;
    }

    public Tweener SetUnscaled(bool unscaled = true)
    {
        UsesUnscaledTime = unscaled;
        return this;
    }

    /// <summary>Adds an action run once when the last pass ends (not when killed without completing).</summary>
    public Tweener OnComplete(Action action)
    {
        completed += action;
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to its end and completes first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            BeginOnce();
            Apply(Easing.Apply(Ease, FinalShare()));
            Complete();
        }

        IsActive = false;
    }

    /// <summary>
    /// Makes an ended tween (completed or killed) new again for a pass of <paramref name="duration"/>: every setting
    /// back to its default and no completion action, as a tween just made.
    /// </summary>
    private protected void Renew(float duration)
    {
        if (IsActive)
        {
            throw new InvalidOperationException("a running tween cannot be started again; kill it first");
        }

        Duration = Math.Max(0, duration);
        Delay = 0;
        Loops = 1;
        LoopKind = LoopKind.Restart;
        Ease = TweenEase.Linear;
        UsesUnscaledTime = false;
        completed = null;
        elapsed = 0;
        waited = 0;
        begun = false;
        IsComplete = false;
        IsActive = true;
    }

    /// <summary>Whatever the tween drives has gone; the tween ends quietly.</summary>
    protected internal virtual bool TargetGone => false;

    /// <summary>Takes the start values, as the tween begins after its delay.</summary>
    protected virtual void Begin() { }

    /// <summary>Sets the driven value at an eased share of the change.</summary>
    protected abstract void Apply(float share);

    internal void Step(float seconds)
    {
        if (!IsActive)
        {
            return;
        }

        if (TargetGone)
        {
            IsActive = false;
            return;
        }

        if (waited < Delay)
        {
            waited += seconds;
            if (waited < Delay)
            {
                return;
            }

            seconds = waited - Delay;
        }

        BeginOnce();
        elapsed += seconds;
        var total = Duration <= 0 ? 0 : Loops < 0 ? float.PositiveInfinity : Loops * Duration;
        if (elapsed >= total)
        {
            elapsed = total;
            Apply(Easing.Apply(Ease, FinalShare()));
            Complete();
            IsActive = false;
            return;
        }

        var pass = (int)(elapsed / Duration);
        var share = (elapsed - (pass * Duration)) / Duration;
        if (LoopKind == LoopKind.Yoyo && pass % 2 == 1)
        {
            share = 1 - share;
        }

        Apply(Easing.Apply(Ease, share));
    }

    private float FinalShare() => LoopKind == LoopKind.Yoyo && Loops > 0 && Loops % 2 == 0 ? 0 : 1;

    private void BeginOnce()
    {
        if (!begun)
        {
            begun = true;
            Begin();
        }
    }

    private void Complete()
    {
        IsComplete = true;
        try
        {
            completed?.Invoke();
        }
        catch (Exception failure)
        {
            EngineLog.Exception(failure);
        }
    }
}
