using Engine.Bundles;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Orvane;

/// <summary>
/// Screen transitions: photographs the screen, lets the caller change the scene on the next frame, then blends
/// the old picture with the live new one through a transition material for a given time. One transition runs at
/// a time across all cameras, so its state is static (held per world); the feature only queues its pass while one
/// runs.
/// </summary>
public sealed class SceneSwitchFeature : RendererFeature
{
    public const string ShaderName = "Pipeline/SceneSwitch";

    public const string HolderName = "_scene_switch_holder_";

    private static readonly int ReverseId = ShaderIds.Of("_Reverse");

    private static readonly PerWorld<Transition> state = new(static () => new Transition());

    /// <summary>A transition is running; the pass is queued only then.</summary>
    public static bool isSwitch
    {
        get => state.Value.IsSwitch;
        set => state.Value.IsSwitch = value;
    }

    /// <summary>The pending next-frame step; while set, the pass photographs the screen instead of blending.</summary>
    public static Action? nextFrameAct
    {
        get => state.Value.NextFrameAct;
        set => state.Value.NextFrameAct = value;
    }

    public static bool reverse
    {
        get => state.Value.Reverse;
        set => state.Value.Reverse = value;
    }

    /// <summary>Seconds of blending done so far, in unscaled time.</summary>
    public static float curTime
    {
        get => state.Value.CurTime;
        set => state.Value.CurTime = value;
    }

    public static float totalTime
    {
        get => state.Value.TotalTime;
        set => state.Value.TotalTime = value;
    }

    /// <summary>The transition material, owned from the start of the transition and destroyed at its end.</summary>
    public static Material? mat
    {
        get => state.Value.Mat;
        set => state.Value.Mat = value;
    }

    public static RenderTexture? oldScreenTex
    {
        get => state.Value.OldScreenTex;
        set => state.Value.OldScreenTex = value;
    }

    public static Action<float>? onUpdate
    {
        get => state.Value.OnUpdate;
        set => state.Value.OnUpdate = value;
    }

    public static Action? onEnd
    {
        get => state.Value.OnEnd;
        set => state.Value.OnEnd = value;
    }

    /// <summary>The frame render that was last blended: the blend advances once per frame, however many cameras draw it.</summary>
    private static int blendedFrame
    {
        get => state.Value.BlendedFrame;
        set => state.Value.BlendedFrame = value;
    }

    /// <summary>The frame count of the pipeline when the transition started, to tell when a frame rendered without a photograph.</summary>
    private static int startFrame
    {
        get => state.Value.StartFrame;
        set => state.Value.StartFrame = value;
    }

    public InnerPass blitPass = new();

    public override void Create()
    {
    }

    /// <summary>
    /// Queues the pass on the camera that finishes its stack's picture, after post-processing; on a camera that
    /// draws the UI, after the UI, so the photograph holds the screen as it was seen and the new UI blends in
    /// with the rest. A base camera with overlays over it leaves the pass to the last of them: blending on each
    /// would blend the picture twice.
    /// </summary>
    public override void AddRenderPasses(CameraRenderer renderer, CameraFrame frame)
    {
        if (isSwitch && frame.FinishesPicture)
        {
            blitPass.Event = frame.Camera.DrawsDisplayList ? PassEvent.End : PassEvent.AfterPostProcess;
            renderer.EnqueuePass(blitPass);
        }
    }

    /// <summary>
    /// Starts a transition: <paramref name="nextFrameCall"/> runs on the frame after the screen was photographed,
    /// then the old picture blends into the new one over <paramref name="time"/> seconds. Without a material (none
    /// given and no transition shader) the call runs at once and nothing else happens.
    /// </summary>
    public static void Switch(Action? nextFrameCall, float time, bool reverse, IReadOnlyDictionary<string, float>? floatParams, string? effectKey, Material? switchMat, Action<float>? onUpdate, Action? onEnd)
    {
        Clear();
        mat = switchMat;
        if (mat == null && PipelineRes.GetShader(ShaderName) is { } shader)
        {
            mat = new Material(shader, ShaderName);
        }

        if (mat == null)
        {
            nextFrameCall?.Invoke();
            return;
        }

        SceneSwitchFeature.onUpdate = onUpdate;
        SceneSwitchFeature.onEnd = onEnd;
        SceneSwitchFeature.reverse = reverse;
        mat.SetFloat(ReverseId, reverse ? 1f : 0f);
        if (floatParams != null)
        {
            foreach (var (name, value) in floatParams)
            {
                mat.SetFloat(name, value);
            }
        }

        foreach (var keyword in mat.Keywords.Sorted())
        {
            mat.DisableKeyword(keyword);
        }

        if (!string.IsNullOrWhiteSpace(effectKey))
        {
            mat.EnableKeyword(effectKey);
        }

        isSwitch = true;
        totalTime = Math.Max(time, 0.001f);
        var world = World.Current;
        startFrame = RenderSystem.For(world).FrameCount;
        var holder = new SceneObject(HolderName, world);
        holder.KeepAcrossSceneLoads();
        holder.AddComponent<Holder>();
        nextFrameAct = () => NextFrame(nextFrameCall, world);
    }

    /// <summary>Ends any transition at once: the photograph and the material go, and the end action runs once.</summary>
    public static void Clear()
    {
        if (oldScreenTex.Alive())
        {
            EngineObject.Destroy(oldScreenTex!);
        }

        if (mat.Alive())
        {
            EngineObject.Destroy(mat!);
        }

        oldScreenTex = null;
        nextFrameAct = null;
        onUpdate = null;
        mat = null;
        isSwitch = false;
        curTime = 0f;
        blendedFrame = -1;
        var end = onEnd;
        onEnd = null;
        end?.Invoke();
    }

    public static void HorizontalBlurSwitch(Action? nextFrameCall, float totalTime, bool reverse, float blurStrength) =>
        BlurSwitch(nextFrameCall, totalTime, reverse, blurStrength, "_Horizontal", horizontal: true);

    public static void VerticalBlurSwitch(Action? nextFrameCall, float totalTime, bool reverse, float blurStrength) =>
        BlurSwitch(nextFrameCall, totalTime, reverse, blurStrength, "_Vertical", horizontal: false);

    /// <summary>A zoom transition: the radial blur grows while the picture is enlarged and stops at the cut.</summary>
    public static void ScaleSwitch(Action? nextFrameCall, float totalTime, bool reverse, float scale, float cut)
    {
        var toggle = TemporaryToggle(FeatureToggle.Name.径向模糊);
        toggle.radialBlurSize = 0f;
        toggle.radialBlurSamplerCount = 6;
        var floats = new Dictionary<string, float>(StringComparer.Ordinal) { ["_HadeCutTime"] = cut, ["_UVScale"] = Math.Clamp(scale, 0f, 1f) };
        StartReadyMade(nextFrameCall, totalTime, reverse, floats, "_Enlarge", toggle, t =>
        {
            var e = MathF.Sqrt(1f - MathF.Pow((t / SceneSwitchFeature.totalTime) - 1f, 2f));
            toggle.radialBlurSize = e < cut ? Math.Min((1f - cut) * e, 0.04f) : 0f;
        });
    }

    private static void BlurSwitch(Action? nextFrameCall, float totalTime, bool reverse, float blurStrength, string keyword, bool horizontal)
    {
        var toggle = TemporaryToggle(FeatureToggle.Name.普通模糊);
        toggle.blurXStrength = 0f;
        toggle.blurYStrength = 0f;
        StartReadyMade(nextFrameCall, totalTime, reverse, null, keyword, toggle, t =>
        {
            var total = SceneSwitchFeature.totalTime;
            var current = horizontal ? toggle.blurXStrength : toggle.blurYStrength;
            var next = t <= 0.9f * total ? blurStrength : Math.Max(current - (blurStrength * t / total), 0f);
            if (horizontal)
            {
                toggle.blurXStrength = next;
            }
            else
            {
                toggle.blurYStrength = next;
            }
        });
    }

    private static FeatureToggle TemporaryToggle(FeatureToggle.Name slot)
    {
        var holder = new SceneObject(string.Empty, World.Current);
        holder.KeepAcrossSceneLoads();
        var toggle = holder.AddComponent<FeatureToggle>();
        toggle.enableName = slot;
        return toggle;
    }

    private static void StartReadyMade(Action? nextFrameCall, float totalTime, bool reverse, Dictionary<string, float>? floats, string keyword, FeatureToggle toggle, Action<float> update)
    {
        void End()
        {
            if (toggle.Owner.Alive())
            {
                EngineObject.Destroy(toggle.Owner);
            }
        }

        Switch(nextFrameCall, totalTime, reverse, floats, keyword, null, t =>
        {
            if (toggle.Alive())
            {
                update(t);
            }
        }, End);

        // A switch that could not start (no transition shader) never runs its end action, which would leave the
        // temporary toggle open and its blur on for good.
        if (!isSwitch)
        {
            End();
        }
    }

    private static void NextFrame(Action? nextFrameCall, World world)
    {
        if (oldScreenTex == null)
        {
            // A frame has rendered and no camera took the photograph: no camera draws the transition, so the
            // caller's step runs now and the transition ends instead of waiting for ever.
            if (RenderSystem.For(world).FrameCount <= startFrame)
            {
                return;
            }

            RunCaught(nextFrameCall);
            Clear();
            return;
        }

        RunCaught(nextFrameCall);
        nextFrameAct = null;
    }

    private static void RunCaught(Action? call)
    {
        try
        {
            call?.Invoke();
        }
        catch (Exception failure)
        {
            EngineLog.Exception(failure);
        }
    }

    /// <summary>The state of the world's one transition.</summary>
    private sealed class Transition
    {
        public bool IsSwitch;
        public Action? NextFrameAct;
        public bool Reverse;
        public float CurTime;
        public float TotalTime;
        public Material? Mat;
        public RenderTexture? OldScreenTex;
        public Action<float>? OnUpdate;
        public Action? OnEnd;
        public int BlendedFrame = -1;
        public int StartFrame;
    }

    /// <summary>Runs the next-frame step in its late per-frame step, and goes once that step is done.</summary>
    public sealed class Holder : SceneComponent
    {
        protected override void OnLateFrame()
        {
            if (nextFrameAct != null)
            {
                nextFrameAct();
            }
            else
            {
                EngineObject.Destroy(Owner);
            }
        }
    }

    /// <summary>Photographs the screen while the next-frame step is pending, and blends old and new after it.</summary>
    public sealed class InnerPass : CameraImagePass
    {
        private static readonly int OldScreenId = ShaderIds.Of("_OldScreenTex");
        private static readonly int LeftId = ShaderIds.Of("_LeftScreenTex");
        private static readonly int RightId = ShaderIds.Of("_RightScreenTex");
        private static readonly int FadeId = ShaderIds.Of("_FadeValue");

        public readonly int sourceTexCopyRT = ShaderIds.Of("_SceneSwitchSrcCopy");

        public InnerPass() => Event = PassEvent.AfterPostProcess;

        public override void Execute(RenderContext context, CameraFrame frame)
        {
            if (!isSwitch || mat == null)
            {
                return;
            }

            var system = context.System;
            var buffer = system.CommandBuffers.Get("SceneSwitchPass");
            buffer.Clear();
            if (nextFrameAct != null)
            {
                if (oldScreenTex == null)
                {
                    oldScreenTex = new RenderTexture(new RenderTextureDescriptor(system.ScreenWidth, system.ScreenHeight), "_OldScreenTex");
                    mat.SetTexture(OldScreenId, oldScreenTex);
                }

                buffer.Copy(RenderTargetId.CameraTarget, oldScreenTex);
            }
            else
            {
                mat.SetFloat(FadeId, curTime / totalTime);
                var copy = RenderTargetId.Of(sourceTexCopyRT);
                buffer.GetTemporaryRT(sourceTexCopyRT, FullScreenDraws.CameraCopy(frame));
                buffer.Copy(RenderTargetId.CameraTarget, copy);
                buffer.SetGlobalTexture(LeftId, reverse ? copy : oldScreenTex!);
                buffer.SetGlobalTexture(RightId, reverse ? oldScreenTex! : copy);
                FullScreenDraws.DrawEveryPass(buffer, copy, RenderTargetId.CameraTarget, mat);
                buffer.ReleaseTemporaryRT(sourceTexCopyRT);
                if (blendedFrame != system.FrameCount)
                {
                    blendedFrame = system.FrameCount;
                    curTime += frame.Camera.World.Time.UnscaledDeltaTime;
                    onUpdate?.Invoke(curTime);
                }
            }

            context.ExecuteCommandBuffer(buffer);
            system.CommandBuffers.Release(buffer);
        }

        public override void FrameCleanup(RenderContext context)
        {
            if (isSwitch && curTime >= totalTime)
            {
                Clear();
            }
        }
    }
}
