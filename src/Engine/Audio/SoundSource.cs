using Engine.Bundles;
using Engine.Core;
using Engine.Logging;

namespace Engine.Audio;

/// <summary>
/// Plays a clip from a scene object into the world's <see cref="SoundMixer"/>. <see cref="Pitch"/> is the
/// playback speed (2 plays twice as fast, an octave higher, in half the time); <see cref="Output"/> sends the sound
/// through a mixer group instead of straight to the output. A source plays only while its component is active and
/// enabled: disabling or destroying it stops the sound. The mixer moves <see cref="Time"/> on as it mixes, once a
/// frame after the frame's other steps, so a sound started during a frame is heard from that frame's mix on.
/// </summary>
[StoredComponent("SoundSource")]
public sealed class SoundSource : SceneComponent
{
    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private double position;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value))
            {
                return;
            }

            Stop();
            clip = value;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed: 1 as recorded, 0 holds the sound where it is. Negative speeds are refused.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "pitch must be 0 or more");
    }

    public bool Loop { get; set; }

    /// <summary>The group the sound goes through; none sends it straight to the output.</summary>
    public MixerGroup? Output { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip; setting it moves playback there (clamped to the clip).</summary>
    public float Time
    {
        get => clip == null ? 0f : (float)(position / clip.SampleRate);
        set => position = clip == null ? 0 : Math.Clamp((double)value * clip.SampleRate, 0, clip.Frames);
    }

    /// <summary>Starts the clip from <see cref="Time"/>; a source already playing starts again from the beginning.</summary>
    public void Play()
    {
        if (clip == null || !clip.Alive())
        {
            EngineLog.Warning($"sound source on {Owner.Name} has no clip to play");
            return;
        }

        if (!IsActiveAndEnabled)
        {
            EngineLog.Warning($"sound source on {Owner.Name} is not active and cannot play");
            return;
        }

        if (IsPlaying || position >= clip.Frames)
        {
            position = 0;
        }

        IsPlaying = true;
        SoundMixer.For(World).Add(this);
    }

    /// <summary>Stops the sound and rewinds to the start.</summary>
    public void Stop()
    {
        position = 0;
        if (!IsPlaying)
        {
            return;
        }

        IsPlaying = false;
        if (!IsDestroyed)
        {
            SoundMixer.For(World).Remove(this);
        }
    }

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed() => Stop();

    /// <summary>
    /// Adds the next frames of the clip to <paramref name="stereo"/>, reading the clip at its rate times the pitch
    /// and between samples by a straight line. Returns false when the sound has ended (its clip ran out without
    /// looping, or was destroyed), after which the source no longer plays.
    /// </summary>
    internal bool MixInto(Span<float> stereo, int outputRate)
    {
        if (clip == null || clip.IsDestroyed)
        {
            IsPlaying = false;
            position = 0;
            return false;
        }

        var samples = clip.Samples;
        var frames = clip.Frames;
        var channels = clip.Channels;
        var step = (double)pitch * clip.SampleRate / outputRate;
        var gain = volume;
        for (var i = 0; i + 1 < stereo.Length; i += 2)
        {
            if (position >= frames)
            {
                if (!Loop || frames == 0)
                {
                    IsPlaying = false;
                    position = 0;
                    return false;
                }

                position %= frames;
            }

            var index = (int)position;
            var fraction = (float)(position - index);
            var next = index + 1 < frames ? index + 1 : Loop ? 0 : index;
            var leftA = samples[index * channels];
            var leftB = samples[next * channels];
            var left = leftA + ((leftB - leftA) * fraction);
            var right = left;
            if (channels > 1)
            {
                var rightA = samples[(index * channels) + 1];
                var rightB = samples[(next * channels) + 1];
                right = rightA + ((rightB - rightA) * fraction);
            }

            stereo[i] += left * gain;
            stereo[i + 1] += right * gain;
            position += step;
        }

        return true;
    }
}
