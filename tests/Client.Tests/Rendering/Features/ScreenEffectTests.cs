/*
 * Tests the four effects that copy the camera image and draw it back through their own material:
 * radial blur, RGB split, noise and black and white. The theories take their cases from Effects
 * and Masks, and Make and ShaderOf turn a case's feature name into the feature and its shader.
 * Single tests then check the values sent to the shaders. A test provides the shader, adds the
 * feature, opens its slot and reads the last frame.
 */
using System.Numerics;
using Engine.Rendering;

namespace Client.Tests.Rendering.Features;

public sealed class ScreenEffectTests : IDisposable
{
    private readonly FeatureRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Each row holds the feature, its slot, the name of its copy and the passes it draws. Black
    /// and white uses the same copy name as the radial blur, so that name alone doesn't tell the
    /// two apart.
    /// </summary>
    public static TheoryData<string, FeatureToggle.Name, string, int[]> Effects => new()
    {
        { nameof(RadialBlurFeature), FeatureToggle.Name.径向模糊, "_RadialBlurFeatureSrcCopy", new[] { 0 } },
        { nameof(RgbSplitFeature), FeatureToggle.Name.Rgb分离, "_RgbSplitFeatureSrcCopy", new[] { 0, 1 } },
        { nameof(ScreenNoiseFeature), FeatureToggle.Name.屏幕噪点, "_ScreenNoiseFeatureSrcCopy", new[] { 0 } },
        { nameof(ScreenBlackWhiteFeature), FeatureToggle.Name.屏幕黑白, "_RadialBlurFeatureSrcCopy", new[] { 0, 1 } },
    };

    /// <summary>
    /// Names not listed fall through to black and white, here and in ShaderOf. A new effect in the
    /// tables needs an arm in both, or it would be tested as that one.
    /// </summary>
    private static ScreenCopyFeature Make(string name) => name switch
    {
        nameof(RadialBlurFeature) => new RadialBlurFeature(),
        nameof(RgbSplitFeature) => new RgbSplitFeature(),
        nameof(ScreenNoiseFeature) => new ScreenNoiseFeature(),
        _ => new ScreenBlackWhiteFeature(),
    };

    private static string ShaderOf(string name) => name switch
    {
        nameof(RadialBlurFeature) => RadialBlurFeature.ShaderName,
        nameof(RgbSplitFeature) => RgbSplitFeature.ShaderName,
        nameof(ScreenNoiseFeature) => ScreenNoiseFeature.ShaderName,
        _ => ScreenBlackWhiteFeature.ShaderName,
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void An_open_slot_copies_the_image_after_post_processing_and_draws_it_back_through_the_material(string feature, FeatureToggle.Name slot, string copy, int[] passes)
    {
        // Two passes are given to every effect, so a row that expects only pass 0 also shows that
        // the second is left alone.
        rig.Provide(ShaderOf(feature), 2);
        rig.Add(Make(feature));
        rig.Toggle(slot);

        rig.Frame(2);

        var draws = rig.DrawsOf(ShaderOf(feature));
        Assert.Equal(passes, draws.Select(d => d.Pass));
        Assert.All(draws, d => Assert.Equal("_CameraColorAttachment", d.Target));
        Assert.All(draws, d => Assert.Equal(copy, ((RenderTexture)d.TextureOf("_MainTex")!).Name));
        Assert.Contains(new RecordedCopy(copy, "_CameraColorAttachment"), rig.Recorder.Ops);
        Assert.Equal(0, rig.System.Textures.Lent);
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void A_closed_slot_or_a_missing_shader_draws_nothing(string feature, FeatureToggle.Name slot, string copy, int[] passes)
    {
        _ = (copy, passes);
        rig.Add(Make(feature));
        rig.Toggle(slot);
        rig.Frame(2);
        // The slot is open but no shader exists yet, so the feature must not even make the copy.
        Assert.DoesNotContain(rig.Recorder.Ops, op => op is RecordedCopy c && c.Target == copy);

        // The shader turns up after frames that failed to find it. The next frame must draw, so a
        // failed lookup can't be remembered for good.
        rig.Provide(ShaderOf(feature), 2);
        rig.Frame(1);
        Assert.NotEmpty(rig.DrawsOf(ShaderOf(feature)));
    }

    [Fact]
    public void The_radial_blur_sends_the_toggle_values_and_the_sample_count_as_an_integer_and_draws_also_at_size_0()
    {
        rig.Provide(RadialBlurFeature.ShaderName);
        var feature = rig.Add(new RadialBlurFeature());
        // The curve comes from the feature's own settings, while the count, size and centre come
        // from the toggle.
        feature.setting.curve = 2f;
        var toggle = rig.Toggle(FeatureToggle.Name.径向模糊);
        toggle.radialBlurSamplerCount = 6;
        toggle.radialBlurSize = 0f;
        toggle.radialBlurCenter = new Vector2(0.25f, 0.75f);

        rig.Frame(2);

        var draw = Assert.Single(rig.DrawsOf(RadialBlurFeature.ShaderName));
        // The kind is checked along with the value, because a 6 sent as a float wouldn't match an
        // integer uniform in the shader.
        Assert.Equal((ShaderValueKind.Int, 6), (draw.Values["_SamplerCount"].Kind, draw.Values["_SamplerCount"].Int));
        Assert.Equal(0f, draw.Float("_Size"));
        Assert.Equal(new Vector4(0.25f, 0.75f, 0, 0), draw.Values["_Center"].Vector);
        Assert.Equal(2f, draw.Float("_Curve"));
    }

    [Fact]
    public void Black_and_white_after_the_radial_blur_takes_and_gives_back_the_shared_copy_name_in_turn()
    {
        rig.Provide(RadialBlurFeature.ShaderName);
        rig.Provide(ScreenBlackWhiteFeature.ShaderName);
        rig.Add(new RadialBlurFeature());
        rig.Add(new ScreenBlackWhiteFeature());
        rig.Toggle(FeatureToggle.Name.径向模糊);
        var toggle = rig.Toggle(FeatureToggle.Name.屏幕黑白);
        toggle.screenBlackWhiteActorBlack = true;
        toggle.screenBlackWhiteRGBSplit = true;

        rig.Frame(2);

        // Two copies under one name in a single frame work only if the radial blur gives its
        // texture back before black and white takes one; the count of lent textures must end at 0.
        Assert.Equal(2, rig.Recorder.Ops.OfType<RecordedCopy>().Count(c => c.Target == "_RadialBlurFeatureSrcCopy"));
        var blackWhite = Assert.Single(rig.DrawsOf(ScreenBlackWhiteFeature.ShaderName));
        Assert.Equal(1f, blackWhite.Float("_ActorBlack"));
        Assert.True(blackWhite.HasKeyword(ScreenBlackWhiteFeature.RgbSplitKeyword));
        Assert.Equal(0, rig.System.Textures.Lent);

        // Turning the option off must clear the keyword again in the next frame and not leave it
        // from the frame before.
        toggle.screenBlackWhiteRGBSplit = false;
        rig.Frame(1);
        Assert.False(Assert.Single(rig.DrawsOf(ScreenBlackWhiteFeature.ShaderName)).HasKeyword(ScreenBlackWhiteFeature.RgbSplitKeyword));
    }

    [Fact]
    public void Black_and_white_reads_the_actors_from_the_actor_depth_this_camera_drew_and_none_from_an_older_one()
    {
        rig.Provide(ScreenBlackWhiteFeature.ShaderName);
        rig.Add(new GrabPassRuntime.ActorDepth());
        rig.Add(new ScreenBlackWhiteFeature());
        rig.Toggle(FeatureToggle.Name.屏幕黑白).screenBlackWhiteActorBlack = true;

        rig.Frame(1);
        var drawn = Assert.Single(rig.DrawsOf(ScreenBlackWhiteFeature.ShaderName)).TextureOf(GrabPassRuntime.ActorDepth.Pass.depthTextureName);
        Assert.Equal(GrabPassRuntime.ActorDepth.Pass.depthTextureName, Assert.IsType<RenderTexture>(drawn).Name);

        // The depth drawn in the first frame is now out of date. White must be bound in its place,
        // so the effect doesn't cut out actors where they stood a frame ago.
        FeatureToggle.forceCloseActorDepth = true;
        rig.Frame(1);
        Assert.Same(NeutralTextures.White, Assert.Single(rig.DrawsOf(ScreenBlackWhiteFeature.ShaderName)).TextureOf(GrabPassRuntime.ActorDepth.Pass.depthTextureName));
    }

    [Fact]
    public void The_screen_effects_send_their_toggle_fields_under_the_shader_names()
    {
        rig.Provide(RgbSplitFeature.ShaderName);
        rig.Provide(ScreenNoiseFeature.ShaderName);
        rig.Add(new RgbSplitFeature());
        rig.Add(new ScreenNoiseFeature());
        var split = rig.Toggle(FeatureToggle.Name.Rgb分离);
        split.rgbSplitScale = 0.2f;
        var noise = rig.Toggle(FeatureToggle.Name.屏幕噪点);
        noise.screenNoiseMaskScale = new Vector2(2, 3);

        rig.Frame(2);

        Assert.Equal(0.2f, rig.DrawsOf(RgbSplitFeature.ShaderName)[0].Float("_Scale"));
        // The weight isn't set by this test, nor is the noise scale of 0.4 below, so both check
        // the default values of the toggle.
        Assert.Equal(new Vector4(0.5f, 0, 0, 0), rig.DrawsOf(RgbSplitFeature.ShaderName)[0].Values["_DislocationWeight"].Vector);
        var noiseDraw = rig.DrawsOf(ScreenNoiseFeature.ShaderName)[0];
        // A two-part value travels as a four-part vector with zeros in the last two places.
        Assert.Equal(new Vector4(2, 3, 0, 0), noiseDraw.Values["_MaskUVScale"].Vector);
        Assert.Equal(0.4f, noiseDraw.Float("_Scale"));
    }

    /// <summary>
    /// Lists the mask textures each effect reads, by their shader names; the radial blur has no
    /// row.
    /// </summary>
    public static TheoryData<string, FeatureToggle.Name, string[]> Masks => new()
    {
        { nameof(RgbSplitFeature), FeatureToggle.Name.Rgb分离, new[] { "_SplitMask", "_DislocationMask" } },
        { nameof(ScreenNoiseFeature), FeatureToggle.Name.屏幕噪点, new[] { "_Mask", "_DirtyMask" } },
        { nameof(ScreenBlackWhiteFeature), FeatureToggle.Name.屏幕黑白, new[] { "_LineNoiseTex" } },
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void A_toggle_without_masks_binds_white_and_one_with_a_mask_binds_it(string feature, FeatureToggle.Name slot, string[] masks)
    {
        rig.Provide(ShaderOf(feature), 2);
        rig.Add(Make(feature));
        var toggle = rig.Toggle(slot);

        rig.Frame(2);
        // A missing mask must be bound as white, not left unbound, so that reading it gives 1
        // everywhere.
        Assert.All(masks, m => Assert.Same(NeutralTextures.White, rig.DrawsOf(ShaderOf(feature))[0].TextureOf(m)));

        // A texture of 2 by 2 pixels at four bytes each takes 16 bytes. The same one goes into the
        // mask fields of all three effects, so one body serves every row; Same then checks the
        // object and not its content.
        var given = new Engine.Bundles.Texture("given mask", 2, 2, new byte[16]);
        (toggle.rgbSplitMask, toggle.rgbSplitDislocationMask, toggle.screenNoiseMask, toggle.screenNoiseDirtyMask, toggle.screenBlackWhiteLineNoiseTex) = (given, given, given, given, given);
        rig.Frame(1);
        Assert.All(masks, m => Assert.Same(given, rig.DrawsOf(ShaderOf(feature))[0].TextureOf(m)));
    }
}
