namespace Engine.Audio;

/// <summary>
/// Shifts the pitch of what passes through it without changing its length: each channel runs through a delay line
/// read by two taps half a window apart, whose delays drift at (1 - pitch) samples per sample, so both read at
/// <see cref="Pitch"/> times the input's speed. When a tap's delay wraps round the window it is faded out, and the
/// other, faded in, carries the sound (the two fades always add up to one). A sound played faster through a source
/// comes back to its own pitch through a group with the inverse pitch here. The cost is a delay of about half a
/// window and a slight flutter at the window's rate.
/// </summary>
public sealed class PitchShifter : IMixerEffect
{
    public const string KindName = "pitch-shift";
    public const string PitchSetting = "pitch";
    public const float MinPitch = 0.5f;
    public const float MaxPitch = 2f;

    /// <summary>Window of the two taps, about 40 ms at 48 kHz: long enough for low notes, short enough to not echo.</summary>
    public const int WindowFrames = 2048;

    private const int LineLength = 4096;
    private const int LineMask = LineLength - 1;
    private static readonly string[] SettingNames = { PitchSetting };

    private readonly float[] left = new float[LineLength];
    private readonly float[] right = new float[LineLength];
    private float pitch = 1f;
    private long written;
    private double phase;

    public PitchShifter(float pitch = 1f) => Pitch = pitch;

    public string Kind => KindName;

    public IReadOnlyList<string> Settings => SettingNames;

    /// <summary>The pitch ratio, kept within <see cref="MinPitch"/>..<see cref="MaxPitch"/>; 1 passes the sound unchanged.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, MinPitch, MaxPitch);
    }

    public void Process(Span<float> stereoFrames, int sampleRate)
    {
        var drift = (1.0 - pitch) / WindowFrames;
        for (var i = 0; i + 1 < stereoFrames.Length; i += 2)
        {
            var at = written & LineMask;
            left[at] = stereoFrames[i];
            right[at] = stereoFrames[i + 1];
            if (pitch != 1f)
            {
                phase += drift;
                phase -= Math.Floor(phase);
                var other = phase + 0.5 - (phase >= 0.5 ? 1 : 0);
                var fade = Math.Sin(Math.PI * phase);
                var firstGain = (float)(fade * fade);
                stereoFrames[i] = (Tap(left, phase) * firstGain) + (Tap(left, other) * (1 - firstGain));
                stereoFrames[i + 1] = (Tap(right, phase) * firstGain) + (Tap(right, other) * (1 - firstGain));
            }

            written++;
        }
    }

    public bool TrySet(string setting, float value)
    {
        if (setting != PitchSetting)
        {
            return false;
        }

        Pitch = value;
        return true;
    }

    public bool TryGet(string setting, out float value)
    {
        value = setting == PitchSetting ? pitch : 0f;
        return setting == PitchSetting;
    }

    /// <summary>The line's sound a fraction <paramref name="tapPhase"/> of the window ago, between samples by a straight line.</summary>
    private float Tap(float[] line, double tapPhase)
    {
        var position = written - (tapPhase * WindowFrames);
        var floor = Math.Floor(position);
        var index = (long)floor;
        var fraction = (float)(position - floor);
        var a = line[index & LineMask];
        var b = line[(index + 1) & LineMask];
        return a + ((b - a) * fraction);
    }
}
