using System.Numerics;
using Engine.Bundles;
using Engine.Graphics;

/// <summary>
/// The switchboard slots the sample offers, in the order the buttons list them, each with the label shown and
/// the settings its toggle carries so that the effect reads clearly on the sample scene.
/// </summary>
public static class EffectSlots
{
    public static readonly Slot[] All =
    [
        // Copies close enough to merge into one smooth zoom: 2 pixels apart at most, even in a 1280 x 720 frame's
        // corners (0.0025 of the way to the centre, about 730 pixels away there), 24 of them.
        new(FeatureToggle.Name.径向模糊, "Radial blur", static (t, _) => (t.radialBlurSize, t.radialBlurSamplerCount) = (0.0025f, 24)),
        new(FeatureToggle.Name.Rgb分离, "RGB split", static (t, art) => (t.rgbSplitScale, t.rgbSplitMask) = (0.04f, art.Mask)),
        // Old film: grain over the whole picture, dust and scratches that change with every film frame, and the
        // picture weaving by a pixel or so, not torn apart.
        new(FeatureToggle.Name.屏幕噪点, "Screen noise", static (t, art) =>
        {
            (t.screenNoiseMask, t.screenNoiseMaskScale, t.screenNoiseScale) = (art.Grain, new Vector2(5, 3), 0.15f);
            (t.screenNoiseDirtyMask, t.screenNoiseDirtyMaskScale) = (art.Dirt, new Vector2(2, 1.5f));
            (t.screenNoiseOldFactor, t.screenNoiseShake) = (0.8f, 0.1f);
        }),
        // The sky and the ground lie about the cut between the two colours (their brightness spans 0.4 to 0.6 of
        // white), so a hard cut splits them into bands along no object: a softer cut shades them evenly while the
        // lights and the dark objects and shadows still come out white and black.
        new(FeatureToggle.Name.屏幕黑白, "Black and white", static (t, art) =>
        {
            (t.screenBlackWhiteLineNoiseTex, t.screenBlackWhiteSpeedLineLight, t.screenBlackWhiteSpeedLineSpaceCenter) = (art.LineNoise, 0.8f, new Vector2(0.15f, 0.3f));
            t.screenBlackWhitePower = 0.6f;
        }),
        // No mask: the whole picture blurs.
        new(FeatureToggle.Name.普通模糊, "Blur", static (t, _) => (t.blurXStrength, t.blurYStrength) = (4f, 4f)),
        new(FeatureToggle.Name.UI模糊, "UI blur", static (t, _) => (t.blurXStrength, t.blurYStrength) = (3f, 3f)),
        new(FeatureToggle.Name.横向高亮, "Streak", static (t, _) => (t.streakThreshold, t.streakIntensity, t.streakStretch) = (1.2f, 0.6f, 0.9f)),
        new(FeatureToggle.Name.战斗角色高亮, "Actor highlight", static (t, _) => t.battleActorBlackAlpha = 0.75f),
        new(FeatureToggle.Name._3D场景半黑色, "Half-dark scene", static (t, _) => t.scene3DDarkColor = new Color(0, 0, 0, 0.6f)),
        new(FeatureToggle.Name.水面反射, "Water reflection", static (t, _) =>
            (t.waterReflectionLayerMask, t.waterReflectionSkyColor) = ((1 << 0) | (1 << 14), new Color(0.45f, 0.62f, 0.85f, 1))),
        new(FeatureToggle.Name.拷贝深度, "Actor depth", static (_, _) => { }),
        new(FeatureToggle.Name.截屏, "Grab pass", static (_, _) => { }),
    ];

    /// <summary>One slot: the toggle's settings are applied when its object is made.</summary>
    public sealed record Slot(FeatureToggle.Name Name, string Label, Action<FeatureToggle, EffectArt> Configure);

    /// <summary>The mask and noise textures of the sample effects' content.</summary>
    public sealed record EffectArt(Texture? Mask, Texture? LineNoise, Texture? Dirt, Texture? Grain)
    {
        /// <summary>The textures by their asset names in "sample_effects", each taken through <paramref name="asset"/>.</summary>
        public static EffectArt Load(Func<string, Texture?> asset) =>
            new(asset("fx_mask_ring"), asset("fx_line_noise"), asset("fx_dirt"), asset("fx_film_grain"));
    }
}
