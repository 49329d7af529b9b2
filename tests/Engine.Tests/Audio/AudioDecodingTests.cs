/*
 * Checks that WAV, Ogg Vorbis and raw 16-bit sound decode to float samples on a scale of -1 to 1,
 * and that malformed input is refused. Known tones come from fixture files, while odd sample
 * widths, damaged chunks and unplayable formats are built in memory by the Wav helper. Direct
 * decoding reports bad data with InvalidDataException; loading the same kind of data from a bundle
 * gives null and a logged error instead. The bundle test also carries a mixer group with an
 * exposed effect setting through writing and loading.
 */
using System.Buffers.Binary;
using Engine.Audio;
using Engine.Bundles;
using Engine.Tests.Bundles;

namespace Engine.Tests.Audio;

public sealed class AudioDecodingTests
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", name);

    [Fact]
    public void A_wav_file_decodes_to_its_channels_rate_and_samples()
    {
        // 0.1 s at 8000 Hz, 16-bit stereo: a 500 Hz sine at half scale on the left, silence on the right.
        var clip = AudioClip.Decode("stereo", AudioFormats.Wav, 0, 0, File.ReadAllBytes(Fixture("stereo500.wav")));

        // The call passes 0, 0, so the channel count and rate come from the file itself; 0.1 s ×
        // 8000 Hz gives 800 frames.
        Assert.Equal((2, 8000, 800), (clip.Channels, clip.SampleRate, clip.Frames));
        Assert.Equal(0.1f, clip.LengthSeconds, 4);
        // A 500 Hz wave at 8000 Hz spans 16 frames, so frame 4 is the crest and frame 12 the
        // trough. Samples are interleaved, so frame n has its left sample at 2n and its right at
        // 2n + 1.
        Assert.Equal(0.5f, clip.Samples[4 * 2], 3);
        Assert.Equal(-0.5f, clip.Samples[12 * 2], 3);
        Assert.Equal(0f, clip.Samples[(4 * 2) + 1]);
    }

    [Fact]
    public void An_ogg_vorbis_file_decodes_to_its_tone()
    {
        // Made with oggenc from half a second of a 440 Hz sine, mono at 22050 Hz.
        var clip = AudioClip.Decode("tone", AudioFormats.OggVorbis, 0, 0, File.ReadAllBytes(Fixture("tone440.ogg")));

        Assert.Equal((1, 22050), (clip.Channels, clip.SampleRate));
        // Vorbis is lossy, so length, pitch and peak are checked within ranges. The pitch is
        // measured on 8000 samples from inside the clip, away from its start and end.
        Assert.InRange(clip.LengthSeconds, 0.49f, 0.51f);
        Assert.InRange(SoundAnalysis.DominantHz(clip.Samples[2000..10000], clip.SampleRate), 431, 449);
        Assert.InRange(SoundAnalysis.Peak(clip.Samples), 0.4f, 0.6f);
    }

    /// <summary>
    /// Tag 1 is integer PCM and tag 3 IEEE float, both little-endian. 8-bit samples are unsigned
    /// around 0x80, so 0xC0 is (192 - 128) / 128 = 0.5 and 0x00 is -1; the wider integers are
    /// signed, so 24-bit 0x400000 / 0x800000 is also 0.5.
    /// </summary>
    [Theory]
    [InlineData(1, 8, new byte[] { 0x80, 0xC0, 0x00 }, new[] { 0f, 0.5f, -1f })]
    [InlineData(1, 24, new byte[] { 0x00, 0x00, 0x40, 0x00, 0x00, 0xC0 }, new[] { 0.5f, -0.5f })]
    [InlineData(1, 32, new byte[] { 0x00, 0x00, 0x00, 0xC0 }, new[] { -0.5f })]
    [InlineData(3, 32, new byte[] { 0x00, 0x00, 0x40, 0x3F, 0x00, 0x00, 0x80, 0xBE }, new[] { 0.75f, -0.25f })]
    [InlineData(3, 64, new byte[] { 0, 0, 0, 0, 0, 0, 0xE0, 0x3F }, new[] { 0.5f })]
    public void Every_sample_width_of_wav_reads_to_the_same_scale(int formatTag, int bits, byte[] data, float[] expected)
    {
        var clip = WavFile.Read("w", Wav(formatTag, 1, 8000, bits, data));

        Assert.Equal(expected, clip.Samples.ToArray());
    }

    [Fact]
    public void Unknown_chunks_are_skipped_and_a_cut_data_chunk_gives_its_whole_frames()
    {
        // The header promises 400 data bytes but 6 follow. A 16-bit stereo frame takes 4, so one
        // frame is read and the last 2 bytes are dropped.
        var file = Wav(1, 2, 8000, 16, new byte[] { 0, 0x40, 0, 0xC0, 0, 0x20 }, extraChunk: true, declaredData: 400);

        var clip = WavFile.Read("w", file);

        Assert.Equal(new[] { 0.5f, -0.5f }, clip.Samples.ToArray());
    }

    [Theory]
    [InlineData("RIFF\0\0\0\0WAVE")]
    [InlineData("RIFF\0\0\0\0AVI ")]
    [InlineData("OggS but nothing more")]
    public void Broken_sound_files_are_refused(string start)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(start);
        // Bytes that match no known format are still sent to a decoder, as WAV, so each case ends
        // in a decoder's refusal.
        var format = AudioFormats.Sniff(bytes) ?? AudioFormats.Wav;

        Assert.Throws<InvalidDataException>(() => AudioClip.Decode("x", format, 0, 0, bytes));
    }

    /// <summary>
    /// The rows cover zero channels (with tag 2 and with 12-bit samples), a zero rate and nine
    /// channels. The Wav helper writes these values unchecked, so the exception comes from the
    /// reader.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 8000, 16)]
    [InlineData(1, 0, 8000, 12)]
    [InlineData(1, 1, 0, 16)]
    [InlineData(1, 9, 8000, 16)]
    public void Wav_formats_the_mixer_cannot_play_are_refused(int formatTag, int channels, int rate, int bits)
    {
        Assert.Throws<InvalidDataException>(() => WavFile.Read("w", Wav(formatTag, channels, rate, bits, new byte[8])));
    }

    [Fact]
    public void Sounds_and_mixer_groups_come_back_from_a_bundle_and_bad_sound_loads_as_none()
    {
        using var fixture = new BundleFixture();
        var group = new MixerGroup("AudioMixerGroup") { Volume = 0.8f };
        var shifter = new PitchShifter(0.5f);
        group.AddEffect(shifter);
        group.Expose("ShifterPitch", shifter, PitchShifter.PitchSetting);
        var writer = new BundleWriter("sounds");
        writer.AddAudio("wav", AudioFormats.Wav, 2, 8000, 0.1f, File.ReadAllBytes(Fixture("stereo500.wav")));
        writer.AddAudio("ogg", AudioFormats.OggVorbis, 1, 22050, 0.5f, File.ReadAllBytes(Fixture("tone440.ogg")));
        // Raw samples have no header, so the channel count and rate stored here are the only
        // source for them.
        writer.AddAudio("raw", AudioFormats.Pcm16, 1, 8000, 0f, new byte[] { 0, 0x40, 0, 0xC0 });
        writer.AddAudio("bad", AudioFormats.OggVorbis, 1, 22050, 0.5f, new byte[] { 1, 2, 3 });
        writer.AddMixerGroup(group);

        var bundle = Bundle.LoadFromMemory(writer.ToBytes())!;

        Assert.Equal(800, bundle.LoadAsset<AudioClip>("wav")!.Frames);
        Assert.Equal(22050, bundle.LoadAsset<AudioClip>("ogg")!.SampleRate);
        Assert.Equal(new[] { 0.5f, -0.5f }, bundle.LoadAsset<AudioClip>("raw")!.Samples.ToArray());
        // One bad sound does not stop the others in the bundle from loading; the logged error
        // names the asset.
        Assert.Null(bundle.LoadAsset<AudioClip>("bad"));
        Assert.Contains(fixture.Errors, e => e.Contains("bad", StringComparison.Ordinal));
        var loaded = bundle.LoadAsset<MixerGroup>("AudioMixerGroup")!;
        Assert.Equal(0.8f, loaded.Volume);
        Assert.True(loaded.TryGetParameter("ShifterPitch", out var pitch));
        Assert.Equal(0.5f, pitch);
    }

    /// <summary>A WAV file written byte by byte, apart from the decoder under test.</summary>
    private static byte[] Wav(int formatTag, int channels, int rate, int bits, byte[] data, bool extraChunk = false, int? declaredData = null)
    {
        var stream = new MemoryStream();
        var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        w.Write(0);
        w.Write("WAVE"u8);
        if (extraChunk)
        {
            w.Write("LIST"u8);
            w.Write(3);
            // RIFF chunks are padded to an even length: the size says 3, and the fourth byte is
            // padding the reader must skip to find the next chunk.
            w.Write(new byte[] { 1, 2, 3, 0 });
        }

        w.Write("fmt "u8);
        w.Write(16);
        w.Write((ushort)formatTag);
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        w.Write("data"u8);
        w.Write(declaredData ?? data.Length);
        w.Write(data);
        var bytes = stream.ToArray();
        // The size written as 0 above is filled in once the total is known; it leaves out the 8
        // bytes of the RIFF tag and the size field.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }
}
