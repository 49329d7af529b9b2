/*
 * Pins which colour format each effect's temporary textures get, by opening several effects on one
 * rig and reading the formats recorded for the frame. Textures that carry the camera's picture
 * must follow the camera's format, while the blur and the default reflection stay at 8 bits per
 * channel. The quality level is static state, so each test sets it before running a frame.
 */
using Engine.Rendering;

namespace Client.Tests.Rendering.Features;

/// <summary>The colour format of each feature's temporaries, for a camera that renders in HDR and one that does not.</summary>
public sealed class TemporaryFormatTests : IDisposable
{
    private readonly FeatureRig rig = new(640, 360);

    public void Dispose() => rig.Dispose();

    /// <summary>The glow, the streak and the screen copies keep the camera's range; the blur and the plain reflection are 8-bit.</summary>
    [Theory]
    [InlineData(true, Quality.High)]
    [InlineData(false, Quality.High)]
    [InlineData(true, Quality.Low)]
    public void Each_temporary_has_the_format_its_effect_needs(bool allowHdr, Quality quality)
    {
        PipelineConfigExtension.quality = quality;
        rig.Camera.AllowHdr = allowHdr;
        rig.Provide(BloomFeature.ShaderName, 4);
        rig.Provide(StreakFeature.ShaderName, 4);
        rig.Provide(BlurPass.ShaderName, 5);
        rig.Provide(RadialBlurFeature.ShaderName);
        rig.Add(new StreakFeature());
        rig.Add(new BloomFeature());
        rig.Add(new BlurFeature());
        rig.Add(new RadialBlurFeature());
        rig.Add(new WaterReflectionFeature());
        rig.Toggle(FeatureToggle.Name.横向高亮);
        rig.Toggle(FeatureToggle.Name.普通模糊).blurXStrength = 2f;
        rig.Toggle(FeatureToggle.Name.径向模糊);
        rig.Toggle(FeatureToggle.Name.水面反射);

        rig.Frame(2);

        var formats = rig.Formats();
        // HDR needs both the camera's permission and a quality above Low. Of the three rows just
        // (true, High) gives the HDR format; (false, High) and (true, Low) fall back to Rgba8.
        var camera = allowHdr && quality > Quality.Low ? rig.System.HdrFormat : RenderTextureFormat.Rgba8;
        Assert.Equal(camera, formats["_CameraColorAttachment"]);
        Assert.All(new[] { "PreSample", "DownSample1", "UpSample0", "_BloomSourceCopyTex", "StreakFeaturePreSampleTex", "downSample1", "upSample0", "_RadialBlurFeatureSrcCopy" },
            name => Assert.Equal(camera, formats[name]));
        // The reflection is listed here because its HDR option is left unset, so it stays Rgba8
        // even in the row where the camera is HDR.
        Assert.All(new[] { "_BlurredRT", "_TemporaryRT", WaterReflectionFeature.RenderReflectionObjectPass.cameraReflectionTexture },
            name => Assert.Equal(RenderTextureFormat.Rgba8, formats[name]));
        Assert.Equal(0, rig.System.Textures.Lent);
    }

    [Fact]
    public void A_reflection_asked_for_in_HDR_takes_the_cameras_format()
    {
        PipelineConfigExtension.quality = Quality.High;
        rig.Add(new WaterReflectionFeature());
        rig.Toggle(FeatureToggle.Name.水面反射).waterReflectionUseHDR = true;

        rig.Frame(1);

        // The expected value is the HDR format because quality is High and the rig's camera keeps
        // its initial HDR setting.
        Assert.Equal(rig.System.HdrFormat, rig.Formats()[WaterReflectionFeature.RenderReflectionObjectPass.cameraReflectionTexture]);
    }
}
