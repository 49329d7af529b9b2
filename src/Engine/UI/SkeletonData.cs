using System.Globalization;
using Engine.Bundles;
using Engine.Core;
using Engine.Json;

namespace Engine.UI;

/// <summary>One animation: its name, frame rate and, per skin, the names of its frame pictures.</summary>
public sealed record SkeletonAnimation(string Name, float FramesPerSecond);

/// <summary>
/// The stand-in for animated 2D skeleton data: named animations whose frames are whole pictures, drawn in
/// named skins. Stored in bundles as data of the kind <see cref="DataKind"/>, a JSON text:
/// <code>
/// { "scale": 0.5, "origin": [0.5, 1],
///   "animations": [ { "name": "idle", "fps": 8 } ],
///   "skins": { "default": { "idle": ["kelvar_idle_0", "kelvar_idle_1"] }, "red": { "idle": [ ... ] } } }
/// </code>
/// Frame names are textures in the same bundle. "scale" is design units per frame pixel; "origin" is the point
/// of a frame (fractions of its size) that sits on the view's anchor. An animation missing from a skin is drawn
/// with the first skin's frames.
/// </summary>
public sealed class SkeletonData : Asset
{
    public const string DataKind = "skeleton";

    private readonly Dictionary<string, Dictionary<string, string[]>> skins;
    private readonly Dictionary<string, Texture?> resolved = new(StringComparer.Ordinal);

    private SkeletonData(string name, IReadOnlyList<SkeletonAnimation> animations, Dictionary<string, Dictionary<string, string[]>> skins, IReadOnlyList<string> skinNames, float scale, float originX, float originY)
        : base(name)
    {
        Animations = animations;
        this.skins = skins;
        SkinNames = skinNames;
        Scale = scale;
        OriginX = originX;
        OriginY = originY;
    }

    public IReadOnlyList<SkeletonAnimation> Animations { get; }

    public IReadOnlyList<string> SkinNames { get; }

    public float Scale { get; }

    public float OriginX { get; }

    public float OriginY { get; }

    /// <summary>Finds frame pictures by name; by default in the bundle the data came from.</summary>
    public Func<string, Texture?>? FrameSource { get; set; }

    /// <summary>Lets bundles decode this kind of data; safe to call more than once.</summary>
    public static void RegisterAssetKind() => DataAssetKinds.Register(DataKind, static (name, bytes) => Parse(name, JNode.Parse(bytes)));

    /// <summary>Reads the JSON form; throws <see cref="FormatException"/> on a description that cannot work.</summary>
    public static SkeletonData Parse(string name, JNode json)
    {
        var animations = json["animations"].Elements
            .Select(static a => new SkeletonAnimation(a["name"].AsString, a["fps"].Exists ? a["fps"].AsFloat : 8f))
            .ToArray();
        if (animations.Any(static a => a.Name.Length == 0 || !(a.FramesPerSecond > 0)))
        {
            throw new FormatException($"skeleton '{name}': every animation needs a name and a positive fps");
        }

        var skins = new Dictionary<string, Dictionary<string, string[]>>(StringComparer.Ordinal);
        var skinNames = new List<string>();
        foreach (var (skinName, skin) in json["skins"].Members)
        {
            skinNames.Add(skinName);
            skins[skinName] = skin.Members.ToDictionary(static m => m.Key, static m => m.Value.Elements.Select(static f => f.AsString).ToArray(), StringComparer.Ordinal);
        }

        if (skinNames.Count == 0)
        {
            throw new FormatException($"skeleton '{name}' has no skins");
        }

        var origin = json["origin"];
        var scale = json["scale"].Exists ? json["scale"].AsFloat : 1f;
        return new SkeletonData(name, animations, skins, skinNames, scale, origin.Exists ? origin[0].AsFloat : 0.5f, origin.Exists ? origin[1].AsFloat : 1f);
    }

    public SkeletonAnimation? FindAnimation(string animation) => Animations.FirstOrDefault(a => a.Name == animation);

    /// <summary>The frame names of an animation in a skin (an unknown or empty skin means the first one).</summary>
    public IReadOnlyList<string> Frames(string skin, string animation)
    {
        if (skins.TryGetValue(skin, out var own) && own.TryGetValue(animation, out var frames))
        {
            return frames;
        }

        return skins[SkinNames[0]].TryGetValue(animation, out var fallback) ? fallback : Array.Empty<string>();
    }

    public bool HasSkin(string skin) => skins.ContainsKey(skin);

    /// <summary>The picture of a frame, found once and kept.</summary>
    public Texture? FramePicture(string frame)
    {
        if (!resolved.TryGetValue(frame, out var texture) || !texture.Alive())
        {
            texture = FrameSource != null ? FrameSource(frame) : Bundle?.LoadAsset<Texture>(frame);
            resolved[frame] = texture;
        }

        return texture.Alive() ? texture : null;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Name} ({Animations.Count} animations, {SkinNames.Count} skins)");
}
