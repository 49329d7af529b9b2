/*
 * Tests FeatureToggle, the component that switches rendering effects on through numbered slots. In
 * every frame a hidden UpdateHolder clears the slots and lets active toggles open theirs again, so
 * an effect lasts as long as its toggle stays enabled. The tests step a PipelineRig's world and
 * read the slots, either after the frame or inside BeginCameraRendering, where the effects would
 * use them. The last two tests use reflection to pin the editor labels and slider ranges of the
 * parameters.
 */
using System.Globalization;
using System.Reflection;
using Engine.Core;
using Engine.Rendering;

namespace Client.Tests.Rendering;

public sealed class FeatureToggleTests : IDisposable
{
    private readonly PipelineRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Before_any_toggle_no_slot_is_open_and_the_first_question_makes_the_hidden_holder()
    {
        // GetObj only looks: the holder is still missing after it. IsOpen below is what creates
        // the holder.
        Assert.Null(FeatureToggle.GetObj(FeatureToggle.Name.普通模糊));
        Assert.Null(rig.World.Find(FeatureToggle.HolderName));

        Assert.False(FeatureToggle.IsOpen(FeatureToggle.Name.普通模糊));

        var holder = rig.World.Find(FeatureToggle.HolderName)!;
        Assert.Equal(FeatureToggle.HolderHideFlags, holder.HideFlags);
        Assert.NotNull(holder.GetComponent<FeatureToggle.UpdateHolder>());
        // The table has its full size from the start; a closed slot is an entry that is not open,
        // not a missing one.
        Assert.Equal(FeatureToggle.SlotCount, FeatureToggle.ToggleOn.Count);
    }

    [Fact]
    public void An_active_toggle_opens_its_slot_each_frame_and_the_effect_ends_with_the_first_frame_after_it_is_disabled()
    {
        var toggle = new SceneObject("blur", rig.World).AddComponent<FeatureToggle>();
        toggle.enableName = FeatureToggle.Name.普通模糊;
        var seen = new List<FeatureToggle?>();
        // Samples the slot while the camera renders, after that frame's update has run. With one
        // camera the list gets one entry per frame.
        rig.System.BeginCameraRendering += (_, _) => seen.Add(FeatureToggle.GetObj(FeatureToggle.Name.普通模糊));
        rig.AddCamera("game");

        rig.World.StepFrames(2);
        // Disabled between frames, so the third frame is the first whose update no longer opens
        // the slot.
        toggle.Enabled = false;
        rig.World.StepFrames(1);

        Assert.Equal(new[] { toggle, toggle, null }, seen);
    }

    [Fact]
    public void A_default_toggle_opens_the_spare_slot_100()
    {
        // enableName is left at its default, so this pins both that default and the number of the
        // spare slot.
        new SceneObject("plain", rig.World).AddComponent<FeatureToggle>();
        rig.World.StepFrames(1);
        Assert.True(FeatureToggle.IsOpen(FeatureToggle.Name.Null));
        Assert.Equal(100, (int)FeatureToggle.Name.Null);
    }

    [Fact]
    public void A_copy_depth_toggle_keeps_the_depth_keyword_and_request_on_while_active_only()
    {
        var toggle = new SceneObject("depth", rig.World).AddComponent<FeatureToggle>();
        toggle.enableName = FeatureToggle.Name.拷贝深度;
        var during = new List<(bool Keyword, bool Request)>();
        // Keyword and request are read together during rendering, so a frame in which just one of
        // them is switched shows up as a mixed pair.
        rig.System.BeginCameraRendering += (_, _) => during.Add((rig.System.Globals.IsKeywordEnabled(FeatureToggle.CameraDepthKeyword), PipelineConfigExtension.needCameraDepth));
        rig.AddCamera("game");

        rig.World.StepFrames(2);
        toggle.Enabled = false;
        rig.World.StepFrames(1);

        // Two active frames, then one disabled frame in which both are off again.
        Assert.Equal(new[] { (true, true), (true, true), (false, false) }, during);
    }

    [Fact]
    public void The_half_dark_slot_makes_game_cameras_ignore_the_Scene3D_layer_for_that_frame()
    {
        // Layer names are shared static state, so the finally block clears the name even when the
        // assertion fails.
        Layers.Define(12, "Scene3D");
        try
        {
            var dark = new SceneObject("dark", rig.World).AddComponent<FeatureToggle>();
            dark.enableName = FeatureToggle.Name._3D场景半黑色;
            // Starts at 0, a value the assertion rejects, so the test also fails if no camera
            // renders.
            uint during = 0;
            rig.System.BeginCameraRendering += (_, _) => during = PipelineConfigExtension.gameCameraIgnoreCullMask;
            rig.AddCamera("game");

            rig.World.StepFrames(2);

            // 1u << 12 is 0x1000, and its complement 0xFFFFEFFF keeps each layer bit except that
            // of Scene3D.
            Assert.Equal(~(1u << 12), during);
        }
        finally
        {
            Layers.Define(12, string.Empty);
        }
    }

    [Fact]
    public void A_replacement_update_opens_no_slot_and_clean_up_still_runs_and_calls_back()
    {
        var replaced = 0;
        var cleaned = 0;
        // The replacement takes the place of the step that opens slots, so the active toggle below
        // has no effect.
        FeatureToggle.updateReplaceFunc = () => replaced++;
        FeatureToggle.frameClearCallbackFunc = () => cleaned++;
        var toggle = new SceneObject("blur", rig.World).AddComponent<FeatureToggle>();
        toggle.enableName = FeatureToggle.Name.普通模糊;
        FeatureToggle.Init();

        rig.World.StepFrames(3);

        Assert.False(FeatureToggle.IsOpen(FeatureToggle.Name.普通模糊));
        // Three frames give three calls of each: the replacement does not suppress the clean-up or
        // its callback.
        Assert.Equal((3, 3), (replaced, cleaned));
    }

    [Fact]
    public void Callbacks_that_throw_are_logged_and_the_frame_goes_on()
    {
        // Throws in each frame, so the second frame also shows that one failure does not stop
        // later updates.
        FeatureToggle.frameClearCallbackFunc = static () => throw new InvalidOperationException("clear callback broke");
        FeatureToggle.Init();
        var toggle = new SceneObject("blur", rig.World).AddComponent<FeatureToggle>();
        toggle.enableName = FeatureToggle.Name.普通模糊;

        rig.World.StepFrames(2);

        // The slot is open although the clean-up callback threw, so the exception did not keep the
        // toggles from being applied.
        Assert.True(FeatureToggle.IsOpen(FeatureToggle.Name.普通模糊));
        Assert.Contains(rig.Client.ConsoleLines(), static l => l.Contains("clear callback broke", StringComparison.Ordinal));
    }

    [Fact]
    public void An_existing_holder_in_the_scene_is_taken_and_no_other_is_made()
    {
        // The name differs from HolderName on purpose of the check: Init has to recognise the
        // holder by its component.
        var existing = new SceneObject("my holder", rig.World);
        existing.AddComponent<FeatureToggle.UpdateHolder>();

        FeatureToggle.Init();

        Assert.Same(existing, FeatureToggle.holderObj);
        // A second holder would carry HolderName, so finding none shows that Init made no other.
        Assert.Null(rig.World.Find(FeatureToggle.HolderName));
    }

    [Fact]
    public void Every_parameter_the_editor_shows_carries_its_label()
    {
        // Collects public instance fields that have neither a label nor the hidden mark;
        // enableName is exempt. A new parameter without either attribute fails the test, and its
        // name appears in the failure.
        var unlabelled = typeof(FeatureToggle).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(static f => f.Name != nameof(FeatureToggle.enableName) && f.GetCustomAttribute<HiddenInEditorAttribute>() == null && f.GetCustomAttribute<EditorLabelAttribute>() == null)
            .Select(static f => f.Name);

        Assert.Empty(unlabelled);
        // Spot checks that the label texts sit on the right fields, which the presence check above
        // cannot tell.
        Assert.Equal(
            ("径向半径", "强度", "密度"),
            (Label(nameof(FeatureToggle.radialBlurSize)), Label(nameof(FeatureToggle.streakIntensity)), Label(nameof(FeatureToggle.screenBlackWhiteSpeedLineThreshold))));
        Assert.NotNull(typeof(FeatureToggle).GetField(nameof(FeatureToggle.blurAlphaScale))!.GetCustomAttribute<HiddenInEditorAttribute>());

        static string? Label(string field) => typeof(FeatureToggle).GetField(field)!.GetCustomAttribute<EditorLabelAttribute>()?.Text;
    }

    [Fact]
    public void The_sliders_of_the_parameters_have_their_ranges()
    {
        // Must match the declared ranges in both directions: adding, dropping or changing a range
        // attribute on a field requires the same change here.
        var expected = new Dictionary<string, string>
        {
            ["radialBlurSize"] = "0..0.1",
            ["radialBlurSamplerCount"] = "1..10",
            ["rgbSplitScale"] = "0..0.3",
            ["screenNoiseFade"] = "0..1",
            ["screenNoiseScale"] = "0..1",
            ["screenNoiseOldFactor"] = "0..1",
            ["screenNoiseShake"] = "0..1",
            ["screenBlackWhiteScale"] = "0..1",
            ["screenBlackWhiteFlip"] = "0..1",
            ["screenBlackWhitePower"] = "0..1",
            ["screenBlackWhiteSpeedLineCenter"] = "x 0..1, y 0..1",
            ["screenBlackWhiteSpeedLineTile"] = "x 0..20, y 0..100",
            ["screenBlackWhiteSpeedLineLight"] = "0..1",
            ["screenBlackWhiteSpeedLineSpeed"] = "x -100..100, y -100..100",
            ["screenBlackWhiteSpeedLineThreshold"] = "low-high 0..1",
            ["screenBlackWhiteSpeedLineSpaceCenter"] = "low-high 0..1",
            ["streakThreshold"] = "0..2",
            ["streakStretch"] = "0..1",
            ["streakIntensity"] = "0..4",
            ["blurXStrength"] = "0..6",
            ["blurYStrength"] = "0..6",
            ["battleActorBlackAlpha"] = "0..1",
            ["waterReflectionClipPlaneOffset"] = "-2..2",
        };

        var declared = new Dictionary<string, string>();
        foreach (var field in typeof(FeatureToggle).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // Turns whichever range attribute the field has into one text form. A single slider
            // gives "0..6", a two-axis one "x 0..20, y 0..100", a low-high pair "low-high 0..1"; a
            // field with none gives null and is skipped.
            var range = field.GetCustomAttribute<EditorRangeAttribute>() is { } r ? Span(r.Min, r.Max)
                : field.GetCustomAttribute<Vector2RangeAttribute>() is { } v ? $"x {Span(v.MinX, v.MaxX)}, y {Span(v.MinY, v.MaxY)}"
                : field.GetCustomAttribute<EditorMinMaxRangeAttribute>() is { } m ? "low-high " + Span(m.Min, m.Max)
                : null;
            if (range != null)
            {
                declared[field.Name] = range;
            }
        }

        // Sorted by name on both sides, because reflection promises no field order.
        Assert.Equal(expected.OrderBy(static p => p.Key), declared.OrderBy(static p => p.Key));

        // The invariant culture keeps 0.1 as "0.1" on machines whose decimal sign is a comma.
        static string Span(float min, float max) => string.Create(CultureInfo.InvariantCulture, $"{min}..{max}");
    }
}
