/*
 * Checks the mixer by ear, so to say: each test makes a source on a SoundWorld, plays it, steps
 * the world's clock and measures the recorded left channel with SoundAnalysis. xUnit builds a new
 * instance for each case, so the recording starts empty and covers the time from the first step
 * on. Calls to Seconds add up, so a measured end of sound is counted from the start of the test.
 * Bounds are slightly loose because a sine can be near zero at its last samples.
 */
using Engine.Audio;
using Engine.Core;

namespace Engine.Tests.Audio;

public sealed class SoundMixerTests : IDisposable
{
    private readonly SoundWorld sound = new();

    public void Dispose() => sound.Dispose();

    [Theory]
    [InlineData(true, 440)]
    [InlineData(false, 880)]
    public void A_tone_sped_up_by_the_time_scale_takes_half_the_time_and_the_pitch_group_brings_its_pitch_back(bool throughPitchGroup, double expectedHz)
    {
        // What the game does for a time scale of 2: the source plays twice as fast and, through the pitch group,
        // is shifted back by the inverse.
        sound.World.Time.TimeScale = 2;
        // One second of 440 Hz at pitch 2 lasts 0.5 s and sounds at 880 Hz; shifted by 1/2 it is
        // heard at 440 Hz again, still 0.5 s long.
        var source = sound.Source(SoundWorld.Tone(440, 1.0));
        source.Pitch = sound.World.Time.TimeScale;
        if (throughPitchGroup)
        {
            source.Output = PitchGroup();
            // 1 / 2 = 0.5 is the lowest pitch the shifter keeps, so a time scale above 2 could not
            // be undone this way.
            Assert.True(source.Output.SetParameter("ShifterPitch", 1f / source.Pitch));
        }

        source.Play();
        sound.Seconds(1.0);

        var left = sound.Left;
        Assert.False(source.IsPlaying);
        // The shifter holds the sound back by at most its window.
        var latency = throughPitchGroup ? PitchShifter.WindowFrames / (double)SoundWorld.Rate : 0;
        Assert.InRange(SoundAnalysis.SoundingSeconds(left, SoundWorld.Rate), 0.49, 0.501 + latency);
        // Takes 0.1 s to 0.4 s, well inside the 0.5 s of sound, so that neither the shifter's
        // start nor the end of the tone disturbs the frequency.
        var steady = left.AsSpan(SoundWorld.Rate / 10, SoundWorld.Rate * 3 / 10);
        Assert.InRange(SoundAnalysis.DominantHz(steady, SoundWorld.Rate), expectedHz * 0.98, expectedHz * 1.02);
    }

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(0f, 0f)]
    [InlineData(7f, 0.5f)]
    public void Volume_scales_the_sound_and_stays_within_0_and_1(float volume, float expectedPeak)
    {
        // The tone peaks at 0.5, so the expected peak is half the volume; 7 is held to 1 and gives
        // 0.5.
        var source = sound.Source(SoundWorld.Tone(440, 0.5));
        source.Volume = volume;

        source.Play();
        sound.Seconds(0.25);

        Assert.InRange(SoundAnalysis.Peak(sound.Left), expectedPeak - 0.001f, expectedPeak + 0.001f);
    }

    [Fact]
    public void A_looping_clip_plays_on_and_its_time_wraps_within_the_clip()
    {
        // 500 Hz over 0.1 s is 50 whole cycles, so the wave joins up where the loop wraps, and one
        // second plays ten rounds.
        var source = sound.Source(SoundWorld.Tone(500, 0.1));
        source.Loop = true;

        source.Play();
        sound.Seconds(1.0);

        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0f, 0.1f);
        Assert.InRange(SoundAnalysis.SoundingSeconds(sound.Left, SoundWorld.Rate), 0.99, 1.0);
    }

    [Fact]
    public void A_clip_without_loop_ends_by_itself_and_rewinds()
    {
        var source = sound.Source(SoundWorld.Tone(500, 0.1));

        source.Play();
        sound.Seconds(0.05);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.049f, 0.051f);
        // Brings the total to 0.25 s, well past the 0.1 s clip.
        sound.Seconds(0.2);

        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Empty(sound.Mixer.Playing);
        Assert.InRange(SoundAnalysis.SoundingSeconds(sound.Left, SoundWorld.Rate), 0.099, 0.1);
    }

    [Fact]
    public void Stop_silences_the_sound_from_the_next_mix()
    {
        var source = sound.Source(SoundWorld.Tone(500, 1.0));
        source.Play();
        sound.Seconds(0.2);

        source.Stop();
        sound.Seconds(0.3);

        Assert.False(source.IsPlaying);
        // 0.5 s were recorded in all; a stop that took effect late would push the end of the sound
        // past 0.2 s.
        Assert.InRange(SoundAnalysis.SoundingSeconds(sound.Left, SoundWorld.Rate), 0.19, 0.2);
    }

    [Fact]
    public void Sources_stop_when_their_object_is_deactivated_or_destroyed_or_their_clip_goes()
    {
        var clip = SoundWorld.Tone(500, 1.0);
        var deactivated = sound.Source(clip, "a");
        var destroyed = sound.Source(clip, "b");
        // Has a clip of its own, since destroying a shared one would also take the clip from the
        // other two.
        var orphaned = sound.Source(SoundWorld.Tone(500, 1.0), "c");
        deactivated.Play();
        destroyed.Play();
        orphaned.Play();
        sound.Seconds(0.1);

        deactivated.Owner.SetActive(false);
        EngineObject.Destroy(destroyed.Owner);
        EngineObject.Destroy(orphaned.Clip);
        sound.Seconds(0.1);

        Assert.False(deactivated.IsPlaying);
        Assert.False(orphaned.IsPlaying);
        // Covers the destroyed source too, whose own state is not asked for.
        Assert.Empty(sound.Mixer.Playing);
    }

    [Fact]
    public void Play_again_starts_over_and_play_after_setting_the_time_starts_there()
    {
        var source = sound.Source(SoundWorld.Tone(500, 1.0));
        source.Time = 0.6f;
        source.Play();
        sound.Seconds(0.1);
        Assert.InRange(source.Time, 0.699f, 0.701f);

        // Played while still at about 0.7 s: the earlier start time is not used again, so 0.1 s
        // later the time is 0.1.
        source.Play();
        sound.Seconds(0.1);

        Assert.InRange(source.Time, 0.099f, 0.101f);
    }

    [Fact]
    public void The_mixer_runs_on_the_clock_and_mixes_silence_when_nothing_plays()
    {
        sound.Seconds(1.0);

        // Sixty steps must add up to exactly one second of frames, with none lost to rounding.
        Assert.Equal(SoundWorld.Rate, sound.Output.FramesWritten);
        Assert.Equal(0f, SoundAnalysis.Peak(sound.Output.Recorded));
    }

    [Fact]
    public void A_group_adds_its_sources_at_its_volume_and_exposes_only_the_parameters_it_names()
    {
        var group = PitchGroup();
        group.Volume = 0.5f;
        var first = sound.Source(SoundWorld.Tone(500, 0.5), "a");
        var second = sound.Source(SoundWorld.Tone(500, 0.5), "b");
        first.Output = group;
        second.Output = group;

        first.Play();
        second.Play();
        sound.Seconds(0.25);

        // Two equal tones started together are in phase: 0.5 + 0.5 = 1, halved by the group's
        // volume.
        Assert.InRange(SoundAnalysis.Peak(sound.Left), 0.499f, 0.501f);
        // The shifter's pitch is reachable only under its exposed name; the refused call leaves it
        // at 1.
        Assert.False(group.SetParameter("pitch", 0.5f));
        Assert.True(group.TryGetParameter("ShifterPitch", out var pitch));
        Assert.Equal(1f, pitch);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(3f, 2f)]
    [InlineData(float.NaN, 1f)]
    public void The_shifter_keeps_its_pitch_within_half_and_double(float asked, float kept)
    {
        // NaN needs its own case because a plain clamp lets it through; it becomes the neutral
        // pitch 1.
        var shifter = new PitchShifter(asked);

        Assert.Equal(kept, shifter.Pitch);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_source_refuses_a_pitch_it_cannot_play(float pitch)
    {
        var source = sound.Source(SoundWorld.Tone(500, 0.1));

        // Unlike a volume out of range, a bad pitch throws and the old value stays.
        Assert.Throws<ArgumentOutOfRangeException>(() => source.Pitch = pitch);
        Assert.Equal(1f, source.Pitch);
    }

    /// <summary>
    /// A group with one shifter whose pitch is exposed as "ShifterPitch", the name the tests set
    /// and read.
    /// </summary>
    private static MixerGroup PitchGroup()
    {
        var group = new MixerGroup("AudioMixerGroup");
        var shifter = new PitchShifter();
        group.AddEffect(shifter);
        group.Expose("ShifterPitch", shifter, PitchShifter.PitchSetting);
        return group;
    }
}
