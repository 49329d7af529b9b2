/*
 * Drives the scene transition through its static entry points and follows it frame by frame. Start
 * supplies the shader and begins a switch with counters for the call and the end and a list for
 * the progress; the tests then step frames and read the draws and the static state of
 * SceneSwitchFeature. The normal course is a photograph in the first frame, the caller's action
 * and the first blend in the second, then more blends until the time is up.
 */
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;

namespace Client.Tests.Rendering.Features;

public sealed class SceneSwitchTests : IDisposable
{
    private readonly FeatureRig rig = new();
    private int calls;
    private int ends;
    private readonly List<float> updates = new();

    public SceneSwitchTests() => rig.Add(new SceneSwitchFeature());

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The shader is provided here and not in the constructor, so that a test can leave it out by
    /// calling the feature directly.
    /// </summary>
    private void Start(float time, bool reverse = false, Action? call = null)
    {
        rig.Provide(SceneSwitchFeature.ShaderName);
        SceneSwitchFeature.Switch(call ?? (() => calls++), time, reverse, null, "_Horizontal", null, updates.Add, () => ends++);
    }

    /// <summary>
    /// Transitions advance by unscaled time, so the expected progress is counted in this step.
    /// </summary>
    private float Step => rig.World.Time.UnscaledDeltaTime;

    [Fact]
    public void The_screen_is_photographed_the_call_runs_next_frame_and_old_and_new_blend_until_the_time_is_up()
    {
        Start(0.05f);

        rig.Frame(1);
        Assert.Equal(0, calls);
        Assert.Contains(new RecordedCopy("_OldScreenTex", "_CameraColorAttachment"), rig.Recorder.Ops);
        Assert.Empty(rig.DrawsOf(SceneSwitchFeature.ShaderName));

        rig.Frame(1);
        Assert.Equal(1, calls);
        var blend = Assert.Single(rig.DrawsOf(SceneSwitchFeature.ShaderName));
        // The first blend is drawn at 0, so the old screen is where the transition begins; time is
        // added after the draw.
        Assert.Equal(0f, blend.Float("_FadeValue"));
        Assert.Equal(0f, blend.Float("_Reverse"));
        Assert.True(blend.HasKeyword("_Horizontal"));
        Assert.Equal("_OldScreenTex", ((RenderTexture)blend.TextureOf("_LeftScreenTex")!).Name);
        Assert.Equal("_SceneSwitchSrcCopy", ((RenderTexture)blend.TextureOf("_RightScreenTex")!).Name);

        // More than enough for 0.05 seconds, which is three frames at a sixtieth of a second each.
        // The counters must still be at 1 after the spare frames.
        rig.Frame(10);
        Assert.Equal(1, ends);
        Assert.False(SceneSwitchFeature.isSwitch);
        Assert.Equal(1, calls);
        Assert.Null(rig.World.Find(SceneSwitchFeature.HolderName));
        Assert.Equal(0, rig.System.Textures.Lent);
    }

    [Fact]
    public void A_transition_running_when_its_world_ends_does_not_reach_the_next_world()
    {
        Start(10f);
        rig.Frame(2);
        Assert.True(SceneSwitchFeature.isSwitch);

        // The transition state is static, so it is still set when the second rig is built. Its
        // frames must clear the state and take no photograph of their own.
        using var next = new FeatureRig();
        next.Add(new SceneSwitchFeature());
        next.Frame(2);

        Assert.False(SceneSwitchFeature.isSwitch);
        Assert.Null(SceneSwitchFeature.oldScreenTex);
        Assert.Equal(0f, SceneSwitchFeature.curTime);
        Assert.DoesNotContain(next.Recorder.Ops.OfType<RecordedCopy>(), static c => c.Target == "_OldScreenTex");
    }

    [Fact]
    public void Under_the_UI_camera_the_photograph_and_the_blend_take_the_picture_with_its_UI_once_a_frame()
    {
        // Reading Instance is enough to bring the UI root into being; the value itself isn't
        // needed.
        _ = Engine.UI.UIRoot.Instance;
        rig.Frame(1);
        Start(10f);

        rig.Frame(1);
        var photographs = Indices(static op => op is RecordedCopy { Target: "_OldScreenTex" });
        Assert.Single(photographs);
        Assert.True(photographs[0] > UiDrawn(), "the photograph is taken after the UI is drawn");

        rig.Frame(1);
        var blends = Indices(static op => op is RecordedDraw { Shader: SceneSwitchFeature.ShaderName });
        Assert.Single(blends);
        Assert.True(blends[0] > UiDrawn(), "the new UI is blended in with the rest of the picture");

        List<int> Indices(Func<RecordedOp, bool> match) => rig.Recorder.Ops.Select((op, i) => match(op) ? i : -1).Where(static i => i >= 0).ToList();
        // Single also checks that the UI is drawn exactly once in the frame, which makes its index
        // a clear point to compare with.
        int UiDrawn() => Assert.Single(Indices(static op => op is RecordedDisplayList));
    }

    [Fact]
    public void With_two_cameras_the_blend_advances_once_per_frame()
    {
        var second = rig.Pipeline.AddCamera("second", depth: 1);
        second.TargetTexture = new RenderTexture(new RenderTextureDescriptor(64, 64), "second target");
        Start(10f);

        rig.Frame(4);

        Assert.Equal(2, rig.DrawsOf(SceneSwitchFeature.ShaderName).Count);
        // Of the four frames the first takes the photograph and the other three advance. Counting
        // per camera would give 6 steps, although both cameras do draw the blend.
        Assert.Equal(3 * Step, SceneSwitchFeature.curTime, 0.0001f);
        Assert.Equal(new[] { Step, 2 * Step, 3 * Step }, updates.ToArray(), new ToleranceComparer());
    }

    [Fact]
    public void A_time_of_0_blends_once_and_ends()
    {
        Start(0f);
        rig.Frame(2);
        // A time of 0 is raised to 0.001, so there is still one blend before the next step passes
        // the total.
        Assert.Equal(0.001f, SceneSwitchFeature.totalTime);
        Assert.Single(rig.DrawsOf(SceneSwitchFeature.ShaderName));
        Assert.Equal(1, ends);
        rig.Frame(1);
        Assert.Empty(rig.DrawsOf(SceneSwitchFeature.ShaderName));
    }

    [Fact]
    public void Reversed_the_new_screen_is_the_left_one()
    {
        Start(1f, reverse: true);
        rig.Frame(2);
        var blend = Assert.Single(rig.DrawsOf(SceneSwitchFeature.ShaderName));
        Assert.Equal(1f, blend.Float("_Reverse"));
        // Forward, the left texture is the old screen; reversed, the two swap places and _Reverse
        // becomes 1.
        Assert.Equal("_SceneSwitchSrcCopy", ((RenderTexture)blend.TextureOf("_LeftScreenTex")!).Name);
    }

    [Fact]
    public void Without_a_transition_shader_the_call_runs_at_once_and_nothing_else_happens()
    {
        // No frame is stepped here: the call must have run by the time Switch returns, and the end
        // callback isn't invoked because no transition began.
        SceneSwitchFeature.Switch(() => calls++, 1f, false, null, null, null, null, () => ends++);
        Assert.Equal((1, 0, false), (calls, ends, SceneSwitchFeature.isSwitch));
    }

    [Fact]
    public void A_ready_made_transition_that_cannot_start_leaves_no_toggle_open()
    {
        // No shader was provided, so the transition can't start. The blur toggle that goes with it
        // must not stay open, or the picture would remain blurred.
        SceneSwitchFeature.HorizontalBlurSwitch(() => calls++, 1f, false, 3f);
        rig.Frame(1);
        Assert.Equal(1, calls);
        Assert.False(FeatureToggle.IsOpen(FeatureToggle.Name.普通模糊));
    }

    [Fact]
    public void When_no_camera_takes_the_photograph_the_call_runs_and_the_transition_ends_after_one_frame()
    {
        // With the only camera off there is nothing to photograph. The caller's action must still
        // run, and the end must still be reported, or whoever waits for it would hang.
        rig.Camera.Enabled = false;
        Start(1f);
        rig.Frame(2);
        Assert.Equal((1, 1, false), (calls, ends, SceneSwitchFeature.isSwitch));
    }

    [Fact]
    public void A_failing_call_is_logged_and_the_blend_goes_on()
    {
        var logged = new List<string>();
        EngineLog.MessageLogged += (text, _, _) => logged.Add(text);
        try
        {
            Start(1f, call: () => throw new InvalidOperationException("scene load failed"));
            rig.Frame(2);
        }
        finally
        {
            // The log event is static, so the subscriber is removed even if the frames throw.
            EngineLog.ClearSubscribers();
        }

        Assert.Contains(logged, l => l.Contains("scene load failed", StringComparison.Ordinal));
        Assert.Single(rig.DrawsOf(SceneSwitchFeature.ShaderName));
    }

    [Fact]
    public void A_new_switch_ends_the_running_one_first()
    {
        Start(1f);
        rig.Frame(2);
        // Both are read before the second Start, which replaces what the static fields hold. No
        // frame follows it, so the first transition must be ended and its objects destroyed within
        // the call itself.
        var first = SceneSwitchFeature.mat!;
        var photograph = SceneSwitchFeature.oldScreenTex!;

        Start(1f);

        Assert.Equal(1, ends);
        Assert.True(first.IsDestroyed);
        Assert.True(photograph.IsDestroyed);
        Assert.True(SceneSwitchFeature.isSwitch);
    }

    [Fact]
    public void The_vertical_blur_holds_its_strength_until_nine_tenths_of_the_time_and_then_drops_to_0()
    {
        rig.Provide(SceneSwitchFeature.ShaderName);
        // Twenty frames of a sixtieth, about 0.333 seconds, so nine tenths falls at 0.3 seconds,
        // or 18 frames. The 30 frames below leave room for the photograph and the end.
        var time = 20 * (1f / 60f);
        SceneSwitchFeature.VerticalBlurSwitch(null, time, false, 3f);
        var toggle = rig.World.FindComponent<FeatureToggle>()!;
        var seen = new List<float>();
        // -1 marks frames in which the toggle is already destroyed, and lets TakeWhile stop there.
        rig.System.EndFrameRendering += _ => seen.Add(toggle.Alive() ? toggle.blurYStrength : -1f);

        rig.Frame(30);

        Assert.True(toggle.IsDestroyed);
        Assert.Contains(3f, seen);
        var last = seen.LastIndexOf(3f);
        Assert.All(seen.Skip(last + 1).TakeWhile(s => s >= 0), s => Assert.InRange(s, 0f, 2.99f));
        Assert.Equal(0f, toggle.blurXStrength);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(0.5f, 0.5f)]
    public void The_scale_transition_sends_its_scale_clamped_to_0_1(float scale, float sent)
    {
        rig.Provide(SceneSwitchFeature.ShaderName);
        SceneSwitchFeature.ScaleSwitch(null, 1f, false, scale, 0.3f);
        // The material is read without stepping a frame, so the clamped value must be set when the
        // transition starts: -1 becomes 0 and 3 becomes 1.
        Assert.Equal(sent, SceneSwitchFeature.mat!.Values.ToNamed()["_UVScale"].Float);
        Assert.True(SceneSwitchFeature.mat.IsKeywordEnabled("_Enlarge"));
    }
}
