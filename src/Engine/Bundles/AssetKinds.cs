using System.Collections.Concurrent;
using Engine.Audio;

namespace Engine.Bundles;

/// <summary>
/// Decoders for the sub-kinds of <see cref="AssetKind.Data"/>: later parts of the engine (UI packages, animation
/// and skeleton data, timelines) register how their bytes become an asset. An unregistered sub-kind loads as a
/// <see cref="DataAsset"/> with the raw bytes.
/// </summary>
public static class DataAssetKinds
{
    // The decoder is a class rather than a tuple: a dictionary over a value type is compiled at its first use at
    // run time, one over references shares code compiled ahead of time, and this one is made at every start.
    private static readonly ConcurrentDictionary<string, Decoder> Decoders = new(StringComparer.Ordinal);

    // Kinds of the engine layer itself are known from the start, so a bundle read before any of their users
    // still gives the right type.
    static DataAssetKinds()
    {
        Register(Timelines.TimelineForm.DataKind, Timelines.TimelineForm.Parse);
        Register(UI.TextSettings.DataKind, UI.TextSettings.Parse);
        Rendering.StoredRenderAssets.Register();
        Register(Animation.TransformClipForm.DataKind, Animation.TransformClipForm.Parse);
    }

    /// <summary>Registers the decoder of a sub-kind; it may throw on bad bytes, which then load as none.</summary>
    public static void Register<T>(string dataKind, Func<string, byte[], T> decode) where T : Asset =>
        Decoders[dataKind] = new Decoder(typeof(T), (name, bytes) => decode(name, bytes));

    internal static Type TypeOf(string dataKind) => Decoders.TryGetValue(dataKind, out var d) ? d.Type : typeof(DataAsset);

    internal static Asset Decode(string name, string dataKind, byte[] bytes) =>
        Decoders.TryGetValue(dataKind, out var d) ? d.Decode(name, bytes) : new DataAsset(name, dataKind, bytes);

    private sealed record Decoder(Type Type, Func<string, byte[], Asset> Decode);
}

/// <summary>Which engine type each stored kind loads as.</summary>
public static class AssetKinds
{
    /// <summary>The type of a kind; for data, that of the sub-kind's decoder, or any asset when it is not known.</summary>
    public static Type TypeOf(AssetKind kind, string? dataKind) => kind switch
    {
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Texture => typeof(Texture),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.StoredObject => typeof(StoredObject),
        AssetKind.Shader => typeof(Shader),
        AssetKind.Material => typeof(Material),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.Font => typeof(Font),
        AssetKind.MixerGroup => typeof(MixerGroup),
        AssetKind.Data => dataKind == null ? typeof(Asset) : DataAssetKinds.TypeOf(dataKind),
        _ => typeof(Asset),
    };
}
