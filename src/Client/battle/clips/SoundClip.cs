using Engine.Audio;
using Engine.Core;
using Engine.Timelines;
using Orvane;

/// <summary>Plays one sound from the resource cache when the clip starts, optionally picked at random from a list.</summary>
public sealed class QsPlayAudioPlayableAsset : ClipAsset
{
    /// <summary>速度是否受timeScale影响</summary>
    public bool timeScale = true;

    /// <summary>timeline结束是关闭声音</summary>
    public bool stopOnTLEnd = true;

    /// <summary>是否循环播放</summary>
    public bool loop;

    public string? audioResName;

    public string[]? randomAudioArr;

    public override ClipPlayable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new QsPlayAudioPlayableBehaviour
        {
            loop = loop,
            timeScale = timeScale,
            stopOnTLEnd = stopOnTLEnd,
            audioResName = audioResName,
            randomAudioArr = randomAudioArr,
        });
}

/// <summary>
/// Plays the clip's sound on an object "playable_snd" of its own. While the game runs faster or slower than normal,
/// the sound plays at the time scale's speed through the time-scale mixer group, which brings its pitch back; voice
/// lines ("voc_") are dropped above <see cref="VoiceDropScale"/>. The sound is returned to the cache and its object
/// removed by whichever comes first: the delayed stop, the clip end (when a stop switch is on), or the graph going
/// away while no delayed stop is left to come.
/// <para>
/// A new start while the last sound still plays (a loop or replay came round before its stop) lets that sound ring
/// on to its own end: its delayed stop, which comes when it has played through, gives its object and reference
/// back. That delayed stop also ends the newer sound, as every delayed stop ends the clip's current sound.
/// </para>
/// </summary>
public sealed class QsPlayAudioPlayableBehaviour : ClipBehaviour
{
    public const string SoundObjectName = "playable_snd";
    public const string MixerGroupPath = "AudioMixerGroup";
    public const string PitchParameter = "ShifterPitch";
    public const float VoiceDropScale = 2.2f;
    public const string VoicePrefix = "voc_";

    /// <summary>Seconds of real time the delayed stop waits after the sound's own end.</summary>
    public const float StopMargin = 0.1f;

    private static readonly PerWorld<bool> soundEnableSlot = new(static () => true);
    private static readonly PerWorld<bool> stopOnTLEndSlot = new();

    // The group carries its mixer's state, which belongs to the world that loaded it.
    private static readonly PerWorld<MixerGroup?> amgSlot = new();

    public bool timeScale = true;
    public bool loop;
    public bool stopOnTLEnd;
    public string? audioResName;

    /// <summary>The asset's own array, not a copy.</summary>
    public string[]? randomAudioArr;

    private readonly List<RingingSound> ringingOn = new();

    // Every start schedules a stop; those that have run are scheduled again, so a replayed clip makes none anew.
    private readonly List<DelayedStop> delayedStops = new();
    private bool loaded;
    private SceneObject? sndObj;
    private bool stopScheduled;

    /// <summary>Clips play sounds only while set.</summary>
    public static bool SoundEnable
    {
        get => soundEnableSlot.Value;
        set => soundEnableSlot.Value = value;
    }

    /// <summary>When set, every clip stops its sound at clip end, whatever its own <see cref="stopOnTLEnd"/>.</summary>
    public static bool StopOnTLEnd
    {
        get => stopOnTLEndSlot.Value;
        set => stopOnTLEndSlot.Value = value;
    }

    /// <summary>The time-scale group, loaded on first use and kept.</summary>
    private static MixerGroup? amg
    {
        get => amgSlot.Value;
        set => amgSlot.Value = value;
    }

    public override void OnClipStart(ClipPlayable playable)
    {
        if (!ClipRules.AppRuns(playable) || !SoundEnable)
        {
            return;
        }

        RingOn();

        var world = playable.Graph.Owner.World;
        if (randomAudioArr is { Length: > 0 })
        {
            audioResName = randomAudioArr[(int)world.RandomNumbers.Range(0, randomAudioArr.Length)];
        }

        var scale = world.Time.TimeScale;
        if (scale > VoiceDropScale && audioResName != null && audioResName.StartsWith(VoicePrefix, StringComparison.Ordinal))
        {
            return;
        }

        loaded = true;
        if (QsResManager.Singleton.LoadObjSync<AudioClip>(audioResName, audioResName) is not { } sound)
        {
            return;
        }

        sndObj = new SceneObject(SoundObjectName);
        var source = sndObj.AddComponent<SoundSource>();
        source.Clip = sound;
        source.Loop = loop;
        if (timeScale)
        {
            SetAudioMixer(source, scale);
        }

        source.Play();
        stopScheduled = !loop && ScheduleStop(sound, source);
    }

    public override void OnClipEnd(ClipPlayable playable)
    {
        if (ClipRules.AppRuns(playable) && (stopOnTLEnd || StopOnTLEnd))
        {
            stopSnd();
        }
    }

    /// <summary>
    /// A sound with a delayed stop still to come may ring on after its timeline, as <see cref="stopOnTLEnd"/> off
    /// asks; one with none (a looping sound, or a start whose stop could not be scheduled) would stay for good, so
    /// it goes with the graph.
    /// </summary>
    public override void OnPlayableDestroy(ClipPlayable playable)
    {
        if (!stopScheduled)
        {
            stopSnd();
        }

        for (var i = ringingOn.Count - 1; i >= 0; i--)
        {
            if (!ringingOn[i].StopComing)
            {
                GiveBack(i);
            }
        }
    }

    /// <summary>Routes <paramref name="source"/> through the time-scale group at the playback speed <paramref name="scale"/>.</summary>
    private static void SetAudioMixer(SoundSource? source, float scale)
    {
        if (scale == 1 || scale <= 0 || source == null)
        {
            return;
        }

        // Looked up again while it is missing; a destroyed group reads as none.
        if (!amg.Alive())
        {
            amg = QsBibResources.Load<MixerGroup>(MixerGroupPath);
        }

        var group = amg;
        if (group == null)
        {
            QsDebuger.Err("Resources路径下找不到：" + MixerGroupPath);
            return;
        }

        source.Pitch = scale;
        var compensation = Math.Clamp(1 / source.Pitch, 0.5f, 2f);
        group.SetParameter(PitchParameter, compensation);
        source.Output = group;
    }

    /// <summary>
    /// The sound still held from an earlier start plays on by itself; one that no longer sounds (or that the cache
    /// could not give) is given back at once.
    /// </summary>
    private void RingOn()
    {
        if (!loaded)
        {
            return;
        }

        if (sndObj?.GetComponent<SoundSource>() is not { IsDestroyed: false, IsPlaying: true })
        {
            stopSnd();
            return;
        }

        ringingOn.Add(new RingingSound(sndObj, audioResName, stopScheduled));
        loaded = false;
        sndObj = null;
        stopScheduled = false;
    }

    /// <summary>
    /// Schedules the stop in real time once the sound has played through: its length at its playback speed, so a
    /// slowed sound is not cut short. The stop gives back this start's sound if a later start left it ringing, and
    /// stops the clip's current sound. False when the scheduler could not take it.
    /// </summary>
    private bool ScheduleStop(AudioClip sound, SoundSource source)
    {
        var scheduler = QsCoroutineManager.Singleton;
        if (scheduler == null)
        {
            return false;
        }

        var stop = FreeDelayedStop();
        stop.Started = sndObj;
        return scheduler.realTimeDelayCall((sound.LengthSeconds / source.Pitch) + StopMargin, stop.Call) > 0;
    }

    private DelayedStop FreeDelayedStop()
    {
        foreach (var stop in delayedStops)
        {
            if (!stop.Call.IsPending)
            {
                return stop;
            }
        }

        var made = new DelayedStop(this);
        delayedStops.Add(made);
        return made;
    }

    /// <summary>The delayed stop of the start that made <paramref name="started"/>.</summary>
    private void StopAfterPlaying(SceneObject? started)
    {
        for (var i = 0; i < ringingOn.Count; i++)
        {
            if (ringingOn[i].Object == started)
            {
                GiveBack(i);
                break;
            }
        }

        stopSnd();
    }

    /// <summary>Returns the sound to the cache and removes its object; does nothing when no start holds one.</summary>
    private void stopSnd()
    {
        if (!loaded)
        {
            return;
        }

        loaded = false;
        stopScheduled = false;
        QsResManager.Singleton.ReturnObj(audioResName);
        EngineObject.Destroy(sndObj);
        sndObj = null;
    }

    private void GiveBack(int ringing)
    {
        var (soundObject, name, _) = ringingOn[ringing];
        ringingOn.RemoveAt(ringing);
        QsResManager.Singleton.ReturnObj(name);
        EngineObject.Destroy(soundObject);
    }

    /// <summary>A sound an earlier start left playing: its object, the name it holds in the cache, and whether its delayed stop is to come.</summary>
    private readonly record struct RingingSound(SceneObject Object, string? Name, bool StopComing);

    /// <summary>One scheduled stop and the sound object of the start it was scheduled for.</summary>
    private sealed class DelayedStop
    {
        public DelayedStop(QsPlayAudioPlayableBehaviour clip) => Call = new ReusableDelayCall(() =>
        {
            var started = Started;
            Started = null;
            clip.StopAfterPlaying(started);
        });

        public ReusableDelayCall Call { get; }

        public SceneObject? Started { get; set; }
    }
}
