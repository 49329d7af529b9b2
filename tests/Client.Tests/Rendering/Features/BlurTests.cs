/*
 * Checks the plain blur and the UI blur by stepping frames on a FeatureRig and reading the
 * recorded draws, targets and shader values back. BlurTests builds a fresh rig of the wanted size
 * through Blur, changes the toggle it returns and then runs frames, while UIBlurTests shares one
 * set-up made in its constructor. The recorder answers for the last frame, so a toggle must be set
 * before the final Frame call.
 */
using Engine.Rendering;

namespace Client.Tests.Rendering.Features;

public sealed class BlurTests : IDisposable
{
    private FeatureRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The old rig is disposed before the new one is built, since disposing clears the shared layer
    /// names and would otherwise wipe those the new rig has just defined. Five passes give the
    /// shader the indices 0 to 4.
    /// </summary>
    private FeatureToggle Blur(int width = 320, int height = 180)
    {
        rig.Dispose();
        rig = new FeatureRig(width, height);
        rig.Provide(BlurPass.ShaderName, 5);
        rig.Add(new BlurFeature());
        return rig.Toggle(FeatureToggle.Name.普通模糊);
    }

    [Fact]
    public void The_blur_reduces_blurs_twice_each_way_and_writes_back_in_pass_order()
    {
        var toggle = Blur();
        toggle.blurColor = new Engine.Graphics.Color(1, 0.5f, 0.25f, 1);
        toggle.blurXStrength = 2.5f;
        toggle.blurYStrength = 5f;

        rig.Frame(2);

        var draws = rig.DrawsOf(BlurPass.ShaderName);
        Assert.Equal(
            new[] { "_BlurredRT:0", "_TemporaryRT:1", "_BlurredRT:2", "_TemporaryRT:1", "_BlurredRT:2", "_CameraColorAttachment:3" },
            draws.Select(d => d.Target + ":" + d.Pass));
        Assert.Equal(new System.Numerics.Vector4(2.5f, 5f, 0, 0), draws[1].Values["_BlurParameter"].Vector);
        Assert.Equal(toggle.blurColor, draws[5].Values["_FinalColor"].Color);
        Assert.Equal(1f, draws[5].Float("_AlphaScale"));
        // No mask on the toggle: white, so the blur covers the whole picture.
        Assert.Same(NeutralTextures.White, draws[5].TextureOf("_Mask"));
        var sizes = rig.Sizes();
        Assert.Equal((160, 90), sizes["_BlurredRT"]);
        // The strengths 2.5 and 5 give shifts of 2 and 3, so 320 >> 2 is 80 wide and 180 >> 3 is
        // 22 high, the half pixel dropped.
        Assert.Equal((320 >> 2, 180 >> 3), sizes["_TemporaryRT"]);
        Assert.Equal(0, rig.System.Textures.Lent);
    }

    /// <summary>
    /// The growth has an end: 1, 2.5 and 5 give 1, 2 and 3, while 80 gives 1 again, the same as 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1)]
    [InlineData(2.5f, 2)]
    [InlineData(5f, 3)]
    [InlineData(0f, 1)]
    [InlineData(80f, 1)]
    public void The_second_target_shrinks_by_a_shift_that_grows_with_the_strength(float strength, int shift) =>
        Assert.Equal(shift, BlurPass.ShiftFor(strength));

    /// <summary>
    /// Both strengths must be under 0.001 to skip the blur; with x at 0 and y at 1 all six draws
    /// are made, the horizontal ones included.
    /// </summary>
    [Theory]
    [InlineData(0.0005f, 0.0009f, 0)]
    [InlineData(0f, 1f, 6)]
    public void Strengths_below_a_thousandth_both_ways_draw_nothing(float x, float y, int draws)
    {
        var toggle = Blur();
        toggle.blurXStrength = x;
        toggle.blurYStrength = y;
        rig.Frame(2);
        Assert.Equal(draws, rig.DrawsOf(BlurPass.ShaderName).Count);
    }

    /// <summary>
    /// Half of 20 is 10, so the expected 16 comes from a lower limit and not from the halving.
    /// </summary>
    [Fact]
    public void A_small_screen_keeps_both_targets_at_16_pixels()
    {
        Blur(20, 20);
        rig.Frame(2);
        Assert.Equal((16, 16), rig.Sizes()["_BlurredRT"]);
        Assert.Equal((16, 16), rig.Sizes()["_TemporaryRT"]);
    }

    [Fact]
    public void With_its_slot_closed_the_blur_adds_nothing()
    {
        var toggle = Blur();
        toggle.enableName = FeatureToggle.Name.UI模糊;
        rig.Frame(2);
        Assert.Empty(rig.DrawsOf(BlurPass.ShaderName));
    }
}

public sealed class UIBlurTests : IDisposable
{
    private readonly FeatureRig rig = new();
    private readonly UIBlurFeature feature;
    private readonly FeatureToggle toggle;

    public UIBlurTests()
    {
        rig.Provide(BlurPass.ShaderName, 5);
        feature = rig.Add(new UIBlurFeature());
        toggle = rig.Toggle(FeatureToggle.Name.UI模糊);
        rig.Object("window", 13, "Unlit");
        rig.Object("scene", 0, "Unlit");
    }

    public void Dispose() => rig.Dispose();

    [Fact]
    public void On_middle_quality_the_scene_is_blurred_and_the_UIBlur_layer_drawn_sharp_after_it()
    {
        PipelineConfigExtension.quality = Quality.Middle;
        rig.Frame(2);

        var afterBlur = rig.Recorder.Draws.SkipWhile(d => d.Shader != BlurPass.ShaderName).ToList();
        Assert.Equal(6, afterBlur.Count(d => d.Shader == BlurPass.ShaderName));
        Assert.Equal("window shader", afterBlur.Last().Shader);
    }

    [Fact]
    public void On_low_quality_a_veil_of_the_low_colour_replaces_the_blur_and_the_layer_comes_after()
    {
        PipelineConfigExtension.quality = Quality.Low;
        toggle.uiBlurLowColor = new Engine.Graphics.Color(0.1f, 0.2f, 0.3f, 0.5f);
        rig.Frame(2);

        var blurDraws = rig.DrawsOf(BlurPass.ShaderName);
        var veil = Assert.Single(blurDraws);
        Assert.Equal(UIBlurFeature.TopPass.VeilPass, veil.Pass);
        Assert.Equal(toggle.uiBlurLowColor, veil.Values["_MaskColor"].Color);
        Assert.Equal(System.Numerics.Matrix4x4.Identity, veil.Projection);
        var draws = rig.Recorder.Draws.ToList();
        Assert.Equal("window shader", draws[draws.IndexOf(veil) + 1].Shader);
    }

    [Fact]
    public void The_blur_fades_in_over_a_fifth_of_a_second_and_restarts_after_a_closed_frame()
    {
        var seen = new List<float>();
        // One value is taken at the end of each frame: entries 0 to 3 from the open frames, entry
        // 4 from the closed one, and 5 and 6 after reopening, hence Skip(5).
        rig.System.EndFrameRendering += _ => seen.Add(toggle.blurAlphaScale);

        rig.Frame(4);
        toggle.Enabled = false;
        rig.Frame(1);
        toggle.Enabled = true;
        rig.Frame(2);

        var step = rig.World.Time.UnscaledDeltaTime * 5f;
        Assert.InRange(step, 0.001f, 0.5f);
        Assert.Equal(new[] { 0f, step, 2 * step, 3 * step }, seen.Take(4).ToArray(), new ToleranceComparer());
        Assert.Equal(new[] { 0f, step }, seen.Skip(5).ToArray(), new ToleranceComparer());
    }
}

internal sealed class ToleranceComparer : IEqualityComparer<float>
{
    public bool Equals(float x, float y) => Math.Abs(x - y) < 1e-4f;

    /// <summary>
    /// Values within the tolerance count as equal, so they must share a hash, which a constant
    /// guarantees.
    /// </summary>
    public int GetHashCode(float obj) => 0;
}
