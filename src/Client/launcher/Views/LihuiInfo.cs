using System.Globalization;
using System.Numerics;
using Engine.Json;
using Orvane;

/// <summary>One loading-screen portrait: its resource name (optionally "+" and a skin), offset from the window centre and scale.</summary>
public sealed class LihuiInfo
{
    public string name = string.Empty;
    public Vector2 pos = Vector2.Zero;
    public Vector2 scale = Vector2.One;

    /// <summary>The resource before a "+", the skin after it; a name without "+" has the empty skin.</summary>
    public (string Resource, string Skin) ResourceAndSkin()
    {
        var parts = name.Split('+');
        return parts.Length >= 2 ? (parts[0], parts[1]) : (name, string.Empty);
    }

    /// <summary>
    /// Reads one entry of a portrait list ({"res", "pos": "x+y", "scale"}); none for an entry that could not be
    /// shown: not an object, no plain resource name, a position that is not two numbers, or a scale that is not a
    /// positive number. The list comes from the remote configuration or a stored setting, so a bad entry is
    /// expected and must not take the loading screen down.
    /// </summary>
    public static LihuiInfo? Read(JNode entry)
    {
        if (!entry.IsObject)
        {
            return null;
        }

        var info = new LihuiInfo { name = entry["res"].AsString };
        var (resource, _) = info.ResourceAndSkin();
        var scaleNode = entry["scale"];
        var scale = scaleNode.AsFloat;
        if (!ResourceNames.IsPlainRelative(resource)
            || !TryReadPosition(entry["pos"].AsString, out info.pos)
            || !(scaleNode.IsNumber || scaleNode.IsString)
            || !(scale > 0)
            || !float.IsFinite(scale))
        {
            return null;
        }

        info.scale = new Vector2(scale, scale);
        return info;
    }

    private static bool TryReadPosition(string text, out Vector2 position)
    {
        position = Vector2.Zero;
        var parts = text.Split('+');
        if (parts.Length != 2
            || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            || !float.IsFinite(x) || !float.IsFinite(y))
        {
            return false;
        }

        position = new Vector2(x, y);
        return true;
    }
}
