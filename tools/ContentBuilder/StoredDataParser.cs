using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Bundles;
using ContentBuilder.Models;
using Engine.Core;

namespace ContentBuilder;

/// <summary>
/// Turns the JSON of stored objects and property values into the bundle's stored form. Values: true/false,
/// numbers (whole numbers stay whole), text, lists (two or four numbers also fill a 2- or 4-component vector),
/// {"color": "#RRGGBBAA"}, {"vector": [x, y, z]}, asset references {"ref": {"bundle": "...", "asset": "...",
/// "kind": "shader"}} (no bundle: the same bundle), references to an object of the same stored tree
/// {"node": "path/below/the/root"} ("" for the root; it resolves to what the field takes: the transform, the object
/// or its component of the field's type) and records of plain classes {"fields": {"name": value}}. A node with
/// "model" is the hierarchy of a model imported earlier in the same bundle, under the node's name, with the node's
/// layer on all of it, its "materials" in place of the file's by the file's material names, its own transform,
/// components and children added, and under the model's nodes the objects its "attach" lists by node path.
/// </summary>
public static class StoredDataParser
{
    public static StoredNode Node(JsonObject json, string where, IReadOnlyDictionary<string, ImportedModel>? models = null) =>
        Node(json, where, string.Empty, models);

    private static StoredNode Node(JsonObject json, string where, string path, IReadOnlyDictionary<string, ImportedModel>? models)
    {
        var name = Json.String(json, "name", where);
        var node = Json.OptionalString(json, "model") is { } modelName
            ? ModelNode(json, name, modelName, where, path, models)
            : new StoredNode(name) { Layer = LayerOf(json, where) };
        node.Active = Json.Bool(json, "active", true, where);
        node.Tag = Json.OptionalString(json, "tag") ?? string.Empty;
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
            var childName = Json.OptionalString(child, "name");
            node.Children.Add(Node(child, where + "/" + childName, path.Length == 0 ? childName ?? string.Empty : path + "/" + childName, models));
        }

        return node;
    }

    private static StoredNode ModelNode(JsonObject json, string name, string modelName, string where, string path, IReadOnlyDictionary<string, ImportedModel>? models)
    {
        if (models == null || !models.TryGetValue(modelName, out var model))
        {
            throw new ContentException($"{where}: model '{modelName}' must come earlier in the same bundle");
        }

        var materials = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        if (json["materials"] is JsonObject replaced)
        {
            foreach (var (fileMaterial, value) in replaced)
            {
                if (!model.Materials.Exists(m => m.FileName == fileMaterial))
                {
                    throw new ContentException($"{where}: model '{modelName}' has no material '{fileMaterial}'");
                }

                materials[fileMaterial] = Value(value, $"{where} materials.{fileMaterial}");
            }
        }

        var tree = model.Tree(path, name, json["layer"] != null ? LayerOf(json, where) : null, materials);
        if (json["attach"] is JsonObject attached)
        {
            // Objects put under the model's own nodes, such as hang points on its bones.
            foreach (var (nodePath, children) in attached)
            {
                var under = tree;
                foreach (var part in nodePath.Split('/'))
                {
                    under = under.Children.Find(c => c.Name == part) ?? throw new ContentException($"{where}: model '{modelName}' has no node '{nodePath}'");
                }

                foreach (var child in Objects(children, $"{where} attach {nodePath}"))
                {
                    var childName = Json.OptionalString(child, "name");
                    var childPath = (path.Length == 0 ? nodePath : path + "/" + nodePath) + "/" + childName;
                    under.Children.Add(Node(child, $"{where}/{nodePath}/{childName}", childPath, models));
                }
            }
        }

        return tree;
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
            case JsonObject obj when obj["node"] is { } path:
                return StoredValue.Of(new NodeReference(Json.Text(path, where)));
            case JsonObject obj when obj["ref"] is JsonObject reference:
                return StoredValue.Of(new AssetReference(
                    Json.OptionalString(reference, "bundle") ?? string.Empty,
                    Json.String(reference, "asset", where),
                    KindOf(Json.String(reference, "kind", where), where)));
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
