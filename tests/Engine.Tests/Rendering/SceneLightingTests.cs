/*
 * Checks which lighting, fog and per-renderer values reach the shaders. Each test builds a small
 * scene in the rig, sets values on a renderer or on rig.System.Lighting, steps one frame and reads
 * the recorded draw back through DrawOf. Settings have to be in place before the step, because the
 * assertions read what that frame recorded. xUnit makes a new instance of the class for each test,
 * so rig and shader start fresh each time.
 */
using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Graphics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class SceneLightingTests : IDisposable
{
    private readonly RenderRig rig = new();
    private readonly Shader shader = RenderRig.ShaderWith("Test/Lit", "Forward");

    public void Dispose()
    {
        EngineObject.Destroy(shader);
        rig.Dispose();
    }

    /// <summary>
    /// Single throws unless exactly one draw has the label. The one-pass shader keeps it to one
    /// draw per cube, and a test that steps twice needs Draws to hold the latest frame only.
    /// </summary>
    private RecordedDraw DrawOf(string label) => rig.Draws.Single(d => d.Label == label);

    private static Texture Picture(string name) => new(name, 1, 1, new byte[] { 255, 128, 0, 255 });

    [Fact]
    public void A_renderers_own_values_win_over_its_materials_and_stay_off_its_neighbours()
    {
        rig.AddCamera("cam");
        var material = new Material(shader, "shared");
        material.SetFloat("_Cut", 0.25f);
        var own = rig.AddCube("own", material, Vector3.Zero);
        rig.AddCube("plain", material, new Vector3(2, 0, 0));
        // Both cubes share one material, so a block that wrote through to it would turn the plain
        // cube's 0.25 into 0.75 as well.
        var block = new ShaderPropertyBlock();
        block.Set(ShaderIds.Of("_Cut"), ShaderValue.Of(0.75f));
        own.SetPropertyBlock(block);

        rig.World.StepFrames(1);

        Assert.Equal((0.75f, 0.25f), (DrawOf("own").Float("_Cut"), DrawOf("plain").Float("_Cut")));
    }

    [Fact]
    public void A_light_mapped_renderer_draws_with_its_map_and_scale_offset_and_one_whose_map_was_destroyed_draws_without()
    {
        rig.AddCamera("cam");
        var material = new Material(shader, "ground");
        var first = Picture("lm0");
        var second = Picture("lm1");
        rig.System.Lighting.SetLightMaps(new[] { new LightMapData(first), new LightMapData(second) });
        var mapped = rig.AddCube("mapped", material, Vector3.Zero);
        mapped.LightMapIndex = 1;
        mapped.LightMapScaleOffset = new Vector4(0.5f, 0.5f, 0.25f, 0);
        var outOfRange = rig.AddCube("outOfRange", material, new Vector3(2, 0, 0));
        // Two maps make 0 and 1 the valid indexes; 2 is the first one past the end and must count
        // as no map.
        outOfRange.LightMapIndex = 2;

        rig.World.StepFrames(1);
        var draw = DrawOf("mapped");
        Assert.Same(second, draw.TextureOf("_LightMap"));
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0), draw.Values["_LightMapScaleOffset"].Vector);
        Assert.Equal((1f, 0f), (draw.Float("_LightMapOn"), DrawOf("outOfRange").Float("_LightMapOn")));

        // The renderer still has index 1 after this, so the next frame has to notice for itself
        // that the texture is gone.
        EngineObject.Destroy(second);
        rig.World.StepFrames(1);
        Assert.Equal(0f, DrawOf("mapped").Float("_LightMapOn"));
        Assert.Null(DrawOf("mapped").TextureOf("_LightMap"));
    }

    [Theory]
    [InlineData(false, FogMode.Linear, 0f)]
    [InlineData(true, FogMode.Linear, 1f)]
    [InlineData(true, FogMode.ExponentialSquared, 3f)]
    public void Fog_reaches_the_shaders_with_mode_zero_while_it_is_off(bool on, FogMode mode, float expectedMode)
    {
        rig.AddCamera("cam");
        rig.AddCube("cube", new Material(shader, "m"), Vector3.Zero);
        var lighting = rig.System.Lighting;
        (lighting.Fog, lighting.FogMode, lighting.FogDensity, lighting.FogStartDistance, lighting.FogEndDistance, lighting.FogColor) = (on, mode, 0.05f, 10f, 90f, new Color(0.5f, 0.6f, 0.7f));

        rig.World.StepFrames(1);

        var draw = DrawOf("cube");
        // The vector packs mode, density, start and end in that order. With fog off only the first
        // drops to 0; the distances and density are still passed on.
        Assert.Equal(new Vector4(expectedMode, 0.05f, 10f, 90f), draw.Values["_FogParams"].Vector);
        Assert.Equal(new Color(0.5f, 0.6f, 0.7f), draw.Values["_FogColor"].Color);
    }

    [Theory]
    [InlineData(AmbientMode.Flat, 0.3f)]
    [InlineData(AmbientMode.Trilight, 0.6f)]
    [InlineData(AmbientMode.Skybox, 1.2f)]
    public void The_ambient_colour_follows_the_ambient_mode(AmbientMode mode, float expectedRed)
    {
        rig.AddCamera("cam");
        rig.AddCube("cube", new Material(shader, "m"), Vector3.Zero);
        // Each source gives a different red: Flat takes the ambient light's 0.3, Trilight the sky
        // colour's 0.6, and Skybox the sky colour times the intensity, 0.6 × 2 = 1.2.
        var lighting = rig.System.Lighting;
        (lighting.AmbientMode, lighting.AmbientLight, lighting.AmbientSkyColor, lighting.AmbientIntensity) = (mode, new Color(0.3f, 0, 0), new Color(0.6f, 0, 0), 2f);

        rig.World.StepFrames(1);

        Assert.Equal(expectedRed, DrawOf("cube").Values["_AmbientColor"].Color.R, 3);
    }
}
