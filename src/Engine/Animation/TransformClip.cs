using System.Numerics;
using Engine.Bundles;

namespace Engine.Animation;

/// <summary>What a state does when its time runs past either end of its clip.</summary>
public enum ClipWrap
{
    /// <summary>Plays once and stops at the end.</summary>
    Once,

    /// <summary>Starts over.</summary>
    Loop,

    /// <summary>Stays on the last pose, still playing.</summary>
    HoldLast,
}

/// <summary>How a curve goes from one key to the next.</summary>
public enum KeyInterpolation
{
    /// <summary>Straight from each key's value to the next one's (rotations the shorter way round).</summary>
    Linear,

    /// <summary>Each key's value holds until the next key.</summary>
    Step,
}

/// <summary>One key of a curve: a value at a time in seconds.</summary>
public readonly record struct CurveKey<T>(float Time, T Value);

/// <summary>
/// The curves of one child transform, found by its path of names below the animated object ("" is the object
/// itself). Each of position, rotation and scale is animated only when it has keys, and goes from key to key as
/// its interpolation says.
/// </summary>
public sealed class TransformCurves
{
    public TransformCurves(string path) => Path = path;

    public string Path { get; }

    public List<CurveKey<Vector3>> Positions { get; } = new();

    public List<CurveKey<Quaternion>> Rotations { get; } = new();

    public List<CurveKey<Vector3>> Scales { get; } = new();

    public KeyInterpolation PositionInterpolation { get; set; }

    public KeyInterpolation RotationInterpolation { get; set; }

    public KeyInterpolation ScaleInterpolation { get; set; }

    internal Vector3 SamplePosition(float time) => Sample(Positions, time, PositionInterpolation, static (a, b, t) => Vector3.Lerp(a, b, t));

    internal Quaternion SampleRotation(float time) => Sample(Rotations, time, RotationInterpolation, static (a, b, t) => Quaternion.Slerp(a, b, t));

    internal Vector3 SampleScale(float time) => Sample(Scales, time, ScaleInterpolation, static (a, b, t) => Vector3.Lerp(a, b, t));

    private static T Sample<T>(List<CurveKey<T>> keys, float time, KeyInterpolation interpolation, Func<T, T, float, T> blend)
    {
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        for (var i = 1; i < keys.Count; i++)
        {
            if (time < keys[i].Time)
            {
                var before = keys[i - 1];
                if (interpolation == KeyInterpolation.Step)
                {
                    return before.Value;
                }

                var span = keys[i].Time - before.Time;
                return blend(before.Value, keys[i].Value, span > 0 ? (time - before.Time) / span : 1);
            }
        }

        return keys[^1].Value;
    }
}

/// <summary>An animation of child transforms: curves by path, a length in seconds and how it wraps.</summary>
public sealed class TransformClip : Asset
{
    public TransformClip(string name, float length, ClipWrap wrap = ClipWrap.Once)
        : base(name)
    {
        Length = length >= 0 && float.IsFinite(length) ? length : throw new ArgumentOutOfRangeException(nameof(length));
        Wrap = wrap;
    }

    public float Length { get; }

    public ClipWrap Wrap { get; }

    public List<TransformCurves> Curves { get; } = new();

    public TransformCurves AddCurves(string path)
    {
        var curves = new TransformCurves(path);
        Curves.Add(curves);
        return curves;
    }
}
