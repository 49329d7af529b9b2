using System.Numerics;
using Engine.Core;

namespace Engine.Tweening;

/// <summary>How a path joins its points.</summary>
public enum PathShape
{
    /// <summary>Straight segments.</summary>
    Linear,

    /// <summary>A smooth curve through every point.</summary>
    Smooth,
}

/// <summary>Settings of a path tween.</summary>
public sealed record PathOptions
{
    public PathShape Shape { get; init; } = PathShape.Linear;

    /// <summary>Samples per segment of a smooth path, which its length and constant speed are measured with.</summary>
    public int Resolution { get; init; } = 10;

    /// <summary>
    /// When set, the object turns to face the point this share of the path ahead (0 to 1); none leaves its
    /// rotation alone.
    /// </summary>
    public float? LookAhead { get; init; }

    public Vector3 Up { get; init; } = Vector3.UnitY;
}

/// <summary>
/// Moves a transform's world position along a path from where it stands at the start through the given points,
/// at constant speed along the path's length (the ease shapes the progress along it). Made with a duration, or
/// with a speed from which the duration follows from the path's length when the tween begins.
/// </summary>
public sealed class PathTween : TransformTweener
{
    private readonly List<Vector3> points;
    private readonly List<Vector3> line;
    private readonly List<float> distances;
    private float? speed;

    internal PathTween(SceneTransform target, IReadOnlyList<Vector3> points, float duration, float? speed, PathOptions options)
        : base(target, duration)
    {
        RequirePoints(points);
        this.points = new List<Vector3>(points.Count);
        // Room for a straight path's nodes (the start and the points), the usual case; a smooth one grows them.
        line = new List<Vector3>(points.Count + 1);
        distances = new List<float>(points.Count + 1);
        Options = options;
        Take(points, speed);
    }

    public PathOptions Options { get; private set; }

    /// <summary>Length of the path in world units, known once the tween has begun.</summary>
    public float Length => distances.Count == 0 ? 0 : distances[^1];

    /// <summary>The point at a share (0 to 1) of the path's length.</summary>
    public Vector3 PointAt(float share)
    {
        var wanted = Math.Clamp(share, 0, 1) * Length;
        var index = distances.BinarySearch(wanted);
        if (index >= 0)
        {
            return line[index];
        }

        index = ~index;
        if (index >= line.Count)
        {
            return line[^1];
        }

        var span = distances[index] - distances[index - 1];
        return Vector3.Lerp(line[index - 1], line[index], span > 0 ? (wanted - distances[index - 1]) / span : 1);
    }

    /// <summary>
    /// Makes this ended tween a new one of <paramref name="target"/> through <paramref name="points"/> in
    /// <paramref name="duration"/> seconds, on the lists it already holds.
    /// </summary>
    internal void Renew(SceneTransform target, IReadOnlyList<Vector3> points, float duration, PathOptions options)
    {
        RequirePoints(points);
        Renew(duration);
        Target = target;
        Options = options;
        Take(points, unitsPerSecond: null);
    }

    private static void RequirePoints(IReadOnlyList<Vector3> points)
    {
        if (points.Count == 0)
        {
            throw new ArgumentException("a path needs at least one point", nameof(points));
        }
    }

    private void Take(IReadOnlyList<Vector3> path, float? unitsPerSecond)
    {
        points.Clear();
        for (var i = 0; i < path.Count; i++)
        {
            points.Add(path[i]);
        }

        line.Clear();
        distances.Clear();
        speed = unitsPerSecond;
    }

    protected override void Begin()
    {
        line.Clear();
        if (Options.Shape == PathShape.Smooth && points.Count > 1)
        {
            var nodes = new List<Vector3>(points.Count + 1) { Target.Position };
            nodes.AddRange(points);
            SampleSmooth(nodes, Math.Max(1, Options.Resolution), line);
        }
        else
        {
            line.Add(Target.Position);
            line.AddRange(points);
        }

        distances.Clear();
        distances.Add(0);
        for (var i = 1; i < line.Count; i++)
        {
            distances.Add(distances[i - 1] + Vector3.Distance(line[i - 1], line[i]));
        }

        if (speed is > 0)
        {
            Duration = Length / speed.Value;
        }
    }

    protected override void Apply(float share)
    {
        var position = PointAt(share);
        if (Options.LookAhead is { } ahead)
        {
            var direction = PointAt(share + ahead) - position;
            if (direction.LengthSquared() > 1e-10f)
            {
                Target.Rotation = MathUtil.LookRotation(direction, Options.Up);
            }
        }

        Target.Position = position;
    }

    // Catmull-Rom through every node, with the ends repeated so the curve starts and ends on them.
    private static void SampleSmooth(List<Vector3> nodes, int resolution, List<Vector3> output)
    {
        output.Add(nodes[0]);
        for (var i = 0; i < nodes.Count - 1; i++)
        {
            var p0 = nodes[Math.Max(0, i - 1)];
            var p1 = nodes[i];
            var p2 = nodes[i + 1];
            var p3 = nodes[Math.Min(nodes.Count - 1, i + 2)];
            for (var step = 1; step <= resolution; step++)
            {
                output.Add(CatmullRom(p0, p1, p2, p3, step / (float)resolution));
            }
        }
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * ((2 * p1) + ((p2 - p0) * t) + (((2 * p0) - (5 * p1) + (4 * p2) - p3) * t2) + (((3 * p1) - p0 - (3 * p2) + p3) * t3));
    }
}
