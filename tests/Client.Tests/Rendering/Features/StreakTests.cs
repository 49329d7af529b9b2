/*
 * Checks the streak effect's image pyramid by running frames through a rig and reading back the
 * recorded sizes, targets, shader passes and textures. `Streak` builds a rig of the wanted camera
 * size with the effect switched on, so each test calls it first and uses `rig` afterwards.
 * Expected widths and draw order are literals, so a change to the pyramid's depth or texture names
 * has to be carried into them.
 */
using Engine.Rendering;

namespace Client.Tests.Rendering.Features;

public sealed class StreakTests : IDisposable
{
    private FeatureRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The camera size goes in through the rig's constructor, so a new size needs a new rig;
    /// objects taken from the previous one are stale after this call.
    /// </summary>
    private FeatureToggle Streak(int width, int height)
    {
        rig.Dispose();
        rig = new FeatureRig(width, height);
        rig.Provide(StreakFeature.ShaderName, 4);
        rig.Add(new StreakFeature());
        return rig.Toggle(FeatureToggle.Name.横向高亮);
    }

    [Theory]
    [InlineData(1920, 1080, new[] { 960, 480, 240, 120, 60 }, new[] { 1920, 960, 480, 240, 120 })]
    [InlineData(64, 64, new[] { 32, 16, 8, 4 }, new[] { 32, 16, 8, 4 })]
    [InlineData(6, 64, new int[0], new int[0])]
    public void The_pyramid_halves_only_the_width_at_half_height(int width, int height, int[] downWidths, int[] upWidths)
    {
        Streak(width, height);

        rig.Frame(2);

        var sizes = rig.Sizes();
        Assert.Equal((width, height / 2), sizes["StreakFeaturePreSampleTex"]);
        // For 1920x1080 the pre-sample is 1920x540 and the widths halve from 960 to 60. In the 6
        // wide row `Range` yields nothing, so no level is looked up.
        Assert.Equal(downWidths, Enumerable.Range(1, downWidths.Length).Select(i => sizes["downSample" + i].Width));
        Assert.Equal(upWidths, Enumerable.Range(0, upWidths.Length).Select(i => sizes["upSample" + i].Width));
        Assert.All(sizes.Where(s => s.Key.StartsWith("upSample", StringComparison.Ordinal)), s => Assert.Equal(height / 2, s.Value.Height));
        Assert.Equal(0, rig.System.Textures.Lent);
    }

    [Fact]
    public void A_narrow_camera_draws_the_pre_sample_straight_back_with_the_last_pass()
    {
        Streak(6, 64);
        rig.Frame(2);
        var draws = rig.DrawsOf(StreakFeature.ShaderName);
        Assert.Equal(new[] { "StreakFeaturePreSampleTex:0", "_CameraColorAttachment:3" }, draws.Select(d => d.Target + ":" + d.Pass));
        Assert.Equal("StreakFeaturePreSampleTex", ((RenderTexture)draws[1].TextureOf("_MainTex")!).Name);
    }

    [Fact]
    public void The_toggle_values_reach_the_material_and_every_up_step_sees_the_next_larger_level()
    {
        var toggle = Streak(64, 64);
        toggle.streakIntensity = 2f;
        rig.Frame(2);

        var draws = rig.DrawsOf(StreakFeature.ShaderName);
        Assert.Equal(
            new[] { "StreakFeaturePreSampleTex:0", "downSample1:1", "downSample2:1", "downSample3:1", "downSample4:1", "upSample3:2", "upSample2:2", "upSample1:2", "upSample0:2", "_CameraColorAttachment:3" },
            draws.Select(d => d.Target + ":" + d.Pass));
        // `draws[5]` fills upSample3 and reads downSample3, both 8 wide; `draws[8]` fills
        // upSample0, whose equal in width is the pre-sample.
        Assert.Equal("downSample3", ((RenderTexture)draws[5].TextureOf("_HighTexture")!).Name);
        Assert.Equal("StreakFeaturePreSampleTex", ((RenderTexture)draws[8].TextureOf("_HighTexture")!).Name);
        Assert.Equal("_SourceTexture", ((RenderTexture)draws[9].TextureOf("_SourceTexture")!).Name);
        Assert.Equal((2f, 0.9f), (draws[0].Float("_Intensity"), draws[0].Float("_Threshold")));
    }
}
