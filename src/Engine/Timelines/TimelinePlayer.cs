using Engine.Bundles;
using Engine.Core;

namespace Engine.Timelines;

/// <summary>What a timeline does when its playhead reaches the end.</summary>
public enum TimelineWrap
{
    /// <summary>Stops, which ends the clips and tears the graph down.</summary>
    None,

    /// <summary>Stays at the end, still playing, until stopped.</summary>
    Hold,

    /// <summary>Starts over from 0.</summary>
    Loop,
}

public enum TimelinePlayState
{
    Stopped,
    Playing,
    Paused,
}

/// <summary>
/// Plays a <see cref="TimelineAsset"/> on its object, advanced every frame by the scaled frame time times
/// <see cref="Speed"/>. Scene references of the clips resolve through the bindings set here. Play builds the graph
/// (one playable per clip) and starts it; pause ends the clips under the playhead and resume does not start them
/// again, so every clip start is answered by one end; stop ends, stops and destroys the graph.
/// </summary>
[StoredComponent("TimelinePlayer")]
public sealed class TimelinePlayer : SceneComponent
{
    private readonly Dictionary<string, SceneTransform> bindings = new(StringComparer.Ordinal);
    private TimelineAsset? asset;
    private TimelineGraph? graph;
    private double time;
    private double speed = 1;

    public TimelineAsset? Asset
    {
        get => asset;
        set
        {
            if (value == asset)
            {
                return;
            }

            Stop();
            asset = value;
        }
    }

    public TimelineWrap WrapMode { get; set; } = TimelineWrap.None;

    /// <summary>Multiplies the frame time; 0 holds the playhead while the clips keep playing.</summary>
    public double Speed
    {
        get => speed;
        set => speed = value >= 0 && double.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), "a timeline plays forwards: speed is 0 or more");
    }

    /// <summary>Marks the graphs built from now on as previews, where clips that need the running application do nothing.</summary>
    public bool PreviewMode { get; set; }

    public TimelinePlayState State { get; private set; } = TimelinePlayState.Stopped;

    public double Duration => asset?.Duration ?? 0;

    /// <summary>The graph of the current playback; none while stopped.</summary>
    public TimelineGraph? Graph => graph;

    /// <summary>
    /// The playhead in seconds. Setting it seeks: clips left end, clips landed in start, clips jumped over do
    /// nothing; while paused it only moves the playhead, and the clips under it start when the timeline resumes.
    /// </summary>
    public double Time
    {
        get => time;
        set
        {
            if (!(value >= 0) || double.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "a timeline time is 0 or more");
            }

            time = value;
            if (graph == null)
            {
                return;
            }

            if (State == TimelinePlayState.Paused)
            {
                // A paused timeline starts nothing: the clips under the new playhead start when it resumes.
                graph.Place(time);
            }
            else
            {
                graph.ReleaseHeldClips();
                graph.MoveTo(time, passThrough: false);
            }
        }
    }

    /// <summary>Binds a scene reference's identifier to a transform (none removes the binding).</summary>
    public void SetBinding(string id, SceneTransform? target)
    {
        if (target == null)
        {
            bindings.Remove(id);
        }
        else
        {
            bindings[id] = target;
        }
    }

    public void Play()
    {
        if (asset == null || State == TimelinePlayState.Playing)
        {
            return;
        }

        if (State == TimelinePlayState.Paused)
        {
            Resume();
            return;
        }

        State = TimelinePlayState.Playing;
        EnsureGraph().MoveTo(time, passThrough: false);
    }

    public void Pause()
    {
        if (State != TimelinePlayState.Playing)
        {
            return;
        }

        State = TimelinePlayState.Paused;
        graph?.EndPlayingClips(holdOff: true);
    }

    public void Resume()
    {
        if (State == TimelinePlayState.Paused)
        {
            State = TimelinePlayState.Playing;
        }
    }

    public void Stop()
    {
        State = TimelinePlayState.Stopped;
        time = 0;
        var ending = graph;
        graph = null;
        ending?.Destroy();
    }

    /// <summary>Applies the timeline at the current time now, building the graph when there is none yet.</summary>
    public void Evaluate()
    {
        if (asset != null)
        {
            EnsureGraph().MoveTo(time, passThrough: false);
        }
    }

    /// <summary>Seeks to <paramref name="seconds"/> and applies the timeline there.</summary>
    public void Evaluate(double seconds)
    {
        Time = seconds;
        Evaluate();
    }

    protected override void OnFrame()
    {
        if (State == TimelinePlayState.Playing && graph != null)
        {
            Advance(World.Time.DeltaTime * speed);
        }
    }

    protected override void OnDestroyed() => Stop();

    private TimelineGraph EnsureGraph()
    {
        if (graph == null)
        {
            graph = new TimelineGraph(asset!, Owner, bindings, PreviewMode);
            graph.Start();
        }

        return graph;
    }

    private void Advance(double delta)
    {
        var playing = graph!;
        var end = Duration;
        var to = time + delta;
        if (to < end)
        {
            time = to;
            playing.MoveTo(time, passThrough: true);
            return;
        }

        playing.MoveTo(end, passThrough: true);
        if (WrapMode == TimelineWrap.Loop && end > 0 && graph == playing)
        {
            playing.Place(0);
            time = (to - end) % end;
            playing.MoveTo(time, passThrough: true);
        }
        else if (WrapMode == TimelineWrap.None)
        {
            Stop();
        }
        else
        {
            time = end;
        }
    }
}
