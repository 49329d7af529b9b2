using Engine.Tweening;

namespace Engine.UI;

/// <summary>
/// A bar between <see cref="Min"/> and <see cref="Max"/>: its child "bar" is the filled part, as wide as the
/// value's share of the width the bar had when it was built. Setting <see cref="Value"/> stops a running value
/// tween; <see cref="TweenValue"/> moves the value over frame time.
/// </summary>
public sealed class ProgressBar : Panel
{
    public const string BarChildName = "bar";

    private float value;
    private float min;
    private float max = 100;
    private float fullBarWidth = -1;

    public float Min
    {
        get => min;
        set
        {
            min = value;
            ShowValue();
        }
    }

    public float Max
    {
        get => max;
        set
        {
            max = value;
            ShowValue();
        }
    }

    public float Value
    {
        get => value;
        set
        {
            RootTweens.StopAll(this);
            Apply(value);
        }
    }

    /// <summary>The filled share, 0 to 1.</summary>
    public float Fraction => max > min ? Math.Clamp((value - min) / (max - min), 0, 1) : 0;

    public Widget? Bar => Find(BarChildName);

    /// <summary>Moves the value to <paramref name="target"/> over <paramref name="seconds"/>.</summary>
    public Tween TweenValue(float target, float seconds, TweenEase ease = TweenEase.Linear) =>
        RootTweens.Start(this, TweenChannel.Value, value, target, seconds, ease, Apply);

    private void Apply(float newValue)
    {
        value = newValue;
        ShowValue();
    }

    private void ShowValue()
    {
        if (Bar is not { } bar)
        {
            return;
        }

        if (fullBarWidth < 0)
        {
            fullBarWidth = bar.Width;
        }

        bar.Width = fullBarWidth * Fraction;
    }
}
