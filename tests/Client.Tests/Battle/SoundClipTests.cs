/*
 * Checks the sound clip: which sound it picks, its speed and pitch under a time scale, and when
 * the sound stops and its resource goes back to the cache. The constructor writes small tone
 * bundles into the fixture's package and routes the mixer to a recording null output, so no sound
 * device is needed. Tests set the static switches or the time scale before Play, then compare the
 * mixer's playing sources, the named sound objects and the reference counts while Run advances
 * time. Since sounds may outlive their clip, many tests add a longer UI clip that keeps the
 * timeline itself running.
 */
using Client.Tests.Resources;
using Client.Tests.Support;
using Engine.Audio;
using Engine.Bundles;
using Engine.Core;
using Engine.Timelines;
using Orvane;

namespace Client.Tests.Battle;

public sealed class SoundClipTests : IDisposable
{
    /// <summary>
    /// The stop tests rely on this length: after 0.3 s a sound must still be playing unless
    /// something stopped it.
    /// </summary>
    private const float SoundSeconds = 0.4f;
    private const int ToneRate = 8000;

    private readonly ResourceFixture resources = new();
    private readonly ClipStage stage;
    private readonly NullAudioOutput output = new() { Recording = true };

    public SoundClipTests()
    {
        stage = new ClipStage(resources.World);
        SoundMixer.For(World.Current).UseOutput(output);
        foreach (var name in new[] { "snd_a", "snd_b", "snd_c", "voc_a" })
        {
            WriteTone(name, SoundSeconds);
        }

        // This one is long enough for a second start to overlap it.
        WriteTone("snd_long", 2);
    }

    public void Dispose()
    {
        // Both switches are static, so they are put back to their starting values for the tests
        // that follow.
        QsPlayAudioPlayableBehaviour.SoundEnable = true;
        QsPlayAudioPlayableBehaviour.StopOnTLEnd = false;
        // The bundles are unloaded together with their loaded assets, before the stage and the
        // fixture that owns the package folder go.
        Bundle.UnloadAll(unloadLoadedAssets: true);
        stage.Dispose();
        resources.Dispose();
    }

    private static IEnumerable<SceneObject> SoundObjects() =>
        World.Current.AllObjects().Where(static o => o.Name == QsPlayAudioPlayableBehaviour.SoundObjectName);

    /// <summary>
    /// SingleOrDefault gives null in silence but throws when two sources play, so reading this also
    /// checks that there is at most one. Tests with overlapping sounds ask the mixer directly.
    /// </summary>
    private static SoundSource? Playing => SoundMixer.For(World.Current).Playing.SingleOrDefault();

    /// <summary>
    /// The columns are time scale, sound, whether it plays, source pitch and the group's pitch
    /// setting, where null means not routed to the group. The setting is 1 / scale held within 0.5
    /// to 2: scale 3 would give 0.33 and becomes 0.5, 1.5 gives 0.67, 0.25 would give 4 and becomes
    /// 2. Scales 1 and 0 play at normal pitch without the group. The voice is dropped at 3 but
    /// still plays at 2.2.
    /// </summary>
    [Theory]
    [InlineData(3f, "voc_a", false, 1f, null)]
    [InlineData(3f, "snd_a", true, 3f, 0.5f)]
    [InlineData(2.2f, "voc_a", true, 2.2f, 0.5f)]
    [InlineData(1.5f, "snd_a", true, 1.5f, 1 / 1.5f)]
    [InlineData(0.25f, "snd_a", true, 0.25f, 2f)]
    [InlineData(0.2f, "snd_a", true, 0.2f, 2f)]
    [InlineData(1f, "snd_a", true, 1f, null)]
    [InlineData(0f, "snd_a", true, 1f, null)]
    public void The_time_scale_sets_the_speed_and_the_groups_pitch_and_drops_voices_when_fast(float scale, string sound, bool plays, float pitch, float? shifter)
    {
        var group = WriteTimeScaleGroup();
        World.Current.Time.TimeScale = scale;

        stage.Play((new QsPlayAudioPlayableAsset { audioResName = sound }, 0, 1));

        Assert.Equal(plays, Playing != null);
        // A dropped voice must not be loaded either, so it has no cache entry.
        Assert.Equal(plays, QsResManager.Singleton.GetEntry(sound) != null);
        if (plays)
        {
            Assert.Equal(pitch, Playing!.Pitch, 4);
            Assert.Equal(shifter.HasValue, Playing.Output != null);
            Assert.Equal(sound, Playing.Clip!.Name);
        }

        group.TryGetParameter(QsPlayAudioPlayableBehaviour.PitchParameter, out var set);
        // When the clip does not route to the group, the parameter must still have its starting
        // value of 1.
        Assert.Equal(shifter ?? 1f, set, 4);
    }

    [Fact]
    public void A_sound_that_does_not_follow_the_time_scale_plays_at_its_own_speed()
    {
        // The group is made available on purpose: the missing output can then only come from the
        // clip's timeScale switch and not from a failed lookup.
        WriteTimeScaleGroup();
        World.Current.Time.TimeScale = 1.5f;

        stage.Play((new QsPlayAudioPlayableAsset { audioResName = "snd_a", timeScale = false }, 0, 1));

        Assert.Equal((1f, (MixerGroup?)null), (Playing!.Pitch, Playing.Output));
    }

    [Fact]
    public void Without_the_group_each_scaled_start_says_so_and_plays_at_normal_pitch()
    {
        World.Current.Time.TimeScale = 2;
        stage.Play((new QsPlayAudioPlayableAsset { audioResName = "snd_a" }, 0, 1));
        Assert.Equal((1f, (MixerGroup?)null), (Playing!.Pitch, Playing.Output));

        // Stopping and playing again makes a second start. Two log lines in all show that the
        // failed lookup is reported for each start and not just once.
        stage.Player.Stop();
        stage.Player.Play();
        Assert.Equal(2, stage.LoggerErrors().Count(static e => e == "Resources路径下找不到：AudioMixerGroup"));
    }

    [Theory]
    [InlineData(2, "snd_c")]
    [InlineData(0, "snd_a")]
    public void The_random_list_picks_a_sound_uniformly_by_the_engines_generator(long drawn, string expected)
    {
        var random = new ScriptedRandomNumbers(drawn);
        World.Current.RandomNumbers = random;
        var asset = new QsPlayAudioPlayableAsset { audioResName = "snd_b", randomAudioArr = new[] { "snd_a", "snd_b", "snd_c" } };

        stage.Play((asset, 0, 1));

        Assert.Equal(expected, Playing!.Clip!.Name);
        // One draw is made, from 0 up to but not including the list's length of 3, so 2 picks the
        // last sound.
        Assert.Equal(new[] { (0L, 3L) }, random.Asked);
        // Only the picked sound may be in the cache. The authored snd_b is also in the list, so
        // this shows that it was not loaded alongside.
        Assert.Equal(new[] { expected }, new[] { "snd_a", "snd_b", "snd_c" }.Where(static n => QsResManager.Singleton.GetEntry(n) != null));
    }

    [Fact]
    public void An_empty_random_list_keeps_the_authored_sound()
    {
        // No numbers are scripted, and the empty Asked list shows that the clip drew none.
        var random = new ScriptedRandomNumbers();
        World.Current.RandomNumbers = random;

        stage.Play((new QsPlayAudioPlayableAsset { audioResName = "snd_b", randomAudioArr = Array.Empty<string>() }, 0, 1));

        Assert.Equal("snd_b", Playing!.Clip!.Name);
        Assert.Empty(random.Asked);
    }

    [Fact]
    public void With_sounds_switched_off_nothing_plays_and_the_clip_end_returns_nothing()
    {
        QsPlayAudioPlayableBehaviour.SoundEnable = false;

        stage.Play((new QsPlayAudioPlayableAsset { audioResName = "snd_a" }, 0, 0.2));
        // The run goes past the clip's end at 0.2 s: with no sound taken, the end must not log an
        // error by trying to return one.
        stage.Run(0.3);

        Assert.Empty(SoundObjects());
        Assert.Null(QsResManager.Singleton.GetEntry("snd_a"));
        Assert.Empty(stage.LoggerErrors());
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void The_clip_end_stops_the_sound_when_either_stop_switch_is_on(bool clipSwitch, bool staticSwitch, bool stopsAtEnd)
    {
        QsPlayAudioPlayableBehaviour.StopOnTLEnd = staticSwitch;
        // The UI clip keeps the timeline going until 1 s, so at 0.3 s only the sound clip has
        // ended. The 0.4 s sound would still be playing by itself then, which leaves the two
        // switches to decide.
        stage.Play((new QsPlayAudioPlayableAsset { audioResName = "snd_a", stopOnTLEnd = clipSwitch }, 0, 0.2), (new QsToggleUIPlayableAsset(), 0, 1));
        var sound = Assert.Single(SoundObjects());
        Assert.Equal(1, resources.RefOf("snd_a"));

        stage.Run(0.3);

        Assert.Equal(!stopsAtEnd, sound.Alive());
        Assert.Equal(stopsAtEnd ? 0 : 1, resources.RefOf("snd_a"));
    }

    [Fact]
    public void A_slowed_sound_is_stopped_only_once_it_has_played_through()
    {
        WriteTimeScaleGroup();
        World.Current.Time.TimeScale = 0.25f;

        // At a quarter of its speed the 0.4 s sound lasts 1.6 s of real time; the clip itself does not stop it.
        stage.Play((new QsPlayAudioPlayableAsset { audioResName = "snd_a", stopOnTLEnd = false }, 0, 0.05));
        // The timeline is long over at this point, and the sound has 0.1 s left of its 1.6 s. The
        // next 0.3 s take it past its end, where the delayed stop removes the object and returns
        // the reference.
        stage.Run(1.5);
        Assert.NotNull(Playing);
        Assert.Single(SoundObjects());

        stage.Run(0.3);
        Assert.Empty(SoundObjects());
        Assert.Equal(0, resources.RefOf("snd_a"));
        Assert.InRange(LastSoundSecond(), 1.5, 1.7);
    }

    /// <summary>
    /// After the timeline is destroyed, only the delayed stop could still end the sound. The sound
    /// may ring on just in the second case: it neither stops with its clip nor loops, and the
    /// scheduler runs. A loop has no end to wait for, and without the scheduler the delayed stop
    /// would not come, so those sounds must go at once.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, true)]
    [InlineData(false, false, true, false)]
    [InlineData(false, true, true, true)]
    [InlineData(false, false, false, true)]
    public void A_timeline_destroyed_mid_clip_leaves_no_sound_that_nothing_would_stop(bool stopOnEnd, bool loop, bool schedulerRuns, bool goneAtOnce)
    {
        resources.World.StartupObject.SetActive(schedulerRuns);
        stage.Play((new QsPlayAudioPlayableAsset { audioResName = "snd_a", stopOnTLEnd = stopOnEnd, loop = loop }, 0, 5));
        stage.Run(0.2);
        var sound = Assert.Single(SoundObjects());

        EngineObject.Destroy(stage.Skill);
        Assert.Equal(!goneAtOnce, sound.Alive());

        // The sound had played for 0.2 s when the timeline went, so 0.6 s more is enough for its
        // natural end and its delayed stop.
        stage.Run(SoundSeconds + 0.2);
        Assert.False(sound.Alive());
        Assert.Null(Playing);
        Assert.Equal(0, resources.RefOf("snd_a"));
    }

    [Fact]
    public void A_looping_sound_loops_until_its_clip_ends()
    {
        stage.Play((new QsPlayAudioPlayableAsset { audioResName = "snd_a", loop = true }, 0, 1.5), (new QsToggleUIPlayableAsset(), 0, 2));

        stage.Run(1.2);
        // At 1.2 s the 0.4 s tone would have ended twice over without looping. The clip's end at
        // 1.5 s then stops it.
        Assert.True(Playing!.Loop);

        stage.Run(0.5);
        Assert.Empty(SoundObjects());
        Assert.Equal(0, resources.RefOf("snd_a"));
    }

    [Fact]
    public void A_start_while_the_last_sound_still_plays_lets_it_ring_to_its_end_and_its_stop_ends_the_newer_one()
    {
        // A 2 s sound that its clip does not stop, started again by a seek back half a second after the first start.
        stage.Play((new QsPlayAudioPlayableAsset { audioResName = "snd_long", stopOnTLEnd = false }, 0, 0.1), (new QsToggleUIPlayableAsset(), 0, 5));
        stage.Run(0.5);
        stage.Player.Time = 0;

        stage.Run(1.4); // 1.9 s after the first start: both sounds still play, each holding its reference
        Assert.Equal(2, SoundMixer.For(World.Current).Playing.Count);
        Assert.Equal(2, SoundObjects().Count());
        Assert.Equal(2, resources.RefOf("snd_long"));

        // Now 2.2 s after the first start. By itself the newer sound, started at 0.5 s, would have
        // lasted until 2.5 s, so its early end comes from the first start's stop.
        stage.Run(0.3); // the first start's delayed stop gives its own sound back and ends the newer one too
        Assert.Empty(SoundObjects());
        Assert.Null(Playing);
        Assert.Equal(0, resources.RefOf("snd_long"));
    }

    [Fact]
    public void A_looping_sound_left_ringing_by_a_new_start_goes_with_the_graph()
    {
        // The clip is over after 0.1 s but leaves its loop ringing. The seek back starts a second
        // loop beside it, and neither would ever end alone, so stopping the player has to remove
        // both and return both references.
        stage.Play((new QsPlayAudioPlayableAsset { audioResName = "snd_a", loop = true, stopOnTLEnd = false }, 0, 0.1), (new QsToggleUIPlayableAsset(), 0, 5));
        stage.Run(0.5);
        stage.Player.Time = 0;
        Assert.Equal(2, SoundObjects().Count());

        stage.Player.Stop();

        Assert.Empty(SoundObjects());
        Assert.Equal(0, resources.RefOf("snd_a"));
    }

    [Fact]
    public void The_switches_start_afresh_in_a_new_world()
    {
        // Both switches are set to the opposite of their starting values, so the check after the
        // restart can only pass if they were reset.
        QsPlayAudioPlayableBehaviour.SoundEnable = false;
        QsPlayAudioPlayableBehaviour.StopOnTLEnd = true;

        resources.World.Restart();

        Assert.Equal((true, false), (QsPlayAudioPlayableBehaviour.SoundEnable, QsPlayAudioPlayableBehaviour.StopOnTLEnd));
    }

    [Fact]
    public void In_preview_the_clip_plays_nothing()
    {
        stage.Player.PreviewMode = true;

        stage.Play((new QsPlayAudioPlayableAsset { audioResName = "snd_a" }, 0, 1));

        Assert.Null(Playing);
        // The sound is not even loaded in preview.
        Assert.Null(QsResManager.Singleton.GetEntry("snd_a"));
    }

    /// <summary>Seconds from the first mixed frame to the last one that carries sound.</summary>
    private double LastSoundSecond()
    {
        var recorded = output.Recorded;
        // The search runs backwards from the end and ignores values up to 0.001 as silence. Two
        // values are recorded per frame, so the index is halved before dividing by the sample
        // rate: at 48000 frames a second, index 96000 is second 1. A silent recording gives 0.
        for (var i = recorded.Length - 1; i >= 0; i--)
        {
            if (Math.Abs(recorded[i]) > 1e-3f)
            {
                return i / 2.0 / output.SampleRate;
            }
        }

        return 0;
    }

    /// <summary>A bundle of one 440 Hz tone, named like the bundle.</summary>
    private void WriteTone(string name, float seconds)
    {
        var frames = (int)(seconds * ToneRate);
        // One channel of 16-bit samples takes two bytes a frame: 0.4 s at 8000 frames a second
        // gives 3200 frames and 6400 bytes.
        var data = new byte[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            var sample = (short)(Math.Sin(2 * Math.PI * 440 * i / ToneRate) * 16000);
            // The low byte goes first: 16000 is 0x3E80 and is stored as 0x80, 0x3E. The peak of
            // 16000 stays well inside the range of a short.
            data[i * 2] = (byte)sample;
            data[(i * 2) + 1] = (byte)(sample >> 8);
        }

        var writer = new BundleWriter(name);
        writer.AddAudio(name, AudioFormats.Pcm16, 1, ToneRate, seconds, data);
        writer.WriteTo(Path.Combine(resources.PackageFolder, name + BundleFormat.FileSuffix));
    }

    /// <summary>The package's built-in resources with the time-scale group; gives the group as loaded, the one the clip routes to.</summary>
    private MixerGroup WriteTimeScaleGroup()
    {
        var group = new MixerGroup(QsPlayAudioPlayableBehaviour.MixerGroupPath);
        var shifter = new PitchShifter();
        group.AddEffect(shifter);
        // The clip sets the pitch, and the tests read it, through this exposed name, so the group
        // needs it as well as the effect itself.
        group.Expose(QsPlayAudioPlayableBehaviour.PitchParameter, shifter, PitchShifter.PitchSetting);
        var writer = new BundleWriter("resources");
        writer.AddMixerGroup(group);
        // The group must be written before Play, because the clip looks it up when it starts.
        writer.WriteTo(Path.Combine(resources.PackageFolder, PackageResources.FileName));
        return QsBibResources.Load<MixerGroup>(QsPlayAudioPlayableBehaviour.MixerGroupPath)!;
    }
}
