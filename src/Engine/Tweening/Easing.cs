/*
 * Turns a tween's linear share of a pass into an eased one: Tweener calls Apply with its Ease and
 * hands the result to the tween's own Apply.
 */
namespace Engine.Tweening;

/// <summary>How a tween's share of time (0 to 1) maps to its share of the change.</summary>
public enum TweenEase
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
}

public static class Easing
{
    /// <summary>
    /// Each curve takes 0 to 0 and 1 to 1, within float rounding; InOutQuad at 0.25 gives 2 *
    /// 0.0625 = 0.125.
    /// </summary>
    public static float Apply(TweenEase ease, float t) => ease switch
    {
        TweenEase.InQuad => t * t,
        TweenEase.OutQuad => t * (2 - t),
        TweenEase.InOutQuad => t < 0.5f ? 2 * t * t : 1 - (MathF.Pow((-2 * t) + 2, 2) / 2),
        TweenEase.InCubic => t * t * t,
        TweenEase.OutCubic => 1 - MathF.Pow(1 - t, 3),
        TweenEase.InOutCubic => t < 0.5f ? 4 * t * t * t : 1 - (MathF.Pow((-2 * t) + 2, 3) / 2),
        TweenEase.InSine => 1 - MathF.Cos(t * MathF.PI / 2),
        TweenEase.OutSine => MathF.Sin(t * MathF.PI / 2),
        TweenEase.InOutSine => -(MathF.Cos(MathF.PI * t) - 1) / 2,
        _ => t,
    };
}
