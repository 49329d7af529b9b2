/*
 * Turns timeline assets into JSON and back by reflecting over the fields of each clip's asset.
 * Writing walks tracks, clips and fields and passes each value to ValueToJson. Parsing walks the
 * same shape, looks up the class named by the clip's kind, creates an instance and lets Fill set
 * its fields through ValueFromJson. The two value converters mirror each other type by type, so a
 * new field type needs a branch in both. Nothing is kept between calls, and while parsing a text
 * describing the current position is handed down for use in error messages.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Engine.Bundles;
using Engine.Core;
using Engine.Json;

namespace Engine.Timelines;

/// <summary>
/// The stored form of a timeline in bundles: data of the kind <see cref="DataKind"/>, a JSON text
/// <c>{"tracks":[{"name":…,"clips":[{"start":s,"duration":d,"kind":"ClipAssetClass","fields":{…}}]}]}</c>.
/// A clip's kind names a clip asset class (any loaded, non-abstract class deriving from <see cref="ClipAsset"/>
/// with a constructor without arguments, nothing else); its fields are the asset's public fields, as text,
/// booleans, numbers, enumeration names, vectors as arrays of numbers, lists of those, and scene references as
/// their identifier text. A field the asset does not have, or a value that does not fit, fails the timeline.
/// </summary>
public static class TimelineForm
{
    public const string DataKind = "timeline";

    public static byte[] Write(TimelineAsset asset) => Encoding.UTF8.GetBytes(ToJson(asset).ToJson());

    public static JNode ToJson(TimelineAsset asset)
    {
        var tracks = JNode.NewArray();
        foreach (var track in asset.Tracks)
        {
            var clips = JNode.NewArray();
            foreach (var clip in track.Clips)
            {
                var fields = JNode.NewObject();
                foreach (var field in StoredFields(clip.Asset.GetType()))
                {
                    // The declared field type goes along with the value because a list's element
                    // type is taken from it, which also works for an empty list.
                    fields[field.Name] = ValueToJson(field.GetValue(clip.Asset), field.FieldType);
                }

                var stored = JNode.NewObject();
                stored["start"] = clip.Start;
                stored["duration"] = clip.Duration;
                // Only the simple class name is stored, and Parse looks the class up by it, so
                // renaming a clip asset class makes timelines already stored under the old name
                // fail to load.
                stored["kind"] = clip.Asset.GetType().Name;
                stored["fields"] = fields;
                clips.Add(stored);
            }

            var storedTrack = JNode.NewObject();
            storedTrack["name"] = track.Name;
            storedTrack["clips"] = clips;
            tracks.Add(storedTrack);
        }

        var root = JNode.NewObject();
        root["tracks"] = tracks;
        return root;
    }

    /// <summary>Reads the stored form; throws <see cref="FormatException"/> on anything that does not make a timeline.</summary>
    public static TimelineAsset Parse(string name, byte[] bytes) =>
        Parse(name, JNode.ParseStored("timeline", name, bytes));

    /// <summary>
    /// The asset is filled in place as the JSON is read; a failure leaves by exception, so a caller
    /// never receives a half-read timeline.
    /// </summary>
    public static TimelineAsset Parse(string name, JNode json)
    {
        var asset = new TimelineAsset(name);
        foreach (var storedTrack in Array(json["tracks"], $"timeline '{name}': tracks"))
        {
            var track = asset.AddTrack(storedTrack["name"].AsString);
            foreach (var storedClip in Array(storedTrack["clips"], $"timeline '{name}' track '{track.Name}': clips"))
            {
                // Built before the clip is added, so the count is the zero-based index of the clip
                // being read: the third clip of a track is reported as clip 2.
                var at = $"timeline '{name}' track '{track.Name}' clip {track.Clips.Count}";
                var kind = storedClip["kind"].IsString ? storedClip["kind"].AsString : throw new FormatException($"{at}: no kind");
                var type = FindKind(kind) ?? throw new FormatException($"{at}: '{kind}' is no clip kind");
                var clipAsset = (ClipAsset)Activator.CreateInstance(type)!;
                Fill(clipAsset, storedClip["fields"], at);
                var start = Number(storedClip["start"], at + " start");
                var duration = Number(storedClip["duration"], at + " duration");
                // Checking here gives a FormatException with the clip's position before the
                // TimelineClip constructor can throw its own exception. The sum is tested because
                // two finite values can overflow together: 1e308 + 1e308 is infinite, and so would
                // be the clip's end.
                if (!(start >= 0) || !(duration >= 0) || double.IsInfinity(start + duration))
                {
                    throw new FormatException($"{at}: start and duration must be finite and 0 or more");
                }

                track.AddClip(start, duration, clipAsset);
            }
        }

        return asset;
    }

    private static Type? FindKind(string name) => EngineTypeIndex.CreatableNamed(name, typeof(ClipAsset));

    private static IEnumerable<FieldInfo> StoredFields(Type type) => StoredFieldAttribute.FieldsOf(type);

    private static void Fill(ClipAsset clip, JNode fields, string at)
    {
        // Without stored fields the asset keeps the values its constructor gave it, as does any
        // single field the JSON leaves out.
        if (!fields.Exists)
        {
            return;
        }

        if (!fields.IsObject)
        {
            throw new FormatException($"{at}: fields must be an object");
        }

        var byName = StoredFields(clip.GetType()).ToDictionary(static f => f.Name, StringComparer.Ordinal);
        foreach (var (fieldName, value) in fields.Members)
        {
            var field = byName.TryGetValue(fieldName, out var f) ? f : throw new FormatException($"{at}: {clip.GetType().Name} has no field '{fieldName}'");
            field.SetValue(clip, ValueFromJson(value, field.FieldType, $"{at} {fieldName}"));
        }
    }

    private static JNode ValueToJson(object? value, Type type)
    {
        // The order of cases matters: a string is also enumerable, and strings, booleans and enums
        // are also IConvertible, so each must be caught before the general list and number cases.
        switch (value)
        {
            case null:
                return JNode.Null;
            case string text:
                return text;
            case bool flag:
                return flag;
            case Enum:
                return value.ToString()!;
            case Vector2 v:
                return Numbers(v.X, v.Y);
            case Vector3 v:
                return Numbers(v.X, v.Y, v.Z);
            case SceneReference reference:
                return reference.Id;
            case System.Collections.IEnumerable list:
                var array = JNode.NewArray();
                var element = ElementType(type)!;
                foreach (var item in list)
                {
                    array.Add(ValueToJson(item, element));
                }

                return array;
            case IConvertible number:
                return number.ToDouble(CultureInfo.InvariantCulture);
            default:
                // Failing here stops the write, so a field is never dropped silently from the
                // stored timeline.
                throw new NotSupportedException($"{type.Name} values have no stored form");
        }
    }

    private static object? ValueFromJson(JNode value, Type type, string at)
    {
        // Null fits reference types only. For a value type it falls through to that type's own
        // branch, so a null for a float ends in Number and is rejected there.
        if (value.IsNull && !type.IsValueType)
        {
            return null;
        }

        if (type == typeof(string))
        {
            return value.IsString ? value.AsString : throw Misfit(at, type);
        }

        if (type == typeof(bool))
        {
            return value.IsBool ? value.AsBool : throw Misfit(at, type);
        }

        if (type.IsEnum)
        {
            // TryParse also accepts numbers written as text, so a string like "99" could get
            // through; IsDefined rejects a value that no member has.
            return value.IsString && Enum.TryParse(type, value.AsString, ignoreCase: false, out var member) && Enum.IsDefined(type, member!)
                ? member
                : throw Misfit(at, type);
        }

        if (type == typeof(SceneReference))
        {
            return value.IsString ? new SceneReference(value.AsString) : throw Misfit(at, type);
        }

        if (type == typeof(Vector2))
        {
            var n = Components(value, 2, at);
            return new Vector2(n[0], n[1]);
        }

        if (type == typeof(Vector3))
        {
            var n = Components(value, 3, at);
            return new Vector3(n[0], n[1], n[2]);
        }

        if (ElementType(type) is { } element)
        {
            if (!value.IsArray)
            {
                throw Misfit(at, type);
            }

            // Each item is converted by recursion, so lists of lists work, and its index joins the
            // position text, as in "name[2]".
            var items = value.Elements.Select((e, i) => ValueFromJson(e, element, $"{at}[{i}]")).ToArray();
            var typed = System.Array.CreateInstance(element, items.Length);
            // Copying from the object array unboxes each item into the typed array.
            System.Array.Copy(items, typed, items.Length);
            // The typed array is passed as one argument to the List constructor that copies a
            // sequence.
            return type.IsArray ? typed : Activator.CreateInstance(type, typed);
        }

        if (type == typeof(float) || type == typeof(double) || type == typeof(int) || type == typeof(short) || type == typeof(ushort) || type == typeof(long))
        {
            var number = Number(value, at);
            try
            {
                // Whole-number types take only values without a fraction: 3.0 becomes 3, while 2.5
                // is refused, since ChangeType would round it to 2. A whole number out of range,
                // such as 70000 for a ushort, overflows and is reported as a misfit below.
                return type == typeof(float) || type == typeof(double)
                    ? Convert.ChangeType(number, type, CultureInfo.InvariantCulture)
                    : number == Math.Floor(number) ? Convert.ChangeType(number, type, CultureInfo.InvariantCulture) : throw Misfit(at, type);
            }
            catch (OverflowException)
            {
                throw Misfit(at, type);
            }
        }

        throw new FormatException($"{at}: {type.Name} fields have no stored form");
    }

    /// <summary>
    /// Null means the type is not a list, which lets ValueFromJson go on to the number types.
    /// </summary>
    private static Type? ElementType(Type type) =>
        type.IsArray ? type.GetElementType()
        : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
        : null;

    private static JNode Numbers(params float[] values)
    {
        var array = JNode.NewArray();
        foreach (var v in values)
        {
            array.Add(v);
        }

        return array;
    }

    private static float[] Components(JNode value, int count, string at)
    {
        // The count must match exactly, so two numbers for a Vector3 fail instead of leaving Z at
        // 0.
        if (!value.IsArray || value.Count != count || value.Elements.Any(static e => !e.IsNumber))
        {
            throw new FormatException($"{at}: expected {count} numbers");
        }

        return value.Elements.Select(static e => e.AsFloat).ToArray();
    }

    private static double Number(JNode value, string at) =>
        value.IsNumber && double.IsFinite(value.AsDouble) ? value.AsDouble : throw new FormatException($"{at}: expected a number");

    /// <summary>
    /// Not an iterator, so the check runs at the call, before the first element is read. The
    /// method's name hides System.Array in this class, hence the qualified uses above.
    /// </summary>
    private static IEnumerable<JNode> Array(JNode value, string at) =>
        value.IsArray ? value.Elements : throw new FormatException($"{at} must be an array");

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions
    /// inside conditionals.
    /// </summary>
    private static FormatException Misfit(string at, Type type) => new($"{at}: the stored value does not fit {type.Name}");
}
