using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Rendering;
using Color = Engine.Graphics.Color;

/// <summary>
/// The per-frame switchboard of full-screen effects. While a toggle is active, its late-frame step opens the slot
/// its <see cref="enableName"/> names; the renderer features ask the slot each frame and read their parameters from
/// the toggle that opened it. A hidden holder object closes every slot at the start of the next frame (per-frame
/// steps run before late-frame steps), so an effect lasts exactly as long as an active toggle keeps opening it.
/// </summary>
[StoredComponent("FeatureToggle")]
public class FeatureToggle : SceneComponent
{
    public const int SlotCount = 101;

    /// <summary>Name of the holder object that runs the frame clean-up.</summary>
    public const string HolderName = "_toggle_feature_holder_";

    /// <summary>Hidden in the hierarchy, not editable, not saved, kept when assets are unloaded.</summary>
    public const int HolderHideFlags = 61;

    public const string CameraDepthKeyword = "_HAVE_CAMERA_DEPTH";

    public new enum Name
    {
        截屏 = 0,
        径向模糊 = 1,
        Rgb分离 = 2,
        屏幕噪点 = 3,
        屏幕黑白 = 4,
        普通模糊 = 5,
        横向高亮 = 6,
        战斗角色高亮 = 7,
        水面反射 = 8,
        拷贝深度 = 9,
        全屏效果 = 10,
        UI模糊 = 11,
        Holder6 = 12,
        _3D场景半黑色 = 13,
        Holder8 = 14,
        Holder9 = 15,
        Holder10 = 16,
        Null = 100,
    }

    /// <summary>Divisor of the water reflection texture.</summary>
    public enum ResolutionMulltiplier
    {
        高清 = 1,
        减半 = 2,
        三分之一 = 3,
        四分之一 = 4,
    }

    /// <summary>Render-queue range of the water reflection.</summary>
    public enum RenderRange
    {
        opaque = 1,
        all = 2,
    }

    private static readonly PerWorld<bool> forceCloseActorDepthSlot = new();

    public static bool forceCloseActorDepth
    {
        get => forceCloseActorDepthSlot.Value;
        set => forceCloseActorDepthSlot.Value = value;
    }

    private static readonly PerWorld<List<bool>> ToggleOnSlot = new(static () => new());

    public static List<bool> ToggleOn
    {
        get => ToggleOnSlot.Value;
        set => ToggleOnSlot.Value = value;
    }

    private static readonly PerWorld<List<FeatureToggle?>> FeatureToggleObjsSlot = new(static () => new());

    public static List<FeatureToggle?> FeatureToggleObjs
    {
        get => FeatureToggleObjsSlot.Value;
        set => FeatureToggleObjsSlot.Value = value;
    }

    private static readonly PerWorld<Action?> updateReplaceFuncSlot = new();

    /// <summary>When set, a toggle's late-frame step runs this instead of opening its slot.</summary>
    public static Action? updateReplaceFunc
    {
        get => updateReplaceFuncSlot.Value;
        set => updateReplaceFuncSlot.Value = value;
    }

    private static readonly PerWorld<Action?> frameClearCallbackFuncSlot = new();

    /// <summary>Run at the end of every frame clean-up.</summary>
    public static Action? frameClearCallbackFunc
    {
        get => frameClearCallbackFuncSlot.Value;
        set => frameClearCallbackFuncSlot.Value = value;
    }

    private static readonly PerWorld<SceneObject?> holderObjSlot = new();

    public static SceneObject? holderObj
    {
        get => holderObjSlot.Value;
        set => holderObjSlot.Value = value;
    }

    [EditorLabel("ui模糊低性能模式颜色")]
    public Color uiBlurLowColor = new(0, 0, 0, 0.7f);

    [EditorLabel("全屏材质")]
    public Material? drawFullscreenMat;

    [EditorLabel("主纹理名字")]
    public string drawFullscreenMatMainTexName = string.Empty;

    public Name enableName = Name.Null;

    [EditorLabel("径向中心")]
    public Vector2 radialBlurCenter = new(0.5f, 0.5f);

    [EditorLabel("径向半径"), EditorRange(0, 0.1f)]
    public float radialBlurSize = 0.01f;

    [EditorLabel("采样次数"), EditorRange(1, 10)]
    public int radialBlurSamplerCount = 4;

    [EditorLabel("强弱mask")]
    public Texture? rgbSplitMask;

    [EditorLabel("错位mask")]
    public Texture? rgbSplitDislocationMask;

    [EditorLabel("错位XY权重")]
    public Vector2 rgbSplitDislocationWeight = new(0.5f, 0);

    [EditorLabel("径向中心")]
    public Vector2 rgbSplitCenter = new(0.5f, 0.5f);

    [EditorLabel("强度"), EditorRange(0, 0.3f)]
    public float rgbSplitScale = 0.05f;

    [EditorLabel("mask")]
    public Texture? screenNoiseMask;

    [EditorLabel("过渡"), EditorRange(0, 1)]
    public float screenNoiseFade = 1f;

    [EditorLabel("mask缩放")]
    public Vector2 screenNoiseMaskScale = new(1, 1);

    [EditorLabel("脏纹理")]
    public Texture? screenNoiseDirtyMask;

    [EditorLabel("脏纹理缩放")]
    public Vector2 screenNoiseDirtyMaskScale = new(1, 1);

    [EditorLabel("强度"), EditorRange(0, 1)]
    public float screenNoiseScale = 0.4f;

    [EditorLabel("做旧强度"), EditorRange(0, 1)]
    public float screenNoiseOldFactor = 0.2f;

    [EditorLabel("抖动"), EditorRange(0, 1)]
    public float screenNoiseShake;

    [EditorLabel("偏色")]
    public Color screenNoiseOffsetColor = new(0.5f, 0.5f, 0.5f, 1);

    [EditorLabel("黑色")]
    public Color screenBlackWhiteBlackColor = new(0, 0, 0, 1);

    [EditorLabel("白色")]
    public Color screenBlackWhiteWhiteColor = new(1, 1, 1, 1);

    [EditorLabel("强度"), EditorRange(0, 1)]
    public float screenBlackWhiteScale = 1f;

    [EditorLabel("黑白翻转"), EditorRange(0, 1)]
    public float screenBlackWhiteFlip;

    [EditorLabel("黑白二值化"), EditorRange(0, 1)]
    public float screenBlackWhitePower = 1f;

    [EditorLabel("角色全黑")]
    public bool screenBlackWhiteActorBlack;

    [EditorLabel("rgb分离")]
    public bool screenBlackWhiteRGBSplit;

    [EditorLabel("速度线噪音")]
    public Texture? screenBlackWhiteLineNoiseTex;

    [EditorLabel("速度线中心点"), Vector2Range(0, 1, 0, 1)]
    public Vector2 screenBlackWhiteSpeedLineCenter = new(0.5f, 0.5f);

    [EditorLabel("速度线tile"), Vector2Range(0, 20, 0, 100)]
    public Vector2 screenBlackWhiteSpeedLineTile = new(1, 11);

    [EditorLabel("速度线颜色亮度"), EditorRange(0, 1)]
    public float screenBlackWhiteSpeedLineLight = 0.5f;

    [EditorLabel("速度线速度"), Vector2Range(-100, 100, -100, 100)]
    public Vector2 screenBlackWhiteSpeedLineSpeed = new(1, 0);

    /// <summary>Low and high ends of the density range.</summary>
    [EditorLabel("密度"), EditorMinMaxRange(0, 1)]
    public Vector2 screenBlackWhiteSpeedLineThreshold = new(0.6f, 0.7f);

    /// <summary>Low and high ends of the hollowed centre.</summary>
    [EditorLabel("中心挖空"), EditorMinMaxRange(0, 1)]
    public Vector2 screenBlackWhiteSpeedLineSpaceCenter = new(0, 0.01f);

    [EditorLabel("阈值"), EditorRange(0, 2)]
    public float streakThreshold = 0.9f;

    [EditorLabel("延展"), EditorRange(0, 1)]
    public float streakStretch = 1f;

    [EditorLabel("强度"), EditorRange(0, 4)]
    public float streakIntensity = 0.3f;

    [EditorLabel("颜色")]
    public Color streakColor = new(1, 1, 1, 1);

    [EditorLabel("mask")]
    public Texture? blurMask;

    [EditorLabel("颜色")]
    public Color blurColor = new(1, 1, 1, 1);

    [HiddenInEditor]
    public float blurAlphaScale = 1f;

    [EditorLabel("横向强度"), EditorRange(0, 6)]
    public float blurXStrength = 1f;

    [EditorLabel("纵向强度"), EditorRange(0, 6)]
    public float blurYStrength = 1f;

    [EditorLabel("黑色遮罩alpha"), EditorRange(0, 1)]
    public float battleActorBlackAlpha = 0.7f;

    [EditorLabel("反射mask")]
    public int waterReflectionLayerMask;

    [EditorLabel("使用hdr")]
    public bool waterReflectionUseHDR;

    [EditorLabel("反射引擎天空")]
    public bool waterReflectEngineSky;

    [EditorLabel("反射自己天空材质")]
    public bool waterReflectCustomSky;

    [EditorLabel("反射天空材质")]
    public Material? waterReflectSkyBoxMaterial;

    [EditorLabel("假天空颜色")]
    public Color waterReflectionSkyColor = new(0, 0, 0, 1);

    [EditorLabel("裁剪面偏移"), EditorRange(-2, 2)]
    public float waterReflectionClipPlaneOffset = 0.01f;

    [EditorLabel("清晰度")]
    public ResolutionMulltiplier waterReflectionResolutionScale = ResolutionMulltiplier.减半;

    [EditorLabel("渲染队列范围")]
    public RenderRange waterQueueRange = RenderRange.all;

    [EditorLabel("强制设置water layer")]
    public bool waterForceSetLayer = true;

    [EditorLabel("透明度")]
    public Color scene3DDarkColor = new(0, 0, 0, 0.6f);

    /// <summary>Prepares the slot lists and the holder object; safe to call any number of times.</summary>
    public static void Init()
    {
        if (ToggleOn.Count == 0)
        {
            for (var i = 0; i < SlotCount; i++)
            {
                ToggleOn.Add(false);
                FeatureToggleObjs.Add(null);
            }
        }

        if (holderObj.Alive())
        {
            return;
        }

        var world = World.Current;
        if (world.FindComponent<UpdateHolder>() is { } existing)
        {
            holderObj = existing.Owner;
            return;
        }

        holderObj = new SceneObject(HolderName, world) { HideFlags = HolderHideFlags };
        holderObj.AddComponent<UpdateHolder>();
    }

    public static void Open(Name name, FeatureToggle obj)
    {
        Init();
        ToggleOn[(int)name] = true;
        FeatureToggleObjs[(int)name] = obj;
    }

    public static bool IsOpen(Name name)
    {
        Init();
        return ToggleOn[(int)name];
    }

    /// <summary>The toggle that opened the slot this frame, or none while it is closed.</summary>
    public static FeatureToggle? GetObj(Name name)
    {
        var index = (int)name;
        return index < ToggleOn.Count && ToggleOn[index] ? FeatureToggleObjs[index] : null;
    }

    /// <summary>Closes every slot, drops the camera depth request and restores the game cameras' cull mask.</summary>
    public static void FrameCleanup()
    {
        Init();
        for (var i = 0; i < ToggleOn.Count; i++)
        {
            ToggleOn[i] = false;
            FeatureToggleObjs[i] = null;
        }

        PipelineConfigExtension.needCameraDepth = false;
        RenderSystem.Current.Globals.DisableKeyword(CameraDepthKeyword);
        PipelineConfigExtension.ResetIgnoreCullMask();
        Orvane.GuardedCall.Invoke(frameClearCallbackFunc);
    }

    public void OnNameChange()
    {
    }

    protected override void OnLateFrame()
    {
        if (updateReplaceFunc != null)
        {
            Orvane.GuardedCall.Invoke(updateReplaceFunc);
            return;
        }

        Open(enableName, this);
        if (enableName == Name.拷贝深度)
        {
            RenderSystem.For(World).Globals.EnableKeyword(CameraDepthKeyword);
            PipelineConfigExtension.needCameraDepth = true;
        }

        if (IsOpen(Name._3D场景半黑色))
        {
            // With no layer of that name the look-up yields -1, which clears bit 31.
            PipelineConfigExtension.IgnoreCullMask(Layers.IndexOf("Scene3D"));
        }
    }

    protected override void OnEnabled()
    {
    }

    protected override void OnDisabled()
    {
    }

    protected override void OnDestroyed()
    {
    }

    /// <summary>Runs the frame clean-up in its per-frame step, before any toggle's late-frame step.</summary>
    [StoredComponent("FeatureToggle.UpdateHolder")]
    public sealed class UpdateHolder : SceneComponent
    {
        protected override void OnFrame() => FrameCleanup();
    }
}
