using System.Numerics;
using Engine.Core;
using Engine.Json;

namespace Engine.Animation;

/// <summary>
/// The stored form of a transform clip (data kind "animation"): its length, how it wraps, and per child path the
/// keys of position, rotation (Euler degrees) and scale, each key a time followed by three numbers, and which of
/// them step from key to key instead of going straight ("step": ["positions", "rotations", "scales"]).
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
            foreach (var stepped in stored["step"].Elements)
            {
                switch (stepped.AsString)
                {
                    case "positions":
                        curves.PositionInterpolation = KeyInterpolation.Step;
                        break;
                    case "rotations":
                        curves.RotationInterpolation = KeyInterpolation.Step;
                        break;
                    case "scales":
                        curves.ScaleInterpolation = KeyInterpolation.Step;
                        break;
                    default:
                        throw new FormatException($"animation '{name}': 'step' names positions, rotations or scales, not '{stepped.AsString}'");
                }
            }
        }

        return clip;
    }

    /// <summary>The stored form of a clip, which <see cref="Parse"/> reads back (rotations as Euler degrees).</summary>
    public static string Write(TransformClip clip)
    {
        var output = new MemoryStream();
        using (var json = new System.Text.Json.Utf8JsonWriter(output))
        {
            json.WriteStartObject();
            json.WriteNumber("length", clip.Length);
            json.WriteString("wrap", clip.Wrap.ToString());
            json.WriteStartArray("curves");
            foreach (var curves in clip.Curves)
            {
                json.WriteStartObject();
                json.WriteString("path", curves.Path);
                WriteKeys(json, "positions", curves.Positions, static v => v);
                WriteKeys(json, "rotations", curves.Rotations, MathUtil.ToEulerDegrees);
                WriteKeys(json, "scales", curves.Scales, static v => v);
                json.WriteStartArray("step");
                foreach (var (stepped, interpolation) in new[] { ("positions", curves.PositionInterpolation), ("rotations", curves.RotationInterpolation), ("scales", curves.ScaleInterpolation) })
                {
                    if (interpolation == KeyInterpolation.Step)
                    {
                        json.WriteStringValue(stepped);
                    }
                }

                json.WriteEndArray();
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(output.ToArray());
    }

    private static void WriteKeys<T>(System.Text.Json.Utf8JsonWriter json, string name, List<CurveKey<T>> keys, Func<T, Vector3> value)
    {
        json.WriteStartArray(name);
        foreach (var key in keys)
        {
            var v = value(key.Value);
            json.WriteStartArray();
            json.WriteNumberValue(key.Time);
            json.WriteNumberValue(v.X);
            json.WriteNumberValue(v.Y);
            json.WriteNumberValue(v.Z);
            json.WriteEndArray();
        }

        json.WriteEndArray();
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
