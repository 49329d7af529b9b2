/*
 * Tests BloomFeature by rendering frames on a recording rig and reading the draws, copies and
 * texture sizes. The effect copies the camera picture, shrinks it through a chain of down levels,
 * adds them back together on the way up and composites the result in shader pass 3. The tests
 * cover the level arithmetic, the order and size of the chain, the settings passed to the
 * material, the choice of cameras and a shader that arrives late.
 */
using Engine.Core;
using Engine.Rendering;

namespace Client.Tests.Rendering.Features;

public sealed class BloomTests : IDisposable
{
    private FeatureRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Replaces the default rig with one of the wanted size, disposing the old one first. The
    /// shader gets 4 passes, as the draws use passes 0 to 3.
    /// </summary>
    private BloomFeature Bloom(int width, int height)
    {
        rig.Dispose();
        rig = new FeatureRig(width, height);
        rig.Provide(BloomFeature.ShaderName, 4);
        return rig.Add(new BloomFeature());
    }

    /// <summary>
    /// The rows fit v = log2(longer side) + scattering - 11, with scattering capped at 10. Levels
    /// are the whole part of v held to 1..6, and spread is 0.5 + v - levels but at least 0.5. For
    /// 1280 and 7, v = 10.322 + 7 - 11 = 6.322, giving 6 levels and 0.822; for 12 the cap makes v
    /// 9.322, giving 6 levels and 3.822.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 7f, 1, 0.5f)]
    [InlineData(1280, 720, 7f, 6, 0.822f)]
    [InlineData(1920, 1080, 7f, 6, 1.407f)]
    [InlineData(1280, 720, 0.5f, 1, 0.5f)]
    [InlineData(1280, 720, 1f, 1, 0.5f)]
    [InlineData(1280, 720, 12f, 6, 3.822f)]
    [InlineData(8192, 8192, 10f, 6, 6.5f)]
    public void The_level_count_and_spread_follow_the_size_and_the_clamped_scattering(int width, int height, float scattering, int levels, float spread)
    {
        var bloom = Bloom(width, height);
        bloom.settings.scattering = scattering;

        rig.Frame();

        Assert.Equal(levels, bloom.scriptablePass!.bloomCount);
        Assert.Equal(spread, bloom.scriptablePass.bloomUpsampleSpread, 0.001f);
        // No pooled texture may still be on loan after the frame.
        Assert.Equal(0, rig.System.Textures.Lent);
    }

    [Fact]
    public void A_1920_by_1080_camera_builds_the_pyramid_and_draws_it_in_pass_order()
    {
        Bloom(1920, 1080);

        rig.Frame();

        var draws = rig.DrawsOf(BloomFeature.ShaderName);
        // Indices used below: 0 is the pre-sample, 1 to 6 go down, 7 to 12 go up and 13 is the
        // composite.
        Assert.Equal(
            new[] { "PreSample:0", "DownSample1:1", "DownSample2:1", "DownSample3:1", "DownSample4:1", "DownSample5:1", "DownSample6:1",
                "UpSample5:2", "UpSample4:2", "UpSample3:2", "UpSample2:2", "UpSample1:2", "UpSample0:2", "_CameraColorAttachment:3" },
            draws.Select(d => d.Target + ":" + d.Pass));
        var sizes = rig.Sizes();
        Assert.Equal((960, 540), sizes["PreSample"]);
        // Halving rounds down: 960 / 64 = 15 and 540 / 64 = 8.4, which becomes 8.
        Assert.Equal((15, 8), sizes["DownSample6"]);
        // Up sizes double from the smallest level, so six doublings of 15 x 8 give 960 x 512, not
        // the 540 of the pre-sample.
        Assert.Equal((960, 512), sizes["UpSample0"]);
        Assert.Equal((1920, 1080), sizes["_BloomSourceCopyTex"]);
        // The composite writes to the camera attachment, so it has to read the unbloomed picture
        // from a copy taken beforehand.
        Assert.Equal(new RecordedCopy("_BloomSourceCopyTex", "_CameraColorAttachment"), rig.Recorder.Ops.OfType<RecordedCopy>().First());

        // Each up step reads the next larger down level as the higher mip; the last one the pre-sample.
        Assert.Equal("DownSample5", ((RenderTexture)draws[7].TextureOf("_HigherMipBloomTex")!).Name);
        Assert.Equal("PreSample", ((RenderTexture)draws[12].TextureOf("_HigherMipBloomTex")!).Name);
        Assert.Equal("UpSample0", ((RenderTexture)draws[13].TextureOf("_MainTex")!).Name);
        Assert.Equal("_BloomSourceCopyTex", ((RenderTexture)draws[13].TextureOf("_BloomSourceCopyTex")!).Name);
        Assert.Equal(0, rig.System.Textures.Lent);
    }

    [Fact]
    public void A_2_by_2_camera_still_makes_one_level_and_an_up_slot_of_2_by_2()
    {
        Bloom(2, 2);
        rig.Frame();
        Assert.Equal((2, 2), rig.Sizes()["UpSample0"]);
        // The down level stays at 1 x 1 instead of shrinking to nothing, and doubling it gives the
        // 2 x 2 up slot.
        Assert.Equal((1, 1), rig.Sizes()["DownSample1"]);
    }

    [Fact]
    public void The_settings_reach_the_material_and_the_globals()
    {
        var bloom = Bloom(320, 180);
        bloom.settings.enableAce = true;
        bloom.settings.aceExposure = 2f;
        bloom.settings.bloomThreshold = 0.8f;
        bloom.settings.bloomIntensity = 3f;

        rig.Frame();

        var composite = rig.DrawsOf(BloomFeature.ShaderName).Last();
        Assert.True(composite.HasKeyword("_ACEMAP"));
        Assert.Equal(2f, composite.Float("_AceExposure"));
        Assert.Equal(new System.Numerics.Vector4(0.8f, 10, 0, 0), composite.Values["_BloomThreshold"].Vector);
        Assert.Equal(3f, composite.Float("_BloomIntensity"));
        Assert.Equal(bloom.scriptablePass!.bloomUpsampleSpread, composite.Float("_BloomSpread"));

        bloom.settings.enableAce = false;
        rig.Frame();
        // The same feature renders again, so the keyword set in the first frame has to be switched
        // off.
        Assert.False(rig.DrawsOf(BloomFeature.ShaderName).Last().HasKeyword("_ACEMAP"));
    }

    /// <summary>
    /// With no camera marked as UI both get bloom. Once one is marked, UseUIBloom decides whether
    /// bloom goes to the UI camera or to the game camera.
    /// </summary>
    [Theory]
    [InlineData(false, true, new[] { "game", "ui" })]
    [InlineData(true, true, new[] { "ui" })]
    [InlineData(true, false, new[] { "game" })]
    public void The_ui_camera_rule_picks_the_cameras_that_get_bloom(bool withUiCamera, bool useUiBloom, string[] expected)
    {
        Bloom(320, 180);
        var ui = rig.Pipeline.AddCamera("ui", depth: 5);
        // Separate targets let the final copies tell which camera was bloomed.
        ui.TargetTexture = new RenderTexture(new RenderTextureDescriptor(64, 64), "ui target");
        rig.Camera.TargetTexture = new RenderTexture(new RenderTextureDescriptor(64, 64), "game target");
        ui.Data!.m_IsUICamera = withUiCamera;
        BloomFeature.UseUIBloom = useUiBloom;

        rig.Frame();

        // Each camera's intermediate target is copied into its own texture at the end of its render.
        var bloomedInto = new List<string>();
        // Set by a composite draw and used up by the next copy out of the camera attachment.
        // Bloom's own source copy also reads that attachment, but it comes before the composite,
        // while the flag is still false, so it is not counted.
        var composited = false;
        foreach (var op in rig.Recorder.Ops)
        {
            if (op is RecordedDraw { Shader: BloomFeature.ShaderName, Pass: 3 })
            {
                composited = true;
            }
            else if (op is RecordedCopy { Source: "_CameraColorAttachment" } copy && composited)
            {
                bloomedInto.Add(copy.Target);
                composited = false;
            }
        }

        Assert.Equal(expected.Select(name => name + " target"), bloomedInto);
        // UseUIBloom is static and would carry over into other tests.
        BloomFeature.UseUIBloom = true;
    }

    [Fact]
    public void A_missing_shader_adds_nothing_and_is_looked_up_again_next_frame()
    {
        rig.Add(new BloomFeature());
        rig.Frame();
        Assert.Empty(rig.DrawsOf(BloomFeature.ShaderName));

        // The feature is not added again, so the draws in the next frame come from a fresh lookup
        // by the same instance.
        rig.Provide(BloomFeature.ShaderName, 4);
        rig.Frame();
        Assert.NotEmpty(rig.DrawsOf(BloomFeature.ShaderName));
    }
}
