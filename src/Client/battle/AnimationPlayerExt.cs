using Engine.Animation;
using Orvane;

/// <summary>
/// Restart, reverse, freeze and pause of a model's animation player by state name, for the clips and the
/// game-logic module. A missing state is reported once per call; a missing player is silent.
/// </summary>
public static class AnimationPlayerExt
{
    /// <summary>Fades shorter than this still show their first pose in the frame they start.</summary>
    private const float ImmediatePoseBelow = 0.01f;

    /// <summary>Restarts the named state forwards, with a fade when <paramref name="fadeTime"/> is above 0; gives its duration or 0.</summary>
    public static float CrossFade(AnimationPlayer? ani, string aniName, float fadeTime, FadeMode fadeMode)
    {
        var state = Find(ani, aniName);
        if (state == null)
        {
            return 0;
        }

        state.Speed = 1;
        Start(ani!, aniName, fadeTime, fadeMode)!.Time = 0;
        if (fadeTime < ImmediatePoseBelow)
        {
            ani!.Evaluate();
        }

        return state.Length;
    }

    /// <summary>
    /// Plays the named state backwards from its end; gives its duration or 0. (Starting at the end rather than at a
    /// fixed second makes the whole clip run backwards whatever its length.)
    /// </summary>
    public static float CrossBack(AnimationPlayer? ani, string aniName, float fadeTime, FadeMode fadeMode)
    {
        var state = Find(ani, aniName);
        if (state == null)
        {
            return 0;
        }

        state.Speed = -1;
        Start(ani!, aniName, fadeTime, fadeMode)!.NormalizedTime = 1;
        return state.Length;
    }

    /// <summary>Holds the model in the named state's pose at <paramref name="normalizedTime"/>.</summary>
    public static void Freeze(AnimationPlayer? ani, string aniName, float normalizedTime)
    {
        var state = Find(ani, aniName);
        if (state == null)
        {
            return;
        }

        state.NormalizedTime = normalizedTime;
        ani!.PlayAlongside(aniName);
        ani.Evaluate();
        state.IsPlaying = false;
    }

    /// <summary>Stops (true) or lets go on (false) every animation of the model.</summary>
    public static void TogglePause(AnimationPlayer? ani, bool pause)
    {
        if (ani != null)
        {
            ani.Enabled = !pause;
        }
    }

    private static AnimationState? Find(AnimationPlayer? ani, string aniName)
    {
        if (ani == null)
        {
            return null;
        }

        var state = ani[aniName];
        if (state == null)
        {
            QsDebuger.Err(ani.Owner.Name + "找不到动作:" + aniName);
        }

        return state;
    }

    private static AnimationState? Start(AnimationPlayer ani, string aniName, float fadeTime, FadeMode fadeMode) =>
        fadeTime > 0 ? ani.CrossFade(aniName, fadeTime, fadeMode) : ani.Play(aniName);
}
