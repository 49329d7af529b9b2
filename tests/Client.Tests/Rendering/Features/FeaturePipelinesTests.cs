/*
 * Runs the built pipeline with a toggle for every slot and checks the order in which the effects
 * first draw. FeatureRig supplies shaders made in code, so only the features and their order come
 * from the build.
 */
using Engine.Bundles;
using Engine.Rendering;

namespace Client.Tests.Rendering.Features;

public sealed class FeaturePipelinesTests : IDisposable
{
    private readonly FeatureRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    public void With_every_effect_on_the_passes_run_in_the_asset_order_and_give_every_temporary_back(int qualityLevel)
    {
        rig.UseBuiltPipeline(qualityLevel);
        foreach (var (shader, passes) in new[]
        {
            (Scene3DDarkFeature.ShaderName, 1), (StreakFeature.ShaderName, 4), (BloomFeature.ShaderName, 4), (BattleActorHighLightFeature.ShaderName, 1),
            (BlurPass.ShaderName, 5), (RadialBlurFeature.ShaderName, 1), (RgbSplitFeature.ShaderName, 1), (ScreenBlackWhiteFeature.ShaderName, 1),
            (ScreenNoiseFeature.ShaderName, 1), (SceneSwitchFeature.ShaderName, 1),
        })
        {
            rig.Provide(shader, passes);
        }

        foreach (var slot in Enum.GetValues<FeatureToggle.Name>())
        {
            var toggle = rig.Toggle(slot);
            // This slot needs a material as well as an open toggle; without one it queues nothing
            // and "Game/Overlay" would be missing from the order.
            if (slot == FeatureToggle.Name.全屏效果)
            {
                toggle.drawFullscreenMat = new Material(rig.Provide("Game/Overlay"), "overlay");
                toggle.drawFullscreenMatMainTexName = "_MainTex";
            }
        }

        rig.Frame(1);
        // The first of the next two frames takes the photograph and the second draws the blend, so
        // the transition appears in the frame that is read.
        SceneSwitchFeature.Switch(null, 1f, false, null, null, null, null, null);
        rig.Frame(2);

        // Distinct keeps the first place of each shader, so an effect with several draws counts
        // once. Names ending in " shader" are those FeatureRig gives to scene objects.
        var firstDraws = rig.Recorder.Draws.Select(d => d.Shader).Where(s => !s.EndsWith(" shader", StringComparison.Ordinal)).Distinct().ToList();
        var expected = new List<string>
        {
            Scene3DDarkFeature.ShaderName, BattleActorHighLightFeature.ShaderName, BloomFeature.ShaderName, StreakFeature.ShaderName, "Game/Overlay", BlurPass.ShaderName,
            RadialBlurFeature.ShaderName, RgbSplitFeature.ShaderName, ScreenBlackWhiteFeature.ShaderName, ScreenNoiseFeature.ShaderName, SceneSwitchFeature.ShaderName,
        };
        Assert.Equal(expected, firstDraws);
        Assert.Contains(rig.Recorder.Ops, op => op.Target == "_GrabbedTexture");
        Assert.Contains(rig.Recorder.Ops, op => op.Target == "_ActorDepthTexture");
        Assert.Contains(rig.Recorder.Ops, op => op.Target == "_WaterReflectionTex");
        Assert.Equal(0, rig.System.Textures.Lent);
    }
}
