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
        new(FeatureToggle.Name.径向模糊, "Radial blur", static (t, _) => (t.radialBlurSize, t.radialBlurSamplerCount) = (0.04f, 8)),
        new(FeatureToggle.Name.Rgb分离, "RGB split", static (t, art) => (t.rgbSplitScale, t.rgbSplitMask) = (0.04f, art.Mask)),
        new(FeatureToggle.Name.屏幕噪点, "Screen noise", static (t, art) =>
            (t.screenNoiseMask, t.screenNoiseDirtyMask, t.screenNoiseOldFactor, t.screenNoiseShake, t.screenNoiseDirtyMaskScale) = (art.Mask, art.Dirt, 0.8f, 1f, new Vector2(3, 2))),
        new(FeatureToggle.Name.屏幕黑白, "Black and white", static (t, art) =>
            (t.screenBlackWhiteLineNoiseTex, t.screenBlackWhiteSpeedLineLight, t.screenBlackWhiteSpeedLineSpaceCenter) = (art.LineNoise, 0.8f, new Vector2(0.15f, 0.3f))),
        new(FeatureToggle.Name.普通模糊, "Blur", static (t, art) => (t.blurXStrength, t.blurYStrength, t.blurMask) = (4f, 4f, art.Mask)),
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
    public sealed record EffectArt(Texture? Mask, Texture? LineNoise, Texture? Dirt);
}
