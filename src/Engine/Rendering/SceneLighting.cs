using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Graphics;

namespace Engine.Rendering;

/// <summary>Where the ambient light comes from.</summary>
public enum AmbientMode
{
    /// <summary>The sky colour scaled by the ambient intensity (there are no sky probes here).</summary>
    Skybox = 0,

    /// <summary>Sky, equator and ground colours, blended by the surface normal.</summary>
    Trilight = 1,

    /// <summary>One flat colour.</summary>
    Flat = 3,
}

/// <summary>How fog thickens with distance from the camera.</summary>
public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}

/// <summary>Whether light maps carry a dominant-direction texture besides their colour.</summary>
public enum LightMapMode
{
    NonDirectional = 0,
    CombinedDirectional = 1,
}

/// <summary>One light map: its colour texture, and the direction and shadow-mask textures that may go with it.</summary>
public sealed record LightMapData(Texture? Color, Texture? Direction = null, Texture? ShadowMask = null);

/// <summary>
/// The scene-wide lighting that is not a light: ambient colour, fog and the installed light maps that renderers
/// pick by index. Every camera render writes it into the global shader values.
/// </summary>
/// <remarks>
/// Shaders see "_AmbientColor" (the flat colour the mode gives), "_AmbientSkyColor", "_AmbientEquatorColor",
/// "_AmbientGroundColor", "_FogColor" and "_FogParams" = (mode, density, start, end) with mode 0 while fog is off.
/// A renderer's light map reaches its draws as "_LightMap", "_LightMapScaleOffset" and "_LightMapOn".
/// </remarks>
public sealed class SceneLighting
{
    public static readonly int AmbientSkyColorId = ShaderIds.Of("_AmbientSkyColor");
    public static readonly int AmbientEquatorColorId = ShaderIds.Of("_AmbientEquatorColor");
    public static readonly int AmbientGroundColorId = ShaderIds.Of("_AmbientGroundColor");
    public static readonly int FogColorId = ShaderIds.Of("_FogColor");
    public static readonly int FogParamsId = ShaderIds.Of("_FogParams");
    public static readonly int LightMapId = ShaderIds.Of("_LightMap");
    public static readonly int LightMapScaleOffsetId = ShaderIds.Of("_LightMapScaleOffset");
    public static readonly int LightMapOnId = ShaderIds.Of("_LightMapOn");

    /// <summary>The scale and offset of a renderer that uses its light map's whole texture.</summary>
    public static readonly Vector4 NoScaleOffset = new(1, 1, 0, 0);

    private LightMapData[] lightMaps = Array.Empty<LightMapData>();

    public AmbientMode AmbientMode { get; set; } = AmbientMode.Flat;

    public Color AmbientSkyColor { get; set; } = new(0.25f, 0.25f, 0.28f);

    public Color AmbientEquatorColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    public Color AmbientGroundColor { get; set; } = new(0.1f, 0.1f, 0.1f);

    /// <summary>The flat ambient colour.</summary>
    public Color AmbientLight { get; set; } = new(0.25f, 0.25f, 0.28f);

    public float AmbientIntensity { get; set; } = 1f;

    public bool Fog { get; set; }

    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;

    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    public float FogDensity { get; set; } = 0.01f;

    public float FogStartDistance { get; set; }

    public float FogEndDistance { get; set; } = 300f;

    public LightMapMode LightMapMode { get; set; } = LightMapMode.NonDirectional;

    /// <summary>The installed light maps; a renderer's light-map index points into this list.</summary>
    public IReadOnlyList<LightMapData> LightMaps => lightMaps;

    /// <summary>Installs a new set of light maps (copied), replacing the old set.</summary>
    public void SetLightMaps(IEnumerable<LightMapData> maps) => lightMaps = maps.ToArray();

    /// <summary>The colour ambient light gives a surface of no particular facing.</summary>
    public Color EffectiveAmbient => AmbientMode switch
    {
        AmbientMode.Flat => AmbientLight,
        AmbientMode.Trilight => AmbientSkyColor,
        _ => Scaled(AmbientSkyColor, AmbientIntensity),
    };

    /// <summary>
    /// The colour texture of light map <paramref name="index"/>, or none when the index is out of range or the
    /// texture was destroyed: a renderer whose light map is gone draws as if it had none.
    /// </summary>
    public Texture? LightMapTexture(int index) =>
        index >= 0 && index < lightMaps.Length && lightMaps[index].Color is { IsDestroyed: false } color ? color : null;

    internal void WriteGlobals(ShaderGlobals globals)
    {
        globals.SetColor(ShaderIds.AmbientColor, EffectiveAmbient);
        globals.SetColor(AmbientSkyColorId, AmbientSkyColor);
        globals.SetColor(AmbientEquatorColorId, AmbientEquatorColor);
        globals.SetColor(AmbientGroundColorId, AmbientGroundColor);
        globals.SetColor(FogColorId, FogColor);
        globals.SetVector(FogParamsId, new Vector4(Fog ? (float)FogMode : 0f, FogDensity, FogStartDistance, FogEndDistance));

        // A program keeps its uniforms between draws: renderers without a light map must read "off" again.
        globals.SetFloat(LightMapOnId, 0f);
        globals.SetVector(LightMapScaleOffsetId, NoScaleOffset);
    }

    private static Color Scaled(Color color, float by) => new(color.R * by, color.G * by, color.B * by, color.A);
}
