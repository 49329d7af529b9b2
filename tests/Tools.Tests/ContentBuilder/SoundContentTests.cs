/*
 * Checks the audio that the builder makes from JSON descriptions: tones, sweeps, noise, sound
 * files and mixer groups. Each test describes an asset in bundle a, builds, and loads it back, so
 * the builder and the loader are tested together. Generated sound is judged by measurement:
 * CrossingHz estimates the pitch and Peak the loudness, both within tolerances.
 */
using Engine.Audio;

namespace Tools.Tests.ContentBuilder;

/// <summary>Sounds and mixer groups that the builder makes from descriptions.</summary>
public sealed class SoundContentTests : IDisposable
{
    private readonly ContentFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Theory]
    [InlineData("sine", 500, 500)]
    [InlineData("square", 250, 250)]
    [InlineData("triangle", 1000, 1000)]
    public void A_tone_has_its_pitch_length_and_volume(string shape, int hertz, int expectedHz)
    {
        // With two dollar signs only doubled braces insert values, so the single braces stay plain
        // JSON.
        fixture.Bundle("a", $$"""[{ "name": "t", "kind": "audio", "tone": { "shape": "{{shape}}", "hertz": {{hertz}}, "seconds": 0.5, "sampleRate": 8000, "volume": 0.5 } }]""");

        fixture.Build();
        var clip = fixture.LoadBuilt("a").LoadAsset<AudioClip>("t")!;

        Assert.Equal((1, 8000, 4000), (clip.Channels, clip.SampleRate, clip.Frames));
        // Counting whole cycles can miss one at the edge. At 250 Hz, half a second holds 125
        // cycles, and 124 would read as 248 Hz, still inside the 2% band.
        Assert.InRange(CrossingHz(clip.Samples, clip.SampleRate), expectedHz * 0.98, expectedHz * 1.02);
        // Volume is the peak amplitude. Samples may fall just beside the crest, so the peak can be
        // a little below 0.5 but not above it.
        Assert.InRange(Peak(clip.Samples), 0.45f, 0.5f);
    }

    [Fact]
    public void A_sweep_moves_from_one_pitch_to_the_other_and_a_fade_ends_in_silence()
    {
        fixture.Bundle("a", """[{ "name": "t", "kind": "audio", "tone": { "hertz": 200, "toHertz": 800, "seconds": 1, "sampleRate": 8000, "fadeOut": 0.2 } }]""");

        fixture.Build();
        var samples = fixture.LoadBuilt("a").LoadAsset<AudioClip>("t")!.Samples;

        // The first 0.1 seconds of an even climb from 200 to 800 Hz average 230 Hz, and 0.75 to
        // 0.85 seconds average 680 Hz. A climb by equal ratios would be near 606 Hz there and
        // fail. In 800 samples one crossing is worth 10 Hz, hence the wide ranges.
        Assert.InRange(CrossingHz(samples[..800], 8000), 190, 260);
        Assert.InRange(CrossingHz(samples[6000..6800], 8000), 630, 730);
        // The fade covers the last 1600 samples, and these are its final 20, so near silence is
        // enough.
        Assert.InRange(Peak(samples[7980..]), 0f, 0.01f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(0.9)]
    public void Noise_is_as_loud_as_asked_whatever_its_smoothing_and_the_same_for_a_seed(double smoothing)
    {
        var noise = $$"""{ "seconds": 0.5, "sampleRate": 8000, "volume": 0.5, "seed": 3, "smoothing": {{smoothing}} }""";
        fixture.Bundle("a", $$"""[{ "name": "n", "kind": "audio", "noise": {{noise}} }, { "name": "m", "kind": "audio", "noise": {{noise}} }]""");

        fixture.Build();
        var bundle = fixture.LoadBuilt("a");
        var samples = bundle.LoadAsset<AudioClip>("n")!.Samples;

        var rms = Math.Sqrt(samples.ToArray().Average(s => s * s));
        // Uniform noise between -1 and 1 has an RMS of about 0.577, which volume 0.5 scales to
        // 0.289. With 30% either way the range is about 0.20 to 0.38. Smoothing on its own would
        // make noise quieter, so the 0.9 case requires the level to be made up again.
        Assert.InRange(rms, 0.5 * 0.577 * 0.7, 0.5 * 0.577 * 1.3);
        // Both assets use the same settings and seed, so their samples must be identical.
        Assert.Equal(samples.ToArray(), bundle.LoadAsset<AudioClip>("m")!.Samples.ToArray());
    }

    [Fact]
    public void A_sound_file_is_stored_as_it_is_and_decoded_when_loaded()
    {
        // Four interleaved samples in two channels make two frames.
        var file = WavFile.Write16(new[] { 0.5f, -0.5f, 0.25f, 0f }, 2, 11025);
        Directory.CreateDirectory(Path.Combine(fixture.Content, "sounds"));
        File.WriteAllBytes(Path.Combine(fixture.Content, "sounds", "s.wav"), file);
        fixture.Bundle("a", """[{ "name": "s", "kind": "audio", "file": "sounds/s.wav" }]""");

        fixture.Build();
        var clip = fixture.LoadBuilt("a").LoadAsset<AudioClip>("s")!;

        Assert.Equal((2, 11025, 2), (clip.Channels, clip.SampleRate, clip.Frames));
        Assert.Equal(0.5f, clip.Samples[0], 3);
    }

    [Fact]
    public void A_mixer_group_keeps_its_volume_settings_and_exposed_parameters()
    {
        fixture.Bundle("a", """
            [{ "name": "G", "kind": "mixerGroup", "volume": 0.7,
               "effects": [{ "kind": "pitch-shift", "settings": { "pitch": 0.75 }, "exposed": { "pitch": "ShifterPitch" } }] }]
            """);

        fixture.Build();
        var group = fixture.LoadBuilt("a").LoadAsset<MixerGroup>("G")!;

        Assert.Equal(0.7f, group.Volume, 4);
        // The parameter is found by its exposed name, ShifterPitch, and not by the setting's own
        // name, pitch.
        Assert.True(group.TryGetParameter("ShifterPitch", out var pitch));
        Assert.Equal(0.75f, pitch);
        Assert.IsType<PitchShifter>(Assert.Single(group.Effects));
    }

    /// <summary>The frequency of a steady tone from how often it crosses zero upwards.</summary>
    private static double CrossingHz(ReadOnlySpan<float> samples, int rate)
    {
        var crossings = 0;
        for (var i = 1; i < samples.Length; i++)
        {
            // Only steps from below zero to zero or above count, which gives one per cycle. The
            // run -1, 0, 1 counts once, because 0 already belongs to the upper side.
            if (samples[i - 1] < 0 && samples[i] >= 0)
            {
                crossings++;
            }
        }

        // 125 crossings in 4000 samples at 8000 a second give 250 Hz. An empty span would give
        // NaN.
        return crossings * (double)rate / samples.Length;
    }

    /// <summary>
    /// The largest distance from zero on either side, or 0 for an empty span.
    /// </summary>
    private static float Peak(ReadOnlySpan<float> samples)
    {
        var peak = 0f;
        foreach (var s in samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }

        return peak;
    }
}
