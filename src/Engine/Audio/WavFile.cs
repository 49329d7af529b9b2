/*
 * Converts between RIFF WAVE bytes and interleaved float samples. Read walks the chunks in file
 * order, remembers the layout that ReadFormat takes from the format chunk, and stops at the first
 * data chunk, whose bytes Samples turns into floats one by one through Sample. Write16 goes the
 * other way, for 16-bit PCM only. No state is kept between calls, and input that cannot be decoded
 * ends in an InvalidDataException.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>
/// RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits and float samples of 32 or 64 bits, plain or in the
/// extensible header. Chunks the decoder does not need are skipped; a data chunk cut short by the end of the file
/// gives the whole frames that are there.
/// </summary>
public static class WavFile
{
    private const ushort PcmTag = 1;
    private const ushort FloatTag = 3;
    private const ushort ExtensibleTag = 0xFFFE;

    public static AudioClip Read(string name, ReadOnlySpan<byte> file)
    {
        if (AudioFormats.Sniff(file) != AudioFormats.Wav)
        {
            throw new InvalidDataException("not a RIFF WAVE file");
        }

        Format? format = null;
        // Chunks begin after the 12 bytes of "RIFF", the overall size and "WAVE"; that overall
        // size is not consulted here.
        var at = 12;
        while (at + 8 <= file.Length)
        {
            var id = file.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
            var body = file[(at + 8)..];
            // The minimum is taken unsigned, before the cast, so a declared size of 0xFFFFFFFF
            // with 100 bytes left gives 100 and not a negative length.
            var length = (int)Math.Min(size, (uint)body.Length);
            if (id.SequenceEqual("fmt "u8))
            {
                format = ReadFormat(body[..length]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                var f = format ?? throw new InvalidDataException("the data chunk comes before the format chunk");
                return new AudioClip(name, f.Channels, f.SampleRate, Samples(body[..length], f));
            }

            // Chunks are padded to an even length.
            var next = (long)at + 8 + size + (size & 1);
            // The sum is a long because a 32-bit size could overflow an int; passing this test
            // makes the cast below exact. A chunk of 5 bytes at 12 puts the next one at 12 + 8 + 5
            // + 1 = 26.
            if (next > file.Length)
            {
                break;
            }

            at = (int)next;
        }

        throw new InvalidDataException("the file has no data chunk");
    }

    /// <summary>A 16-bit PCM file of the given interleaved samples (clipped to -1..1).</summary>
    public static byte[] Write16(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        var dataBytes = interleaved.Length * 2;
        // The header is 44 bytes: 12 for RIFF, 24 for the format chunk and 8 for the data chunk's
        // name and size.
        var file = new byte[44 + dataBytes];
        var span = file.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own first 8 bytes, hence 36 and not 44.
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], (uint)(36 + dataBytes));
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], PcmTag);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], (uint)(sampleRate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[40..], (uint)dataBytes);
        for (var i = 0; i < interleaved.Length; i++)
        {
            // Scaling is by 32767 but Sample divides by 32768, so 1 reads back as about 0.99997.
            var value = (short)Math.Round(Math.Clamp(interleaved[i], -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + (i * 2))..], value);
        }

        return file;
    }

    private static Format ReadFormat(ReadOnlySpan<byte> chunk)
    {
        if (chunk.Length < 16)
        {
            throw new InvalidDataException("the format chunk is too short");
        }

        var tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
        // A shorter extensible chunk keeps its tag, which the switch below refuses.
        if (tag == ExtensibleTag && chunk.Length >= 26)
        {
            // The sample kind is the first two bytes of the sub-format identifier.
            tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
        }

        var channels = AudioFormats.CheckedChannels(BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]));
        // Capping first keeps a rate above int.MaxValue from turning negative in the cast.
        var rate = AudioFormats.CheckedRate((int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]), int.MaxValue));
        var bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
        var supported = tag switch
        {
            PcmTag => bits is 8 or 16 or 24 or 32,
            FloatTag => bits is 32 or 64,
            _ => false,
        };
        if (!supported)
        {
            throw new InvalidDataException($"sample format {tag} with {bits} bits is not supported");
        }

        return new Format(tag == FloatTag, channels, rate, bits / 8);
    }

    private static float[] Samples(ReadOnlySpan<byte> data, Format format)
    {
        var frameBytes = format.BytesPerSample * format.Channels;
        // Integer division drops a partial last frame: 1003 bytes of 16-bit stereo, 4 bytes a
        // frame, give 250 frames.
        var frames = data.Length / frameBytes;
        if ((long)frames * format.Channels > AudioFormats.MaxSamples(format.Channels, format.SampleRate))
        {
            throw new InvalidDataException($"the sound is longer than {AudioFormats.MaxSeconds} s");
        }

        var samples = new float[frames * format.Channels];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = Sample(data.Slice(i * format.BytesPerSample, format.BytesPerSample), format.IsFloat);
        }

        return samples;
    }

    /// <summary>
    /// Integers land in -1 up to just below 1, while floats pass through unclipped. Eight-bit
    /// samples are unsigned around 128, so 0 gives -1 and 128 gives 0. The 24-bit case fills the
    /// top three bytes of an int, so that shifting back down extends the sign: FF FF FF becomes -1
    /// before the division. ReadFormat lets only 64-bit floats reach the last arm.
    /// </summary>
    private static float Sample(ReadOnlySpan<byte> bytes, bool isFloat) => (bytes.Length, isFloat) switch
    {
        (1, false) => (bytes[0] - 128) / 128f,
        (2, false) => BinaryPrimitives.ReadInt16LittleEndian(bytes) / 32768f,
        (3, false) => ((bytes[0] << 8 | bytes[1] << 16 | bytes[2] << 24) >> 8) / 8388608f,
        (4, false) => BinaryPrimitives.ReadInt32LittleEndian(bytes) / 2147483648f,
        (4, true) => BinaryPrimitives.ReadSingleLittleEndian(bytes),
        _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(bytes),
    };

    private readonly record struct Format(bool IsFloat, int Channels, int SampleRate, int BytesPerSample);
}
