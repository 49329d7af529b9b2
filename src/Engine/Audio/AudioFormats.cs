using System.Buffers.Binary;
using NVorbis;

namespace Engine.Audio;

/// <summary>
/// Turns stored sound into clips. Bundles keep a sound as its format name, channel count, sample rate, length and
/// the encoded bytes: "wav" (a RIFF WAVE file), "ogg" (an Ogg Vorbis file, read with NVorbis) or "pcm16" (raw
/// little-endian 16-bit samples, the builder's own tones). For the two file formats the file's own header is the
/// one that counts. Bad bytes throw <see cref="InvalidDataException"/>.
/// </summary>
public static class AudioFormats
{
    public const string Wav = "wav";
    public const string OggVorbis = "ogg";
    public const string Pcm16 = "pcm16";

    public const int MaxChannels = 8;
    public const int MinSampleRate = 1000;
    public const int MaxSampleRate = 384_000;

    /// <summary>
    /// The longest sound decoded. Compressed files can be far smaller than the samples they stand for, so the
    /// decoded size is bounded by a length rather than by the file's size.
    /// </summary>
    public const int MaxSeconds = 600;

    public static AudioClip Decode(string name, string format, int channels, int sampleRate, ReadOnlySpan<byte> data) => format switch
    {
        Wav => WavFile.Read(name, data),
        OggVorbis => DecodeOgg(name, data.ToArray()),
        Pcm16 => new AudioClip(name, channels, CheckedRate(sampleRate), Pcm16Samples(data, CheckedChannels(channels))),
        _ => throw new InvalidDataException($"unknown sound format '{format}'"),
    };

    /// <summary>The format name of a sound file by its first bytes, or none when it is neither WAV nor Ogg.</summary>
    public static string? Sniff(ReadOnlySpan<byte> file)
    {
        if (file.Length >= 12 && file[..4].SequenceEqual("RIFF"u8) && file.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return Wav;
        }

        return file.Length >= 4 && file[..4].SequenceEqual("OggS"u8) ? OggVorbis : null;
    }

    internal static int CheckedChannels(int channels) =>
        channels is >= 1 and <= MaxChannels ? channels : throw new InvalidDataException($"{channels} channels are not supported");

    internal static int CheckedRate(int sampleRate) =>
        sampleRate is >= MinSampleRate and <= MaxSampleRate ? sampleRate : throw new InvalidDataException($"sample rate {sampleRate} is not supported");

    internal static long MaxSamples(int channels, int sampleRate) => (long)MaxSeconds * sampleRate * channels;

    private static float[] Pcm16Samples(ReadOnlySpan<byte> data, int channels)
    {
        var count = data.Length / 2 / channels * channels;
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]) / 32768f;
        }

        return samples;
    }

    private static AudioClip DecodeOgg(string name, byte[] file)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(file, writable: false), closeOnDispose: true);
            var channels = CheckedChannels(reader.Channels);
            var rate = CheckedRate(reader.SampleRate);
            var limit = MaxSamples(channels, rate);
            var samples = new List<float>(capacity: (int)Math.Clamp(reader.TotalSamples * channels, 0, Math.Min(limit, 1 << 24)));
            var block = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(block, 0, block.Length)) > 0)
            {
                if (samples.Count + (long)read > limit)
                {
                    throw new InvalidDataException($"the sound is longer than {MaxSeconds} s");
                }

                samples.AddRange(block.AsSpan(0, read - (read % channels)));
            }

            return new AudioClip(name, channels, rate, samples.ToArray());
        }
        catch (Exception failure) when (failure is not InvalidDataException)
        {
            // The Vorbis reader reports damaged streams with several exception types of its own.
            throw new InvalidDataException($"not a readable Ogg Vorbis file: {failure.Message}", failure);
        }
    }
}
