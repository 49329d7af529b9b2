using Engine.Bundles;

namespace Engine.Timelines;

/// <summary>
/// A timeline: tracks of clips laid out in seconds. The asset is only the authored layout; a
/// <see cref="TimelinePlayer"/> builds a <see cref="TimelineGraph"/> from it to play it on an object.
/// </summary>
public sealed class TimelineAsset : Asset
{
    public TimelineAsset(string name = "Timeline")
        : base(name)
    {
    }

    public List<TimelineTrack> Tracks { get; } = new();

    /// <summary>The end of the last clip, 0 for an empty timeline.</summary>
    public double Duration
    {
        get
        {
            var end = 0.0;
            foreach (var track in Tracks)
            {
                foreach (var clip in track.Clips)
                {
                    end = Math.Max(end, clip.End);
                }
            }

            return end;
        }
    }

    public TimelineTrack AddTrack(string name)
    {
        var track = new TimelineTrack(name);
        Tracks.Add(track);
        return track;
    }
}

/// <summary>A named row of clips; clips of one track usually do not overlap, but nothing requires it.</summary>
public sealed class TimelineTrack
{
    public TimelineTrack(string name) => Name = name;

    public string Name { get; }

    public List<TimelineClip> Clips { get; } = new();

    public TimelineClip AddClip(double start, double duration, ClipAsset asset)
    {
        var clip = new TimelineClip(start, duration, asset);
        Clips.Add(clip);
        return clip;
    }
}

/// <summary>One clip: where it sits on its track and the clip asset that holds its settings.</summary>
public sealed class TimelineClip
{
    public TimelineClip(double start, double duration, ClipAsset asset)
    {
        if (!(start >= 0) || !(duration >= 0) || double.IsInfinity(start) || double.IsInfinity(duration))
        {
            throw new ArgumentOutOfRangeException(nameof(duration), "a clip needs a finite start and duration of 0 or more");
        }

        Start = start;
        Duration = duration;
        Asset = asset ?? throw new ArgumentNullException(nameof(asset));
    }

    public double Start { get; }

    public double Duration { get; }

    public double End => Start + Duration;

    public ClipAsset Asset { get; }

    /// <summary>Whether the clip plays at <paramref name="time"/>: from its start up to, not including, its end.</summary>
    public bool Covers(double time) => time >= Start && time < End;
}
