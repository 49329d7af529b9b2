using Engine.Core;
using Engine.Logging;

namespace Engine.Timelines;

/// <summary>
/// One built playback of a timeline on an object: one playable per clip, made through each clip asset's create
/// operation, and the calls that move them through their moments as the playhead moves. A graph lives from its
/// build to <see cref="Destroy"/>; behaviours keep their state for that long, across loops and repeated starts.
/// </summary>
public sealed class TimelineGraph
{
    private readonly List<ClipPlayable> playables = new();
    private readonly IReadOnlyDictionary<string, SceneTransform> bindings;
    private bool started;

    internal TimelineGraph(TimelineAsset asset, SceneObject owner, IReadOnlyDictionary<string, SceneTransform> bindings, bool isPreview)
    {
        Asset = asset;
        Owner = owner;
        IsPreview = isPreview;
        this.bindings = bindings;
        foreach (var track in asset.Tracks)
        {
            foreach (var clip in track.Clips)
            {
                var playable = clip.Asset.CreatePlayable(this, owner);
                if (playable.Graph != this)
                {
                    throw new InvalidOperationException($"{clip.Asset.GetType().Name} made its playable in another graph");
                }

                playable.Clip = clip;
                playables.Add(playable);
            }
        }
    }

    public TimelineAsset Asset { get; }

    public SceneObject Owner { get; }

    /// <summary>
    /// True when the timeline is only being previewed (authoring), not run by the application; clips that act only
    /// while the application runs do nothing then.
    /// </summary>
    public bool IsPreview { get; }

    /// <summary>The playhead in seconds.</summary>
    public double Time { get; private set; }

    public bool IsDestroyed { get; private set; }

    public IReadOnlyList<ClipPlayable> Playables => playables;

    /// <summary>Wraps a new behaviour in a playable of this graph; clip assets call it from their create operation.</summary>
    public ClipPlayable CreatePlayable(ClipBehaviour behaviour) =>
        new(this, behaviour ?? throw new ArgumentNullException(nameof(behaviour)));

    /// <summary>The transform bound to <paramref name="reference"/>; none when nothing live is bound to it.</summary>
    public SceneTransform? Resolve(SceneReference reference) =>
        !reference.IsEmpty && bindings.TryGetValue(reference.Id, out var bound) && bound.Owner.Alive() ? bound : null;

    internal void Start()
    {
        if (started || IsDestroyed)
        {
            return;
        }

        started = true;
        ForEach(static p => p.Behaviour.OnGraphStart(p));
    }

    /// <summary>
    /// Moves the playhead and calls the moments that the move implies: first the ends of clips left, then, in clip
    /// order, the starts of clips entered (with <paramref name="passThrough"/>, a clip lying wholly inside the move
    /// is started and ended at once, so a long frame does not swallow it), then the frame preparation of every clip
    /// now playing.
    /// </summary>
    internal void MoveTo(double time, bool passThrough)
    {
        var from = Time;
        Time = time;
        foreach (var playable in playables)
        {
            if (playable.IsInClip && !playable.Clip.Covers(time))
            {
                End(playable);
                playable.LeftInThisMove = true;
            }
        }

        foreach (var playable in playables)
        {
            var clip = playable.Clip;
            if (playable.LeftInThisMove)
            {
                // It played from the old playhead on and has just ended: passing its start again is no new start.
                playable.LeftInThisMove = false;
                continue;
            }

            if (playable.HeldOffUntilLeft)
            {
                playable.HeldOffUntilLeft = clip.Covers(time);
                continue;
            }

            if (playable.IsInClip)
            {
                continue;
            }

            if (clip.Covers(time))
            {
                Begin(playable);
            }
            else if (passThrough && clip.Start >= from && clip.Start < time && clip.End <= time)
            {
                Begin(playable);
                End(playable);
            }
        }

        foreach (var playable in playables)
        {
            if (playable.IsInClip)
            {
                Call(playable, static p => p.Behaviour.OnPrepareFrame(p));
            }
        }
    }

    /// <summary>
    /// Puts the playhead at <paramref name="time"/> without any call, when no clip is playing: a loop turning over
    /// to 0, or a seek while paused, whose clips start once the timeline moves on. The clips that a pause ended
    /// may start again then.
    /// </summary>
    internal void Place(double time)
    {
        ReleaseHeldClips();
        Time = time;
    }

    /// <summary>A seek: the clips that a pause ended may start again when the seek lands in them.</summary>
    internal void ReleaseHeldClips()
    {
        foreach (var playable in playables)
        {
            playable.HeldOffUntilLeft = false;
        }
    }

    /// <summary>
    /// Ends every clip now playing. With <paramref name="holdOff"/> (a pause) those clips do not start again
    /// while the playhead stays inside them, so resuming never repeats a start the clip has already had.
    /// </summary>
    internal void EndPlayingClips(bool holdOff)
    {
        foreach (var playable in playables)
        {
            if (playable.IsInClip)
            {
                End(playable);
                playable.HeldOffUntilLeft = holdOff;
            }
        }
    }

    /// <summary>Ends playing clips, stops the graph and destroys its playables; the graph cannot be used again.</summary>
    internal void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        EndPlayingClips(holdOff: false);
        if (started)
        {
            ForEach(static p => p.Behaviour.OnGraphStop(p));
        }

        ForEach(static p => p.Behaviour.OnPlayableDestroy(p));
        IsDestroyed = true;
    }

    private void Begin(ClipPlayable playable)
    {
        playable.IsInClip = true;
        Call(playable, static p => p.Behaviour.OnClipStart(p));
    }

    private void End(ClipPlayable playable)
    {
        playable.IsInClip = false;
        Call(playable, static p => p.Behaviour.OnClipEnd(p));
    }

    private void ForEach(Action<ClipPlayable> call)
    {
        foreach (var playable in playables)
        {
            Call(playable, call);
        }
    }

    // One failing clip must not keep the others of the timeline from their moments.
    private static void Call(ClipPlayable playable, Action<ClipPlayable> call)
    {
        try
        {
            call(playable);
        }
        catch (Exception failure)
        {
            EngineLog.Exception(failure);
        }
    }
}
