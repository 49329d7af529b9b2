/*
 * Reads JSON descriptions and picks typed values out of them for the catalogue, compiler and
 * launch documents. ReadObject parses a file, and the other methods take nodes of the result.
 * Required reads throw a ContentException that starts with the caller's 'where' text, while
 * optional ones return null or a fallback. No state is kept between calls.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Graphics;

namespace ContentBuilder;

/// <summary>Typed reads of content descriptions that fail with the place of the fault.</summary>
public static class Json
{
    public static JsonObject ReadObject(string path)
    {
        try
        {
            // Comments and trailing commas are accepted. An array, a bare value or a JSON null at
            // the top fails the cast and is reported as not an object.
            return JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw new ContentException($"{path}: not a JSON object");
        }
        catch (JsonException failure)
        {
            throw new ContentException($"{path}: {failure.Message}");
        }
    }

    public static string String(JsonObject obj, string key, string where) =>
        OptionalString(obj, key) ?? throw new ContentException($"{where}: '{key}' is missing");

    /// <summary>
    /// A value of another kind gives null just as an absent key does, so String reports a number
    /// under the key as missing.
    /// </summary>
    public static string? OptionalString(JsonObject obj, string key) =>
        obj[key] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    public static int Int(JsonObject obj, string key, string where) =>
        OptionalInt(obj, key) ?? throw new ContentException($"{where}: number '{key}' is missing");

    /// <summary>
    /// Numbers are read as double and cut toward zero, so 2.9 gives 2 and 0.5 gives 0, which the
    /// catalogue's version check then refuses.
    /// </summary>
    public static int? OptionalInt(JsonObject obj, string key) =>
        obj[key] is JsonValue value && value.TryGetValue<double>(out var number) ? (int)number : null;

    /// <summary>
    /// Text under the key yields the fallback too, without an error.
    /// </summary>
    public static float Float(JsonObject obj, string key, float fallback) =>
        obj[key] is JsonValue value && value.TryGetValue<double>(out var number) ? (float)number : fallback;

    /// <summary>
    /// The count must match exactly, and an absent node fails the same test.
    /// </summary>
    public static float[] Floats(JsonNode? node, int count, string where)
    {
        if (node is not JsonArray array || array.Count != count)
        {
            throw new ContentException($"{where}: expected {count} numbers");
        }

        return array.Select(n => n is JsonValue v && v.TryGetValue<double>(out var d) ? (float)d : throw new ContentException($"{where}: expected numbers")).ToArray();
    }

    public static Color Color(string text, string where) =>
        Engine.Graphics.Color.TryParseHex(text, out var color) ? color : throw new ContentException($"{where}: '{text}' is no #RRGGBB[AA] colour");

    public static Color[] Colors(JsonObject obj, string key, string where)
    {
        if (obj[key] is not JsonArray array || array.Count == 0)
        {
            throw new ContentException($"{where}: '{key}' needs at least one colour");
        }

        return array.Select(n => Color(Text(n, where), where)).ToArray();
    }

    /// <summary>
    /// An absent key or a JSON null means an empty list, but a lone string is refused: one name
    /// still needs its brackets.
    /// </summary>
    public static string[] Strings(JsonObject obj, string key, string where)
    {
        if (obj[key] is null)
        {
            return Array.Empty<string>();
        }

        if (obj[key] is not JsonArray array)
        {
            throw new ContentException($"{where}: '{key}' must be a list of names");
        }

        return array.Select(n => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw new ContentException($"{where}: '{key}' must be a list of names")).ToArray();
    }

    /// <summary>A node that must be text.</summary>
    public static string Text(JsonNode? node, string where) =>
        node is JsonValue value && value.TryGetValue<string>(out var text) ? text : throw new ContentException($"{where}: expected text, found {node?.ToJsonString() ?? "nothing"}");

    /// <summary>
    /// Unlike Float, this falls back only for an absent key or null; the text "true" throws.
    /// </summary>
    public static bool Bool(JsonObject obj, string key, bool fallback, string where) => obj[key] switch
    {
        null => fallback,
        JsonValue value when value.TryGetValue<bool>(out var flag) => flag,
        var other => throw new ContentException($"{where}: '{key}' must be true or false, not {other.ToJsonString()}"),
    };
}
