using Engine.Bundles;

namespace Engine.Audio;

/// <summary>
/// A sound decoded to 32-bit float samples in -1..1, channels interleaved. Clips are immutable once made, so any
/// number of sources may play one at once; destroying it (with its bundle) stops the sources that play it.
/// </summary>
public sealed class AudioClip : Asset
{
    private float[] samples;

    public AudioClip(string name, int channels, int sampleRate, float[] interleavedSamples)
        : base(name)
    {
        if (channels < 1 || channels > AudioFormats.MaxChannels)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), $"a clip has 1 to {AudioFormats.MaxChannels} channels");
        }

        if (sampleRate < AudioFormats.MinSampleRate || sampleRate > AudioFormats.MaxSampleRate)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), $"sample rate must lie in {AudioFormats.MinSampleRate}..{AudioFormats.MaxSampleRate}");
        }

        ArgumentNullException.ThrowIfNull(interleavedSamples);
        if (interleavedSamples.Length % channels != 0)
        {
            throw new ArgumentException("the samples do not fill whole frames", nameof(interleavedSamples));
        }

        Channels = channels;
        SampleRate = sampleRate;
        samples = interleavedSamples;
        Frames = interleavedSamples.Length / channels;
    }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames { get; }

    public float LengthSeconds => (float)Frames / SampleRate;

    /// <summary>The interleaved samples; empty once the clip is destroyed.</summary>
    public ReadOnlySpan<float> Samples => samples;

    /// <summary>Decodes a stored sound: a WAV or Ogg Vorbis file, or raw 16-bit PCM ("pcm16").</summary>
    public static AudioClip Decode(string name, string format, int channels, int sampleRate, ReadOnlySpan<byte> data) =>
        AudioFormats.Decode(name, format, channels, sampleRate, data);

    internal float[] SampleArray => samples;

    protected override void DestroyCore()
    {
        samples = Array.Empty<float>();
        base.DestroyCore();
    }
}
