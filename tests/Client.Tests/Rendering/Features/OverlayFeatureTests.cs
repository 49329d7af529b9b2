/*
 * Covers the features that lay something over the picture or copy it aside: the full-screen
 * material, the two darkening veils, the screenshot grab and the actor depth. Each test adds its
 * features to a FeatureRig, opens the matching toggle where there is one, steps frames and reads
 * the last frame's operations back. Layers 12 and 14 are Scene3D and ActorTop in the rig, which is
 * how an object is picked out for special drawing. Some switches are static and outlive a rig.
 */
using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Rendering;
using GrabPassRuntime;

namespace Client.Tests.Rendering.Features;

public sealed class DrawFullscreenTests : IDisposable
{
    private readonly FeatureRig rig = new();
    private readonly FeatureToggle toggle;

    public DrawFullscreenTests()
    {
        rig.Add(new DrawFullscreenFeature());
        toggle = rig.Toggle(FeatureToggle.Name.全屏效果);
        // Two passes let the tests see that the feature draws each pass of the material and not
        // just the first.
        toggle.drawFullscreenMat = new Material(rig.Provide("Game/Overlay", 2), "overlay");
    }

    public void Dispose() => rig.Dispose();

    [Fact]
    public void The_copy_goes_to_the_named_property_and_is_the_source_of_every_pass()
    {
        toggle.drawFullscreenMatMainTexName = "_MainTex";
        rig.Frame(2);

        var draws = rig.DrawsOf("Game/Overlay");
        Assert.Equal(new[] { 0, 1 }, draws.Select(d => d.Pass));
        Assert.All(draws, d => Assert.Equal("DrawFullscreenCopy", ((RenderTexture)d.TextureOf("_MainTex")!).Name));
        Assert.All(draws, d => Assert.Equal("_CameraColorAttachment", d.Target));
        Assert.Equal(0, rig.System.Textures.Lent);
    }

    [Fact]
    public void With_no_property_name_the_material_goes_over_the_image_without_a_texture_of_an_earlier_frame()
    {
        // These frames bind a copy to the material first. Without them the null check below would
        // pass even if a texture from an earlier frame stayed bound.
        toggle.drawFullscreenMatMainTexName = "_MainTex";
        rig.Frame(2);
        toggle.drawFullscreenMatMainTexName = string.Empty;
        rig.Frame(1);

        var draws = rig.DrawsOf("Game/Overlay");
        Assert.Equal(2, draws.Count);
        Assert.All(draws, d => Assert.Null(d.TextureOf("_MainTex")));
        Assert.DoesNotContain(rig.Recorder.Ops, op => op is RecordedCopy { Target: "DrawFullscreenCopy" });
    }

    [Fact]
    public void A_toggle_without_a_material_queues_nothing()
    {
        toggle.drawFullscreenMat = null;
        rig.Frame(2);
        Assert.Empty(rig.DrawsOf("Game/Overlay"));
    }

    [Fact]
    public void The_camera_speed_is_distance_over_frame_time_and_0_in_a_paused_frame()
    {
        rig.Frame(2);
        // The two frames before this give the feature an earlier camera position to measure from.
        // A move of 1 unit then gives 1 / seconds, which would be 60 at a sixtieth of a second per
        // frame.
        var seconds = rig.World.Time.DeltaTime;
        rig.Camera.Transform.Position += new Vector3(1, 0, 0);
        rig.Frame(1);
        Assert.Equal(1f / seconds, rig.DrawsOf("Game/Overlay")[0].Float("_CamSpeed"), 0.01f);

        // With time stopped the frame time is 0, and dividing the 1 unit moved by it would give
        // infinity; the shader has to receive exactly 0.
        rig.World.Time.TimeScale = 0f;
        rig.Camera.Transform.Position += new Vector3(1, 0, 0);
        rig.Frame(1);
        Assert.Equal(0f, rig.DrawsOf("Game/Overlay")[0].Float("_CamSpeed"));
    }
}

public sealed class DarkeningTests : IDisposable
{
    private readonly FeatureRig rig = new();

    public DarkeningTests()
    {
        rig.Provide(Scene3DDarkFeature.ShaderName);
        rig.Provide(BattleActorHighLightFeature.ShaderName);
    }

    public void Dispose() => rig.Dispose();

    [Fact]
    public void The_half_dark_scene_draws_its_layer_then_the_veil_before_the_opaque_objects()
    {
        rig.Add(new Scene3DDarkFeature());
        rig.Object("backdrop", 12, "Unlit");
        rig.Object("hero", 0, "Forward");
        var toggle = rig.Toggle(FeatureToggle.Name._3D场景半黑色);
        toggle.scene3DDarkColor = new Engine.Graphics.Color(0, 0, 0, 0.4f);

        rig.Frame(2);

        var order = rig.Recorder.Draws.Select(d => d.Shader).ToList();
        Assert.Equal(new[] { "backdrop shader", Scene3DDarkFeature.ShaderName, "hero shader" }, order);
        var veil = rig.DrawsOf(Scene3DDarkFeature.ShaderName)[0];
        Assert.Equal(toggle.scene3DDarkColor, veil.Values["_Color"].Color);
        // Identity matrices mean the veil's vertices are used as clip coordinates, so it covers
        // the screen wherever the camera stands.
        Assert.Equal((Matrix4x4.Identity, Matrix4x4.Identity), (veil.View, veil.Projection));
    }

    [Fact]
    public void The_actor_highlight_veils_the_picture_and_redraws_ActorTop_over_it_even_at_alpha_0()
    {
        rig.Add(new BattleActorHighLightFeature());
        rig.Object("actor", 14, "Forward");
        rig.Object("ground", 0, "Forward");
        var toggle = rig.Toggle(FeatureToggle.Name.战斗角色高亮);
        // Alpha 0 makes the veil invisible, yet the veil and the redraw must still be queued, so
        // the actor shader appears twice in the order.
        toggle.battleActorBlackAlpha = 0f;

        rig.Frame(2);

        var order = rig.Recorder.Draws.Select(d => d.Shader).ToList();
        Assert.Equal(new[] { "actor shader", "ground shader", BattleActorHighLightFeature.ShaderName, "actor shader" }, order);
        Assert.Equal(0f, rig.DrawsOf(BattleActorHighLightFeature.ShaderName)[0].Float("_Alpha"));
    }

    [Fact]
    public void With_the_UI_camera_stacked_the_redrawn_actor_is_drawn_last_and_as_lit_as_its_own_draw()
    {
        rig.Add(new Scene3DDarkFeature());
        rig.Add(new BattleActorHighLightFeature());
        var sun = new SceneObject("sun", rig.World).AddComponent<Light>();
        // A colour other than white makes the light recognisable in the recorded values.
        sun.Color = new Engine.Graphics.Color(1f, 0.9f, 0.8f);
        sun.Shadows = true;
        rig.Object("actor", 14, "Forward");
        rig.Toggle(FeatureToggle.Name._3D场景半黑色);
        rig.Toggle(FeatureToggle.Name.战斗角色高亮);
        // Depth 100 puts this camera after the game camera, and its mask leaves it only the UI
        // layer. Veils drawn for it too would cover the redrawn actor and break the Single checks
        // below.
        var ui = rig.Pipeline.AddCamera("ui", depth: 100);
        ui.CullingMask = Layers.MaskOf("UI");
        ui.Data!.m_IsUICamera = true;

        rig.Frame(2);

        // One veil of each feature, the game camera's; nothing covers the actor after its redraw over them.
        var draws = rig.Recorder.Draws.ToList();
        Assert.Single(rig.DrawsOf(Scene3DDarkFeature.ShaderName));
        Assert.Single(rig.DrawsOf(BattleActorHighLightFeature.ShaderName));
        var actor = draws.FindAll(static d => d.Shader == "actor shader");
        Assert.Equal(2, actor.Count);
        Assert.True(draws.IndexOf(actor[1]) > draws.FindLastIndex(static d => d.Shader == BattleActorHighLightFeature.ShaderName));
        Assert.Equal(draws.Count - 1, draws.IndexOf(actor[1]));

        // The redraw sees the scene as the lit draw did: light, ambient, shadow, fog and the camera's place.
        Assert.Equal(sun.Color, actor[0].Values["_MainLightColor"].Color);
        // Comparing the whole set catches a value missing from the redraw. The check on the sun's
        // colour before it rules out two draws that match only because both are unlit.
        Assert.Equal(actor[0].Values, actor[1].Values);
    }
}

public sealed class GrabAndDepthTests : IDisposable
{
    private readonly FeatureRig rig = new();

    public GrabAndDepthTests() => rig.Provide("Game/ReadsGrab");

    public void Dispose() => rig.Dispose();

    [Fact]
    public void An_open_screenshot_slot_copies_the_image_at_its_event_into_the_global_texture()
    {
        rig.Add(new GrabPassFeature());
        rig.Toggle(FeatureToggle.Name.截屏);

        rig.Frame(2);

        // Everything before the clear of the grabbed texture is dropped, so entry 0 must be that
        // clear and the first copy found must come after it.
        var grabbed = rig.Recorder.Ops.SkipWhile(op => op is not RecordedClear { Target: GrabPassFeature.DefaultGrabbedTextureName }).ToList();
        Assert.Equal(new Engine.Graphics.Color(0, 0, 0, 1), ((RecordedClear)grabbed[0]).Background);
        Assert.Equal(new RecordedCopy(GrabPassFeature.DefaultGrabbedTextureName, "_CameraColorAttachment"), grabbed.OfType<RecordedCopy>().First());
        Assert.Equal(0, rig.System.Textures.Lent);
    }

    [Fact]
    public void A_closed_screenshot_slot_takes_no_texture()
    {
        rig.Add(new GrabPassFeature());
        rig.Frame(2);
        Assert.DoesNotContain(rig.Recorder.Ops, op => op.Target == GrabPassFeature.DefaultGrabbedTextureName);
    }

    /// <summary>
    /// The pass runs when it isn't forced off or when the actor fire is on; only forced off with
    /// the fire off stops it.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void Actor_depth_runs_unless_forced_off_while_the_actor_fire_is_off(bool forceClose, bool actorFire, bool runs)
    {
        rig.Add(new ActorDepth());
        // The light modes become passes in the order given: Forward is pass 0 and the depth tag
        // pass 1, the index expected further down.
        rig.Object("actor", 0, "Forward", ActorDepth.Pass.Tag);
        FeatureToggle.forceCloseActorDepth = forceClose;
        PipelineConfigExtension.openActorFire = actorFire;

        rig.Frame(1);

        var intoDepth = rig.Recorder.Ops.Where(op => op.Target == ActorDepth.Pass.depthTextureName).ToList();
        Assert.Equal(runs, intoDepth.Count > 0);
        if (runs)
        {
            Assert.Equal(new Engine.Graphics.Color(1, 1, 0, 1), intoDepth.OfType<RecordedClear>().Single().Background);
            Assert.Equal(1, intoDepth.OfType<RecordedDraw>().Single().Pass);
        }

        Assert.Equal(0, rig.System.Textures.Lent);
        // The flag is static and would carry over into later tests, so it is put back.
        FeatureToggle.forceCloseActorDepth = false;
    }
}
