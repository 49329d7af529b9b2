using Engine.Core;

namespace Engine.Timelines;

/// <summary>
/// The authored side of a clip kind. When a graph is built it asks every clip's asset to create the playable
/// that will carry the clip's behaviour in that graph; the asset copies its settings into the behaviour there.
/// </summary>
public abstract class ClipAsset
{
    /// <summary>Creates the clip's playable in <paramref name="graph"/> for the object that plays the timeline.</summary>
    public abstract ClipPlayable CreatePlayable(TimelineGraph graph, SceneObject owner);
}

/// <summary>
/// The working side of a clip kind, made once per graph. The timeline calls, in order over a graph's life:
/// <see cref="OnGraphStart"/> when playing begins, then for each pass over the clip <see cref="OnClipStart"/>,
/// <see cref="OnPrepareFrame"/> on every frame the clip plays and <see cref="OnClipEnd"/> (when its end is passed
/// and when the timeline pauses or stops), then <see cref="OnGraphStop"/> and <see cref="OnPlayableDestroy"/> when
/// the graph goes.
/// </summary>
public abstract class ClipBehaviour
{
    public virtual void OnGraphStart(ClipPlayable playable) { }

    public virtual void OnGraphStop(ClipPlayable playable) { }

    public virtual void OnPlayableDestroy(ClipPlayable playable) { }

    public virtual void OnClipStart(ClipPlayable playable) { }

    public virtual void OnClipEnd(ClipPlayable playable) { }

    public virtual void OnPrepareFrame(ClipPlayable playable) { }
}

/// <summary>A behaviour as it sits in one graph, with the clip it plays for.</summary>
public sealed class ClipPlayable
{
    internal ClipPlayable(TimelineGraph graph, ClipBehaviour behaviour)
    {
        Graph = graph;
        Behaviour = behaviour;
    }

    public TimelineGraph Graph { get; }

    public ClipBehaviour Behaviour { get; }

    /// <summary>The clip this playable was made for; set as the graph takes the playable in.</summary>
    public TimelineClip Clip { get; internal set; } = null!;

    /// <summary>Whether the timeline is inside the clip now (between its start and its end call).</summary>
    public bool IsInClip { get; internal set; }

    /// <summary>Set when a pause ended the clip: it stays ended until the playhead leaves it.</summary>
    internal bool HeldOffUntilLeft { get; set; }

    /// <summary>Ended by the move now being made, so that move does not start it again.</summary>
    internal bool LeftInThisMove { get; set; }

    /// <summary>Seconds since the clip's start at the graph's current time.</summary>
    public double LocalTime => Graph.Time - Clip.Start;
}

/// <summary>
/// A reference from a clip asset to a scene transform, by an identifier that the playing object binds; the
/// asset never holds the transform itself, so one timeline can play on many scenes.
/// </summary>
public readonly record struct SceneReference(string Id)
{
    public bool IsEmpty => string.IsNullOrEmpty(Id);
}
