/*
 * Compares how often an effect's shader draws with the game camera alone, with a UI camera stacked
 * on it, and with the UI camera alone. `Open` sets up one effect by its type name and returns the
 * shader to count; a first run gives the baseline, then `StackUICamera` changes the cameras and a
 * second run is compared with it. Picture effects must keep the baseline count in both
 * arrangements, whereas the UI blur must double it.
 */
using Engine.Bundles;
using Engine.Core;
using Engine.Rendering;

namespace Client.Tests.Rendering.Features;

/// <summary>
/// The UI camera stacked as the last overlay of the game camera draws into the game camera's finished picture:
/// an effect that works on the picture must run there once, not a second time over the picture and the UI.
/// </summary>
public sealed class UICameraStackTests : IDisposable
{
    private readonly FeatureRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Each name is passed to `Open`, so an effect added here also needs a branch there or an arm
    /// in `ScreenCopy`.
    /// </summary>
    public static TheoryData<string> PictureEffects => new()
    {
        nameof(RadialBlurFeature),
        nameof(RgbSplitFeature),
        nameof(ScreenNoiseFeature),
        nameof(ScreenBlackWhiteFeature),
        nameof(BlurFeature),
        nameof(StreakFeature),
        nameof(DrawFullscreenFeature),
    };

    [Theory]
    [MemberData(nameof(PictureEffects))]
    public void With_the_UI_camera_stacked_a_picture_effect_draws_as_often_as_with_the_game_camera_alone(string effect)
    {
        var shader = Open(effect);
        rig.Frame(2);
        var alone = rig.DrawsOf(shader).Count;

        StackUICamera();
        rig.Frame(2);

        // Without this check an effect that drew nothing in either run would satisfy the equality
        // below.
        Assert.NotEqual(0, alone);
        // Equal counts rely on `DrawsOf` reporting the latest run and not adding the baseline's
        // draws to it.
        Assert.Equal(alone, rig.DrawsOf(shader).Count);
        Assert.Equal(0, rig.System.Textures.Lent);
    }

    [Theory]
    [MemberData(nameof(PictureEffects))]
    public void With_the_UI_camera_alone_a_picture_effect_works_on_its_picture(string effect)
    {
        var shader = Open(effect);
        rig.Frame(2);
        var withGameCamera = rig.DrawsOf(shader).Count;

        StackUICamera();
        // With the game camera off, the UI camera is the one left to carry the effect, so the
        // effect has to run there as often as it did on the game camera.
        rig.Camera.Enabled = false;
        rig.Frame(2);

        Assert.Equal(withGameCamera, rig.DrawsOf(shader).Count);
        Assert.Equal(0, rig.System.Textures.Lent);
    }

    [Fact]
    public void The_UI_blur_still_blurs_and_draws_its_layer_on_the_UI_camera_too()
    {
        rig.Provide(BlurPass.ShaderName, 5);
        rig.Add(new UIBlurFeature());
        rig.Toggle(FeatureToggle.Name.UI模糊);
        PipelineConfigExtension.quality = Quality.High;
        rig.Frame(2);
        var alone = rig.DrawsOf(BlurPass.ShaderName).Count;

        StackUICamera();
        rig.Frame(2);

        // One full blur per camera: the game camera's share equals the baseline and the UI camera
        // adds the same number again.
        Assert.Equal(2 * alone, rig.DrawsOf(BlurPass.ShaderName).Count);
    }

    /// <summary>
    /// Called after the baseline run, so that the added camera is what differs between the two
    /// counts. The flag on its data marks it as the UI camera, and its mask limits it to the UI
    /// layer.
    /// </summary>
    private void StackUICamera()
    {
        var ui = rig.Pipeline.AddCamera("ui", depth: 100);
        ui.CullingMask = Layers.MaskOf("UI");
        ui.Data!.m_IsUICamera = true;
    }

    /// <summary>Adds the effect with its shader and opens its slot; returns the shader whose draws show each run.</summary>
    private string Open(string effect)
    {
        switch (effect)
        {
            case nameof(BlurFeature):
                rig.Provide(BlurPass.ShaderName, 5);
                rig.Add(new BlurFeature());
                rig.Toggle(FeatureToggle.Name.普通模糊);
                return BlurPass.ShaderName;
            case nameof(StreakFeature):
                rig.Provide(StreakFeature.ShaderName, 4);
                rig.Add(new StreakFeature());
                rig.Toggle(FeatureToggle.Name.横向高亮);
                return StreakFeature.ShaderName;
            case nameof(DrawFullscreenFeature):
                rig.Add(new DrawFullscreenFeature());
                // This effect draws with a material taken from its toggle, so the test supplies
                // one on a shader of its own and counts that shader's draws.
                rig.Toggle(FeatureToggle.Name.全屏效果).drawFullscreenMat = new Material(rig.Provide("Game/Overlay"), "overlay");
                return "Game/Overlay";
            default:
                var feature = ScreenCopy(effect);
                rig.Provide(feature.ShaderName, 2);
                rig.Add(feature.Make());
                rig.Toggle(feature.Slot);
                return feature.ShaderName;
        }
    }

    /// <summary>
    /// The discard arm stands for `ScreenBlackWhiteFeature`, so any name without an arm of its own
    /// ends up there. `Make` is a delegate so that the feature is constructed after its shader has
    /// been provided, as in the other branches.
    /// </summary>
    private static (string ShaderName, FeatureToggle.Name Slot, Func<RendererFeature> Make) ScreenCopy(string effect) => effect switch
    {
        nameof(RadialBlurFeature) => (RadialBlurFeature.ShaderName, FeatureToggle.Name.径向模糊, () => new RadialBlurFeature()),
        nameof(RgbSplitFeature) => (RgbSplitFeature.ShaderName, FeatureToggle.Name.Rgb分离, () => new RgbSplitFeature()),
        nameof(ScreenNoiseFeature) => (ScreenNoiseFeature.ShaderName, FeatureToggle.Name.屏幕噪点, () => new ScreenNoiseFeature()),
        _ => (ScreenBlackWhiteFeature.ShaderName, FeatureToggle.Name.屏幕黑白, () => new ScreenBlackWhiteFeature()),
    };
}
