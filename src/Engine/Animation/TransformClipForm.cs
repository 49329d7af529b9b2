using System.Numerics;
using Engine.Core;
using Engine.Json;

namespace Engine.Animation;

/// <summary>
/// The stored form of a transform clip (data kind "animation"): its length, how it wraps, and per child path the
/// keys of position, rotation (Euler degrees) and scale, each key a time followed by three numbers.
/// </summary>
/// <example>{"length": 1, "wrap": "Loop", "curves": [{"path": "body", "positions": [[0, 0, 0, 0], [0.5, 0, 0.2, 0]],
/// "rotations": [[0, 0, 0, 0], [1, 0, 360, 0]]}]}</example>
public static class TransformClipForm
{
    public const string DataKind = "animation";

    /// <summary>Reads the stored form; throws <see cref="FormatException"/> on anything that does not make a clip.</summary>
    public static TransformClip Parse(string name, byte[] bytes)
    {
        var json = JNode.ParseStored("animation", name, bytes);
        var wrap = json["wrap"].Exists
            ? Enum.TryParse<ClipWrap>(json["wrap"].AsString, out var w) ? w : throw new FormatException($"animation '{name}': unknown wrap '{json["wrap"].AsString}'")
            : ClipWrap.Once;
        var length = json["length"].AsFloat;
        if (!json["length"].IsNumber || length < 0 || !float.IsFinite(length))
        {
            throw new FormatException($"animation '{name}': 'length' must be a number of seconds from 0");
        }

        var clip = new TransformClip(name, length, wrap);
        foreach (var stored in json["curves"].Elements)
        {
            var curves = clip.AddCurves(stored["path"].AsString);
            Keys(stored["positions"], curves.Positions, static v => v, name);
            Keys(stored["rotations"], curves.Rotations, MathUtil.FromEulerDegrees, name);
            Keys(stored["scales"], curves.Scales, static v => v, name);
        }

        return clip;
    }

    private static void Keys<T>(JNode keys, List<CurveKey<T>> into, Func<Vector3, T> value, string name)
    {
        var last = float.NegativeInfinity;
        foreach (var key in keys.Elements)
        {
            if (key.Count != 4 || key.Elements.Any(static n => !n.IsNumber))
            {
                throw new FormatException($"animation '{name}': a key is [time, x, y, z]");
            }

            // Sampling walks the keys in order, so they must come in time order.
            var time = key[0].AsFloat;
            if (time < last)
            {
                throw new FormatException($"animation '{name}': keys out of time order");
            }

            last = time;
            into.Add(new CurveKey<T>(time, value(new Vector3(key[1].AsFloat, key[2].AsFloat, key[3].AsFloat))));
        }
    }
}
