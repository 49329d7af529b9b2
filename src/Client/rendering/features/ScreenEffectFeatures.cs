using System.Numerics;
using Engine.Bundles;
using Engine.Rendering;

/// <summary>Blurs the finished image outward from a centre (a zoom or speed effect) while the radial-blur slot is open.</summary>
public sealed class RadialBlurFeature : ScreenCopyFeature
{
    public const string ShaderName = "Game/PostPrecessing/RadialBlur";

    private static readonly int SizeId = ShaderIds.Of("_Size");
    private static readonly int CenterId = ShaderIds.Of("_Center");
    private static readonly int SamplerCountId = ShaderIds.Of("_SamplerCount");
    private static readonly int CurveDownScaleId = ShaderIds.Of("_CurveDownScale");
    private static readonly int CurveId = ShaderIds.Of("_Curve");

    public RadialBlurFeature()
        : base(FeatureToggle.Name.径向模糊, ShaderName, "RadialBlurPass", "_RadialBlurFeatureSrcCopy", drawEveryPass: false)
    {
    }

    /// <summary>The blur's values: centre, size and sample count from the last toggle, the curve from the asset.</summary>
    public Setting setting = new();

    protected override void Capture(FeatureToggle toggle)
    {
        setting.center = toggle.radialBlurCenter;
        setting.size = toggle.radialBlurSize;
        setting.samplerCount = toggle.radialBlurSamplerCount;
    }

    protected override void ApplyProperties(Material material, FeatureToggle toggle)
    {
        material.SetFloat(SizeId, setting.size);
        material.SetVector(CenterId, new Vector4(setting.center.X, setting.center.Y, 0, 0));
        material.SetInt(SamplerCountId, setting.samplerCount);
        material.SetFloat(CurveDownScaleId, setting.curveDownScale);
        material.SetFloat(CurveId, setting.curve);
    }

    public sealed class Setting
    {
        public Vector2 center = new(0.5f, 0.5f);
        public float size = 0.01f;
        public int samplerCount = 4;
        public float curve;
        public float curveDownScale;
    }
}

/// <summary>Shifts the colour channels apart from a centre while the RGB-split slot is open.</summary>
public sealed class RgbSplitFeature : ScreenCopyFeature
{
    public const string ShaderName = "Game/PostPrecessing/RgbSplit";

    private static readonly int SplitMaskId = ShaderIds.Of("_SplitMask");
    private static readonly int DislocationMaskId = ShaderIds.Of("_DislocationMask");

    public RgbSplitFeature()
        : base(FeatureToggle.Name.Rgb分离, ShaderName, "RgbSplitPass", "_RgbSplitFeatureSrcCopy", drawEveryPass: true)
    {
    }

    protected override void ApplyProperties(Material material, FeatureToggle toggle)
    {
        material.SetMask(SplitMaskId, toggle.rgbSplitMask);
        material.SetMask(DislocationMaskId, toggle.rgbSplitDislocationMask);
        material.SetVector("_Center", ScreenEffects.Of(toggle.rgbSplitCenter));
        material.SetVector("_DislocationWeight", ScreenEffects.Of(toggle.rgbSplitDislocationWeight));
        material.SetFloat("_Scale", toggle.rgbSplitScale);
    }
}

/// <summary>Lays an old-film noise and dirt over the picture while the screen-noise slot is open.</summary>
public sealed class ScreenNoiseFeature : ScreenCopyFeature
{
    public const string ShaderName = "Game/PostPrecessing/ScreenNoise";

    private static readonly int MaskId = ShaderIds.Of("_Mask");
    private static readonly int DirtyMaskId = ShaderIds.Of("_DirtyMask");

    public ScreenNoiseFeature()
        : base(FeatureToggle.Name.屏幕噪点, ShaderName, "ScreenNoisePass", "_ScreenNoiseFeatureSrcCopy", drawEveryPass: false)
    {
    }

    protected override void ApplyProperties(Material material, FeatureToggle toggle)
    {
        material.SetMask(MaskId, toggle.screenNoiseMask);
        material.SetMask(DirtyMaskId, toggle.screenNoiseDirtyMask);
        material.SetFloat("_Scale", toggle.screenNoiseScale);
        material.SetFloat("_OldFactor", toggle.screenNoiseOldFactor);
        material.SetFloat("_Shake", toggle.screenNoiseShake);
        material.SetColor("_OffsetColor", toggle.screenNoiseOffsetColor);
        material.SetVector("_MaskUVScale", ScreenEffects.Of(toggle.screenNoiseMaskScale));
        material.SetVector("_DirtyUVScale", ScreenEffects.Of(toggle.screenNoiseDirtyMaskScale));
        material.SetFloat("_Fade", toggle.screenNoiseFade);
    }
}

/// <summary>
/// Turns the picture into a two-colour image with optional speed lines while the black-and-white slot is open.
/// Its copy shares the radial blur's temporary name; each takes and gives it back within its own execution.
/// With "_ActorBlack" on, the actors turn black: the shader finds them in the actor depth texture this camera
/// drew (white where no actor is), so a camera that drew none has no actors.
/// </summary>
public sealed class ScreenBlackWhiteFeature : ScreenCopyFeature
{
    public const string ShaderName = "Game/PostPrecessing/ScreenBlackWhite2";

    private static readonly int LineNoiseTexId = ShaderIds.Of("_LineNoiseTex");
    private static readonly int ActorDepthTexId = ShaderIds.Of(GrabPassRuntime.ActorDepth.Pass.depthTextureName);

    public const string RgbSplitKeyword = "_RGB_SPLIT_";

    public ScreenBlackWhiteFeature()
        : base(FeatureToggle.Name.屏幕黑白, ShaderName, "ScreenBlackWhite", "_RadialBlurFeatureSrcCopy", drawEveryPass: true)
    {
    }

    protected override void ApplyProperties(Material material, FeatureToggle toggle)
    {
        material.SetFloat("_Lerp", toggle.screenBlackWhiteScale);
        material.SetFloat("_ActorBlack", toggle.screenBlackWhiteActorBlack ? 1f : 0f);
        material.SetFloat("_Flip", toggle.screenBlackWhiteFlip);
        material.SetFloat("_Power", toggle.screenBlackWhitePower);
        material.SetFloat("_SpeedLineLight", toggle.screenBlackWhiteSpeedLineLight);
        material.SetMask(LineNoiseTexId, toggle.screenBlackWhiteLineNoiseTex);
        material.SetVector("_SpeedMaskTile", ScreenEffects.Of(toggle.screenBlackWhiteSpeedLineTile));
        material.SetVector("_Center", ScreenEffects.Of(toggle.screenBlackWhiteSpeedLineCenter));
        material.SetVector("_SpeedMaskThreshold", ScreenEffects.Of(toggle.screenBlackWhiteSpeedLineThreshold));
        material.SetVector("_SpeedMaskSpeed", ScreenEffects.Of(toggle.screenBlackWhiteSpeedLineSpeed));
        material.SetVector("_SpaceCenter", ScreenEffects.Of(toggle.screenBlackWhiteSpeedLineSpaceCenter));
        material.SetColor("_BlackColor", toggle.screenBlackWhiteBlackColor);
        material.SetColor("_WhiteColor", toggle.screenBlackWhiteWhiteColor);
        material.Keywords.Set(RgbSplitKeyword, toggle.screenBlackWhiteRGBSplit);
    }

    protected override void BindCameraTextures(Material material, RenderContext context) =>
        material.SetTexture(ActorDepthTexId, (Engine.Core.EngineObject?)context.HeldTemporary(ActorDepthTexId) ?? NeutralTextures.White);
}

internal static class ScreenEffects
{
    /// <summary>A two-component field as the shaders take it: (x, y, 0, 0).</summary>
    public static Vector4 Of(Vector2 value) => new(value.X, value.Y, 0, 0);
}
