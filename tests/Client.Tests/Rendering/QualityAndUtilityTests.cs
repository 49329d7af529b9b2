/*
 * Checks quality switching, performance keywords, renderer features, camera images, screen
 * clearing, culling, typed parameters, the automatic pipeline asset and the UI stage cameras. Most
 * tests place one component in the rig's world, trigger it by enabling it, calling its static
 * method or stepping a frame, and read the render system or the recorder. Several of these
 * components are reached through static members, so a test must create the component before it
 * makes the static call. MakeList and MakeAuto build the ones that need assets first.
 */
using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.Rendering;
using Engine.UI;
using Orvane;

namespace Client.Tests.Rendering;

public sealed class QualityAndUtilityTests : IDisposable
{
    private readonly PipelineRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Callers may ignore the returned list: the static ShaderList methods work on the component
    /// once it exists in the world.
    /// </summary>
    private ShaderList MakeList()
    {
        var list = new SceneObject("shader_list", rig.World).AddComponent<ShaderList>();
        list.lowQualityPipelineAsset = new RenderPipelineAsset("low");
        list.middleQualityPipelineAsset = new RenderPipelineAsset("middle");
        list.highQualitPipelineAsset = new RenderPipelineAsset("high");
        return list;
    }

    [Theory]
    [InlineData(0, "low", Quality.Low)]
    [InlineData(1, "middle", Quality.Middle)]
    [InlineData(2, "high", Quality.High)]
    public void A_quality_level_puts_its_asset_in_both_slots_with_the_batching_switches_and_sets_the_quality(int level, string asset, Quality quality)
    {
        MakeList();
        // Presets a quality that differs from the expected one in each row, so the check below
        // cannot pass on a value left from before.
        PipelineConfigExtension.quality = Quality.Middle == quality ? Quality.High : Quality.Middle;

        ShaderList.SetPipelineQuality(level);

        Assert.Equal(asset, rig.System.DefaultPipeline!.Name);
        Assert.Same(rig.System.DefaultPipeline, rig.System.QualityPipeline);
        // The batching switches belong to the result of every level: the scriptable batcher off
        // and dynamic batching on.
        Assert.Equal((false, true), (rig.System.CurrentPipeline.UseScriptableBatcher, rig.System.CurrentPipeline.UseDynamicBatching));
        Assert.Equal(quality, PipelineConfigExtension.quality);
    }

    [Fact]
    public void A_level_outside_0_to_2_changes_nothing()
    {
        MakeList();
        // With no asset for level 3 the call must leave both settings as they were, an empty
        // quality slot and high quality.
        ShaderList.SetPipelineQuality(3);
        Assert.Null(rig.System.QualityPipeline);
        Assert.Equal(Quality.High, PipelineConfigExtension.quality);
    }

    [Fact]
    public void Setting_a_performance_mode_leaves_only_its_keyword_enabled()
    {
        var globals = rig.System.Globals;
        // Low comes first so that the switch to middle has a keyword to turn off, not only one to
        // turn on.
        PipelinePerformance.CurMode = PipelinePerformance.Mode.Low;
        PipelinePerformance.CurMode = PipelinePerformance.Mode.Middle;

        Assert.Equal(new[] { false, true, false }, new[] { PipelinePerformance.HighKeyword, PipelinePerformance.MiddleKeyword, PipelinePerformance.LowKeyword }.Select(globals.IsKeywordEnabled));
        // A value outside the named modes matches none of the three keywords, so all of them end
        // up disabled.
        PipelinePerformance.CurMode = (PipelinePerformance.Mode)7;
        Assert.DoesNotContain(globals.Keywords.All, static k => k.StartsWith("_PERFORMANCE_", StringComparison.Ordinal));
    }

    [Fact]
    public void The_render_asset_index_goes_on_a_data_component_made_when_missing()
    {
        // The camera is made without its data component, so the call has to add one before it can
        // store the index.
        var camera = rig.AddCamera("game", withData: false);
        ShaderList.SetPipelineCameraRenderAsset(camera, 2);
        Assert.Equal(2, camera.Data!.RendererIndex);
    }

    [Fact]
    public void Enabling_a_camera_image_twice_leaves_its_pass_once_at_the_end_and_disabling_takes_it_out()
    {
        var camera = rig.AddCamera("game");
        var other = new CameraImagePass();
        camera.Data!.standardPass.Add(other);
        var image = camera.Owner.AddComponent<FixedImage>();
        image.Event = PassEvent.BeforeOpaque;
        image.Enabled = false;
        image.Enabled = true;
        // Added behind the image's pass, so the next off and on has to move that pass to the end
        // and not merely keep its old place.
        camera.Data.standardPass.Add(new CameraImagePass());
        image.Enabled = false;
        image.Enabled = true;

        Assert.Single(camera.Data.standardPass, image.renderPass);
        // The check is by instance: it must be the image's own pass that comes last, after the one
        // added in between.
        Assert.Same(image.renderPass, camera.Data.standardPass[^1]);
        Assert.Equal(PassEvent.BeforeOpaque, image.renderPass.Event);
        image.Enabled = false;
        Assert.DoesNotContain(image.renderPass, camera.Data.standardPass);
    }

    [Fact]
    public void Features_are_found_by_name_on_renderers_that_list_them_and_never_on_others()
    {
        var renderer = rig.System.CurrentPipeline.Renderers[0];
        renderer.Features.Add(new ExternCopyDepthFeature { Name = "depth" });
        CameraRenderer? seen = null;
        var camera = rig.AddCamera("game");
        // The lookup takes the renderer object used in a frame, so a spy pass picks it up during
        // Setup.
        camera.Data!.standardPass.Add(new SetupSpy(r => seen = r));
        rig.World.StepFrames(1);

        Assert.IsType<ExternCopyDepthFeature>(RendererFeatureLookup.GetRendererFeature(seen!, "depth"));
        Assert.Null(RendererFeatureLookup.GetRendererFeature(seen!, "missing"));
        // An object that is not a renderer. It is asked twice, and the table entry checked below
        // shows that a lookup without a result is remembered as well.
        var plain = new object();
        Assert.Null(RendererFeatureLookup.GetRendererFeature(plain, "depth"));
        Assert.Null(RendererFeatureLookup.GetRendererFeature(plain, "depth"));
        Assert.True(RendererFeatureLookup.s_renderFeatures.ContainsKey(plain));
    }

    [Fact]
    public void A_clear_asked_twice_renders_the_clear_camera_once_ahead_of_the_next_camera_and_a_destroyed_one_is_not_called()
    {
        var clear = rig.AddCamera("clear");
        // Disabled, so this camera does not render by itself; a clear in its green colour shows
        // that it was called on request.
        clear.Enabled = false;
        clear.Background = Color.Green;
        var screen = clear.Owner.AddComponent<PipelineClearScreen>();
        rig.AddCamera("game");

        PipelineClearScreen.Clear();
        // Two requests before a frame set the same pending state, so they must lead to one clear.
        PipelineClearScreen.Clear();
        rig.World.StepFrames(1);
        Assert.Single(rig.Recorder.Ops.OfType<RecordedClear>(), static c => c.Background == Color.Green);
        Assert.False(screen.needClear);

        PipelineClearScreen.Clear();
        // The request is still pending when its component goes away, and the frame must drop it.
        // The recorder can only hold the latest frame here, or the green clear of the first one
        // would still be found.
        EngineObject.Destroy(screen);
        rig.World.StepFrames(1);
        Assert.DoesNotContain(rig.Recorder.Ops.OfType<RecordedClear>(), static c => c.Background == Color.Green);
    }

    [Fact]
    public void Disabled_culling_gives_its_renderers_a_2000_unit_box_every_frame()
    {
        var material = new Engine.Bundles.Material(PipelineRig.ShaderWith("Test/Lit", "Forward"));
        var far = rig.AddCube("far", material, new Vector3(0, 0, 500));
        var keeper = new SceneObject("keeper", rig.World).AddComponent<DisableCulling>();
        // The null entry must be skipped without keeping the renderer after it from getting its
        // box.
        keeper.renders = new MeshRenderer?[] { null, far };

        rig.World.StepFrames(1);

        // Half the size is 1000 on each axis, centred on the renderer's own position and not on
        // the world's origin.
        Assert.Equal(new Bounds(new Vector3(0, 0, 500), new Vector3(1000)), far.Bounds);
    }

    [Fact]
    public void A_typed_read_of_the_wrong_kind_logs_its_line_and_returns_the_field()
    {
        var parameters = new SceneObject("params", rig.World).AddComponent<MonoParams>();
        // Both number fields are filled with different values, so the result tells which field a
        // read used.
        parameters.paramList.Add(new MonoParams.Param { name = "speed", type = MonoParams.ParamType.浮点数, intValue = 7, floatValue = 2.5f });

        var param = parameters.GetParam("speed")!;
        Assert.Equal(2.5f, param.AsFloat());
        // The parameter is a float, so this read logs one line but still returns the stored
        // integer 7; it neither converts 2.5 nor throws. The read before it matches the type and
        // logs nothing.
        Assert.Equal(7, param.AsInt());

        Assert.Single(rig.Client.ConsoleLines(), static l => l.Contains("参数类型错误，非整数类型...", StringComparison.Ordinal));
        // Names are matched by exact case.
        Assert.Null(parameters.GetParam("Speed"));
    }

    [Fact]
    public void The_auto_pipeline_asset_replaces_the_quality_slot_when_it_holds_another_and_puts_it_back()
    {
        var previous = new RenderPipelineAsset("previous");
        var mine = new RenderPipelineAsset("mine");
        rig.System.QualityPipeline = previous;
        var holder = new SceneObject("auto", rig.World);
        holder.SetActive(false);
        var auto = holder.AddComponent<AutoLoadPipelineAsset>();
        // Set while the holder is inactive, because the component compares and installs the asset
        // when it is enabled.
        auto.m_PipelineAsset = mine;

        holder.SetActive(true);
        Assert.Same(mine, rig.System.QualityPipeline);
        Assert.True(auto.m_overrodeQualitySettings);

        auto.Enabled = false;
        Assert.Same(previous, rig.System.QualityPipeline);
        // The remembered asset is kept after it was put back, so the field is no sign that an
        // override is still active.
        Assert.Same(previous, auto.m_PreviousPipelineAsset);
    }

    [Fact]
    public void The_auto_pipeline_asset_leaves_its_own_quality_asset_alone_and_without_one_takes_the_graphics_slot()
    {
        var mine = new RenderPipelineAsset("mine");
        // The quality slot already holds the asset to be installed, so enabling has nothing to
        // replace, nothing to remember, and leaves the graphics slot alone.
        rig.System.QualityPipeline = mine;
        rig.System.DefaultPipeline = new RenderPipelineAsset("graphics");
        var auto = MakeAuto(mine);
        Assert.Equal("graphics", rig.System.DefaultPipeline.Name);
        Assert.Null(auto.m_PreviousPipelineAsset);

        // With the quality slot empty, the asset goes to the graphics slot instead, and the
        // quality override flag stays false.
        rig.System.QualityPipeline = null;
        var second = MakeAuto(mine);
        Assert.Same(mine, rig.System.DefaultPipeline);
        Assert.False(second.m_overrodeQualitySettings);
    }

    [Fact]
    public void The_perspective_UI_camera_is_placed_over_the_stage_area()
    {
        // The screen size is set before the stage and its camera come into being, because the
        // expected position depends on it.
        rig.Client.Environment.ScreenWidth = 1920;
        rig.Client.Environment.ScreenHeight = 1080;
        _ = UIRoot.Instance; // the toolkit's stage and its camera
        var holder = new SceneObject("ui perspective", rig.World);
        holder.AddComponent<Camera>();
        holder.AddComponent<StageCameraView>();

        StageCameraView.Apply();

        var position = StageCameraView.UICamera!.Transform.LocalPosition;
        Assert.Equal(8.88f, position.X, 3);
        Assert.Equal(-5f, position.Y);
        Assert.Equal(-8.660f, position.Z, 3);
        Assert.NotNull(StageCameraView.OrgUICamera);
    }

    /// <summary>
    /// On the right half of the screen either UI camera shows the left half of the stage, so the middle of that
    /// half of the screen shows the stage at a quarter of its width: a click there reaches the widget drawn there,
    /// not the one at the same screen pixel of the stage.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, true)]
    [InlineData(1280, 720, false)]
    [InlineData(1920, 1080, true)]
    [InlineData(1920, 1080, false)]
    public void Through_either_UI_camera_a_click_reaches_the_widget_the_camera_shows_under_it(int width, int height, bool orthographic)
    {
        rig.Client.Environment.ScreenWidth = width;
        rig.Client.Environment.ScreenHeight = height;
        var clicked = new List<string>();
        // The centres are fractions of the stage width. At 1280 by 720 the first widget spans x
        // 256 to 384 and the second 896 to 1024, both y 288 to 432.
        foreach (var (name, centre) in new[] { ("shown there", 0.25f), ("at that stage pixel", 0.75f) })
        {
            var widget = new Graph { Name = name };
            widget.SetRectangle(width * 0.1f, height * 0.2f, Color.White);
            widget.SetPosition(width * (centre - 0.05f), height * 0.4f);
            widget.Clicked += () => clicked.Add(name);
            UIRoot.Instance.Add(widget);
        }

        var holder = new SceneObject("ui perspective", rig.World);
        holder.AddComponent<Camera>();
        holder.AddComponent<StageCameraView>();
        // The camera draws into the right half of the screen only, so a screen position has to be
        // mapped back through this rectangle to reach a stage position.
        StageCameraView.SetCamRect(new RectF(0.5f, 0, 0.5f, 1));
        StageCameraView.ChangeCamera(orthographic);
        // One frame with the new rectangle and camera, so that the click is tested against a
        // settled view.
        rig.World.StepFrames(1);

        // At 1280 by 720 this is (960, 360), the middle of the right half, which maps to stage x =
        // 320 and hits the first widget. Without the mapping, x = 960 would hit the second.
        rig.World.Input.MousePosition = new Vector2(width * 0.75f, height * 0.5f);
        rig.World.Input.SetMouseButton(0, true);
        rig.World.StepFrames(1);
        // Press and release fall in separate frames, so the input handling sees both changes that
        // make up a click.
        rig.World.Input.SetMouseButton(0, false);
        rig.World.StepFrames(1);

        Assert.Equal(new[] { "shown there" }, clicked);
    }

    [Fact]
    public void Camera_switching_skips_a_missing_camera_and_none_is_active_when_both_are_off()
    {
        _ = UIRoot.Instance;
        // Looks up the cameras first, since OrgUICamera is read from what this call found.
        StageCameraView.getCamera();
        var stage = StageCameraView.OrgUICamera!;
        stage.Enabled = false;

        Assert.Null(StageCameraView.ActiveCamera);
        // No perspective camera exists in this world, so the switch has to pass over it and still
        // turn the stage camera on.
        StageCameraView.ChangeCamera(true);
        Assert.Same(stage, StageCameraView.ActiveCamera);
    }

    /// <summary>
    /// The same order as elsewhere for this component: the asset is assigned while the object is
    /// inactive, and activating it runs the install step.
    /// </summary>
    private AutoLoadPipelineAsset MakeAuto(RenderPipelineAsset asset)
    {
        var holder = new SceneObject("auto", rig.World);
        holder.SetActive(false);
        var auto = holder.AddComponent<AutoLoadPipelineAsset>();
        auto.m_PipelineAsset = asset;
        holder.SetActive(true);
        return auto;
    }

    private sealed class FixedImage : CameraImageBase
    {
        /// <summary>
        /// One instance for the component's whole life. Disabling has to find the same pass that
        /// enabling added, and the test compares by instance.
        /// </summary>
        private readonly CameraImagePass pass = new();

        public override CameraImagePass renderPass => pass;
    }

    /// <summary>
    /// Passes on the renderer given to Setup, which is how a test gets hold of the renderer in use
    /// during a frame.
    /// </summary>
    private sealed class SetupSpy(Action<CameraRenderer> onSetup) : CameraImagePass
    {
        public override void Setup(CameraRenderer renderer) => onSetup(renderer);
    }
}
