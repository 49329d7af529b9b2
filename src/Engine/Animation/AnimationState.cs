namespace Engine.Animation;

/// <summary>
/// A named state of an <see cref="AnimationPlayer"/>: one clip with its own speed, time, weight and playing flag.
/// Time runs in seconds and may run backwards with a negative speed.
/// </summary>
public sealed class AnimationState
{
    internal AnimationState(string name, TransformClip clip)
    {
        Name = name;
        Clip = clip;
        Wrap = clip.Wrap;
    }

    public string Name { get; }

    public TransformClip Clip { get; }

    public ClipWrap Wrap { get; set; }

    public float Speed { get; set; } = 1;

    private float time;

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => time;
        set
        {
            time = value;
            RanOut = false;
        }
    }

    /// <summary>Set when a play-once state stopped at its end; playing it again starts it over.</summary>
    internal bool RanOut { get; private set; }

    /// <summary>The clip's length in seconds.</summary>
    public float Length => Clip.Length;

    /// <summary>0 at the start of the clip, 1 at its end.</summary>
    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0;
        set => Time = value * Length;
    }

    public bool IsPlaying { get; set; }

    /// <summary>Share of this state in the blended pose, 0 to 1.</summary>
    public float Weight { get; set; }

    /// <summary>Set for the frame in which the state was playing, so its final pose is written.</summary>
    internal bool EndsPosed { get; set; }

    internal float TargetWeight { get; set; }

    /// <summary>Weight change per second while fading; 0 when not fading.</summary>
    internal float FadeRate { get; set; }

    internal void Advance(float seconds)
    {
        if (!IsPlaying)
        {
            return;
        }

        time += seconds * Speed;
        if (time >= 0 && time <= Length && Length > 0)
        {
            return;
        }

        switch (Wrap)
        {
            case ClipWrap.Loop when Length > 0:
                time %= Length;
                if (time < 0)
                {
                    time += Length;
                }

                break;
            case ClipWrap.Loop:
            case ClipWrap.HoldLast:
                time = Math.Clamp(time, 0, Length);
                break;
            default:
                time = Math.Clamp(time, 0, Length);
                IsPlaying = false;
                RanOut = true;
                break;
        }
    }

    internal void AdvanceFade(float seconds)
    {
        if (FadeRate <= 0)
        {
            return;
        }

        var step = FadeRate * seconds;
        if (Math.Abs(TargetWeight - Weight) <= step)
        {
            Weight = TargetWeight;
            FadeRate = 0;
            if (Weight == 0)
            {
                IsPlaying = false;
            }
        }
        else
        {
            Weight += Math.Sign(TargetWeight - Weight) * step;
        }
    }
}
