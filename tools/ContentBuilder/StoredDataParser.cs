using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Bundles;
using Engine.Core;

namespace ContentBuilder;

/// <summary>
/// Turns the JSON of stored objects and property values into the bundle's stored form. Values: true/false,
/// numbers (whole numbers stay whole), text, lists, {"color": "#RRGGBBAA"}, {"vector": [x, y, z]} and asset
/// references {"ref": {"bundle": "...", "asset": "...", "kind": "shader"}} (no bundle: the same bundle),
/// references into the same stored tree {"part": {"path": "child/grandchild", "component": "MeshRenderer"}} (path ""
/// for the root, no component for the object itself) and records of plain classes {"fields": {"name": value}}.
/// </summary>
public static class StoredDataParser
{
    public static StoredNode Node(JsonObject json, string where)
    {
        var node = new StoredNode(Json.String(json, "name", where))
        {
            Active = Json.Bool(json, "active", true, where),
            Tag = Json.OptionalString(json, "tag") ?? string.Empty,
            Layer = LayerOf(json, where),
        };
        if (json["position"] is { } position)
        {
            var p = Json.Floats(position, 3, where + " position");
            node.Position = new Vector3(p[0], p[1], p[2]);
        }

        if (json["rotation"] is { } rotation)
        {
            var r = Json.Floats(rotation, 3, where + " rotation (Euler degrees)");
            node.Rotation = MathUtil.FromEulerDegrees(new Vector3(r[0], r[1], r[2]));
        }

        if (json["scale"] is { } scale)
        {
            var s = Json.Floats(scale, 3, where + " scale");
            node.Scale = new Vector3(s[0], s[1], s[2]);
        }

        foreach (var component in Objects(json["components"], where + " components"))
        {
            var type = Json.String(component, "type", where);
            var fields = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
            if (component["fields"] is JsonObject fieldJson)
            {
                foreach (var (field, value) in fieldJson)
                {
                    fields[field] = Value(value, $"{where} {type}.{field}");
                }
            }

            node.Components.Add(new StoredComponent(type, fields));
        }

        foreach (var child in Objects(json["children"], where + " children"))
        {
            node.Children.Add(Node(child, where + "/" + Json.OptionalString(child, "name")));
        }

        return node;
    }

    public static StoredValue Value(JsonNode? json, string where)
    {
        switch (json)
        {
            case null:
                return StoredValue.Null;
            case JsonArray array:
                return StoredValue.Of(array.Select(item => Value(item, where)));
            case JsonObject obj when obj["color"] is { } color:
                return StoredValue.Of(Json.Color(Json.Text(color, where), where));
            case JsonObject obj when obj["vector"] is { } vector:
                var v = Json.Floats(vector, 3, where);
                return StoredValue.Of(new Vector3(v[0], v[1], v[2]));
            case JsonObject obj when obj["ref"] is JsonObject reference:
                return StoredValue.Of(new AssetReference(
                    Json.OptionalString(reference, "bundle") ?? string.Empty,
                    Json.String(reference, "asset", where),
                    KindOf(Json.String(reference, "kind", where), where)));
            case JsonObject obj when obj["part"] is JsonObject part:
                return StoredValue.Of(new PartReference(Json.OptionalString(part, "path") ?? string.Empty, Json.OptionalString(part, "component") ?? string.Empty));
            case JsonObject obj when obj["fields"] is JsonObject fields:
                return StoredValue.OfRecord(fields.Select(f => new KeyValuePair<string, StoredValue>(f.Key, Value(f.Value, $"{where}.{f.Key}"))));
            case JsonValue value when value.TryGetValue<bool>(out var flag):
                return StoredValue.Of(flag);
            case JsonValue value when value.TryGetValue<string>(out var text):
                return StoredValue.Of(text);
            case JsonValue value when value.TryGetValue<double>(out var number):
                return number == Math.Floor(number) && Math.Abs(number) <= int.MaxValue && !value.ToJsonString().Contains('.')
                    ? StoredValue.Of((int)number)
                    : StoredValue.Of((float)number);
            default:
                throw new ContentException($"{where}: value {json.ToJsonString()} has no stored form");
        }
    }

    public static AssetKind KindOf(string kind, string where) => kind switch
    {
        "text" or "bytes" => AssetKind.Text,
        "texture" => AssetKind.Texture,
        "sprite" => AssetKind.Sprite,
        "object" => AssetKind.StoredObject,
        "shader" => AssetKind.Shader,
        "material" => AssetKind.Material,
        "audio" => AssetKind.Audio,
        "mixerGroup" => AssetKind.MixerGroup,
        "font" => AssetKind.Font,
        "data" => AssetKind.Data,
        _ => throw new ContentException($"{where}: unknown asset kind '{kind}'"),
    };

    private static int LayerOf(JsonObject json, string where)
    {
        if (Json.OptionalString(json, "layer") is { } layerName)
        {
            var index = Layers.IndexOf(layerName);
            return index >= 0 ? index : throw new ContentException($"{where}: unknown layer '{layerName}'");
        }

        var layer = Json.OptionalInt(json, "layer") ?? 0;
        return layer is >= 0 and < Layers.Count ? layer : throw new ContentException($"{where}: layer {layer} is out of range");
    }

    private static IEnumerable<JsonObject> Objects(JsonNode? list, string where)
    {
        if (list == null)
        {
            yield break;
        }

        if (list is not JsonArray array)
        {
            throw new ContentException($"{where}: expected a list");
        }

        foreach (var item in array)
        {
            yield return item as JsonObject ?? throw new ContentException($"{where}: expected objects");
        }
    }
}
