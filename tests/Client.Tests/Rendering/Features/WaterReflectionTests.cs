/*
 * Checks the water reflection: its texture size, what is drawn into it and in which order, the
 * texture left bound for water shaders, and the mirror matrix itself. Tests that render call
 * `Water` for a fresh rig with the feature and its toggle, adjust the toggle, run a frame and
 * inspect the recorded operations. The matrix test needs no frame and calls the feature's static
 * maths directly.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Client.Tests.Rendering.Features;

public sealed class WaterReflectionTests : IDisposable
{
    private FeatureRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Call this before adding objects or reading `rig`: it disposes the current rig and puts a new
    /// one in its place, so earlier objects would not be in the rendered scene.
    /// </summary>
    private FeatureToggle Water(int width = 320, int height = 180)
    {
        rig.Dispose();
        rig = new FeatureRig(width, height);
        rig.Add(new WaterReflectionFeature());
        return rig.Toggle(FeatureToggle.Name.水面反射);
    }

    /// <summary>
    /// The larger of the toggle's divisor and a minimum set by quality wins: 1 for High, 2 for
    /// Middle and 3 for Low. Full resolution at Middle therefore gives 1920 / 2 = 960, and half
    /// resolution at Low gives 1920 / 3 = 640.
    /// </summary>
    [Theory]
    [InlineData(Quality.High, FeatureToggle.ResolutionMulltiplier.减半, 960, 540)]
    [InlineData(Quality.Middle, FeatureToggle.ResolutionMulltiplier.减半, 960, 540)]
    [InlineData(Quality.Low, FeatureToggle.ResolutionMulltiplier.减半, 640, 360)]
    [InlineData(Quality.Middle, FeatureToggle.ResolutionMulltiplier.高清, 960, 540)]
    [InlineData(Quality.High, FeatureToggle.ResolutionMulltiplier.高清, 1920, 1080)]
    [InlineData(Quality.High, FeatureToggle.ResolutionMulltiplier.四分之一, 480, 270)]
    public void The_reflection_size_follows_the_divisor_and_the_quality_floor(Quality quality, FeatureToggle.ResolutionMulltiplier divisor, int width, int height)
    {
        var toggle = Water(1920, 1080);
        toggle.waterReflectionResolutionScale = divisor;
        PipelineConfigExtension.quality = quality;

        rig.Frame(1);

        Assert.Equal((width, height), rig.Sizes()[WaterReflectionFeature.RenderReflectionObjectPass.cameraReflectionTexture]);
        Assert.Equal(0, rig.System.Textures.Lent);
    }

    [Fact]
    public void Only_the_layers_of_the_mask_are_drawn_mirrored_into_a_texture_cleared_to_the_sky_colour_before_the_opaque_objects()
    {
        var toggle = Water();
        toggle.waterReflectionSkyColor = new Engine.Graphics.Color(0.2f, 0.3f, 0.4f, 1);
        // Bit 3 selects layer 3, so the tree qualifies and the rock on layer 0 does not; the
        // `Single` on the draws below fails if the rock slips in.
        toggle.waterReflectionLayerMask = 1 << 3;
        rig.Object("tree", 3, "Forward");
        rig.Object("rock", 0, "Forward");

        rig.Frame(1);

        var reflection = WaterReflectionFeature.RenderReflectionObjectPass.cameraReflectionTexture;
        var into = rig.Recorder.Ops.Where(op => op.Target == reflection).ToList();
        Assert.Equal(toggle.waterReflectionSkyColor, into.OfType<RecordedClear>().Single().Background);
        var mirrored = into.OfType<RecordedDraw>().Single();
        Assert.Equal("tree", mirrored.Label);
        // A view matrix equal to the camera's would mean the tree was drawn unmirrored.
        Assert.NotEqual(rig.Camera.ViewMatrix, mirrored.View);
        var firstOnCamera = rig.Recorder.Ops.OfType<RecordedDraw>().First(d => d.Target != reflection);
        Assert.True(rig.Recorder.Ops.ToList().IndexOf(mirrored) < rig.Recorder.Ops.ToList().IndexOf(firstOnCamera));
        Assert.Equal(Layers.IndexOf("Water"), toggle.Owner.Layer);
    }

    /// <summary>
    /// Mirroring reverses the winding of triangles, so culling must be inverted for the reflected
    /// draws. Left inverted, it would make the camera's own draws show back faces, hence the check
    /// for one swap on, one swap off, and the mirrored draw between them.
    /// </summary>
    [Fact]
    public void The_mirrored_draws_run_with_the_culling_swapped_and_the_culling_is_normal_again_before_the_camera_draws()
    {
        var toggle = Water();
        toggle.waterReflectionLayerMask = 1 << 3;
        rig.Object("tree", 3, "Forward");

        rig.Frame(1);

        var reflection = WaterReflectionFeature.RenderReflectionObjectPass.cameraReflectionTexture;
        var ops = rig.Recorder.Ops.ToList();
        var swaps = ops.OfType<RecordedCullingInverted>().ToList();
        Assert.Equal(new[] { true, false }, swaps.Select(static s => s.Inverted));
        var mirrored = ops.OfType<RecordedDraw>().Single(d => d.Target == reflection);
        Assert.InRange(ops.IndexOf(mirrored), ops.IndexOf(swaps[0]), ops.IndexOf(swaps[1]));
        Assert.True(mirrored.CullingInverted);
        Assert.All(ops.OfType<RecordedDraw>().Where(d => d.Target != reflection), static d => Assert.False(d.CullingInverted));
    }

    [Fact]
    public void An_empty_layer_mask_leaves_only_the_clear_colour()
    {
        // The layer mask is left as the toggle has it initially, with no layer selected, so the
        // tree on layer 3 stays out of the reflection.
        Water();
        rig.Object("tree", 3, "Forward");
        rig.Frame(1);
        Assert.DoesNotContain(rig.Recorder.Ops.OfType<RecordedDraw>(), d => d.Target == WaterReflectionFeature.RenderReflectionObjectPass.cameraReflectionTexture);
    }

    [Fact]
    public void Without_a_toggle_and_after_each_camera_the_water_shaders_see_the_neutral_texture()
    {
        var toggle = Water();
        var water = rig.Object("water", 0, "Forward");
        rig.Frame(1);
        // Read after the frame has ended, this shows that the reflection does not stay bound once
        // the camera is done, even with the toggle on.
        Assert.Same(WaterReflectionFeature.Neutral, Global());

        toggle.Enabled = false;
        rig.Frame(1);
        // Here the texture is read from the recorded draw, which shows what the water saw while
        // rendering and not what was bound afterwards.
        Assert.Same(WaterReflectionFeature.Neutral, rig.Recorder.Draws.Single(d => d.Label == water.Owner.Name).TextureOf("_WaterReflectionTex"));
    }

    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(0, -1, 0)]
    [InlineData(0.6f, 0.8f, 0)]
    public void The_mirror_maps_a_point_above_the_plane_to_its_image_and_leaves_the_offset_plane_in_place(float nx, float ny, float nz)
    {
        var n = Vector3.Normalize(new Vector3(nx, ny, nz));
        var p = new Vector3(1, 2, 3);
        var plane = WaterReflectionFeature.PlaneOf(p, n, 0.01f);
        var mirror = WaterReflectionFeature.CaculateReflectMatrix(n, plane.W);

        // The plane passes 0.01 along the normal from `p`. For the normal (0, 1, 0) that is the
        // point (1, 2.01, 3), which must map to itself, while (1, 4.01, 3), two units above, must
        // map to (1, 0.01, 3).
        var onPlane = p + (0.01f * n);
        Assert.Equal(onPlane, Apply(mirror, onPlane), new VectorTolerance());
        var above = onPlane + (2 * n);
        Assert.Equal(onPlane - (2 * n), Apply(mirror, above), new VectorTolerance());
    }

    /// <summary>
    /// Gives null when the global was not set, which fails the `Same` check.
    /// </summary>
    private object? Global() => rig.System.Globals.Values.TryGet(WaterReflectionFeature.ReflectionTextureId, out var value) ? value.Texture : null;

    private static Vector3 Apply(Matrix4x4 columnMatrix, Vector3 point)
    {
        // The fourth component is 1 so that the matrix's translation, which holds the plane's
        // offset, takes effect.
        var v = WaterReflectionFeature.Column(columnMatrix, new Vector4(point, 1));
        return new Vector3(v.X, v.Y, v.Z);
    }

    private sealed class VectorTolerance : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) < 1e-4f;

        /// <summary>
        /// Vectors that count as equal within the tolerance may differ in their bits, so a constant
        /// hash keeps equality and hash consistent.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
