using Engine.Core;
using Engine.Rendering;

/// <summary>Rendering quality level.</summary>
public enum Quality
{
    Low = 1,
    Middle = 2,
    High = 3,
}

/// <summary>A box that the main-light shadow map is fitted to, for the layers of its mask.</summary>
public struct LayerBounds
{
    public int layerMask;
    public Bounds bounds;

    public LayerBounds(int layerMask, Bounds bounds)
    {
        this.layerMask = layerMask;
        this.bounds = bounds;
    }
}

/// <summary>
/// The settings the rendering parts and the game-logic module write and the render pipeline reads at its fixed
/// points (through <see cref="PipelineConfigHooks"/>): quality and HDR, the UI camera, the object pass tags, the
/// game-camera ignore mask, the camera depth request, camera shadows and their fitted bounds, and a one-shot
/// action at the end of the next frame.
/// </summary>
public static class PipelineConfigExtension
{
    private static readonly PerWorld<Quality> qualitySlot = new(static () => Quality.High);

    public static Quality quality
    {
        get => qualitySlot.Value;
        set => qualitySlot.Value = value;
    }

    /// <summary>The camera that draws the UI; registered by its camera data component with the world's pipeline.</summary>
    public static Camera? uiCamera
    {
        get => RenderSystem.Current.UiCamera;
        set => RenderSystem.Current.UiCamera = value;
    }

    private static readonly PerWorld<bool> enableOutLineSlot = new(static () => true);

    public static bool enableOutLine
    {
        get => enableOutLineSlot.Value;
        set => enableOutLineSlot.Value = value;
    }

    private static readonly PerWorld<bool> enablePlaneShadowSlot = new(static () => true);

    public static bool enablePlaneShadow
    {
        get => enablePlaneShadowSlot.Value;
        set => enablePlaneShadowSlot.Value = value;
    }

    private static readonly PerWorld<bool> enableCameraShadowSlot = new(static () => true);

    public static bool enableCameraShadow
    {
        get => enableCameraShadowSlot.Value;
        set => enableCameraShadowSlot.Value = value;
    }

    private static readonly PerWorld<uint> gameCameraIgnoreCullMaskSlot = new(static () => uint.MaxValue);

    public static uint gameCameraIgnoreCullMask
    {
        get => gameCameraIgnoreCullMaskSlot.Value;
        set => gameCameraIgnoreCullMaskSlot.Value = value;
    }

    private static readonly PerWorld<bool> openActorFireSlot = new();

    public static bool openActorFire
    {
        get => openActorFireSlot.Value;
        set => openActorFireSlot.Value = value;
    }

    private static readonly PerWorld<bool> needCameraDepthSlot = new();

    public static bool needCameraDepth
    {
        get => needCameraDepthSlot.Value;
        set => needCameraDepthSlot.Value = value;
    }

    private static readonly PerWorld<Action?> frameLastActionSlot = new(static () => static () => { });

    /// <summary>Run once at the end of the next frame render, then cleared.</summary>
    public static Action? frameLastAction
    {
        get => frameLastActionSlot.Value;
        set => frameLastActionSlot.Value = value;
    }

    private static readonly PerWorld<bool> noHighQualityShadowBoundsDisableShadowSlot = new(static () => true);

    public static bool noHighQualityShadowBoundsDisableShadow
    {
        get => noHighQualityShadowBoundsDisableShadowSlot.Value;
        set => noHighQualityShadowBoundsDisableShadowSlot.Value = value;
    }

    private static readonly PerWorld<float> highQualityShadowBoundsMaxSizeSlot = new(static () => 60f);

    public static float highQualityShadowBoundsMaxSize
    {
        get => highQualityShadowBoundsMaxSizeSlot.Value;
        set => highQualityShadowBoundsMaxSizeSlot.Value = value;
    }

    private static readonly PerWorld<List<LayerBounds>> highQualityShadowBoundsListSlot = new(static () => new());

    public static List<LayerBounds> highQualityShadowBoundsList
    {
        get => highQualityShadowBoundsListSlot.Value;
        set => highQualityShadowBoundsListSlot.Value = value;
    }

    /// <summary>Clears bit (layer AND 31): game cameras neither cull nor draw that layer.</summary>
    public static void IgnoreCullMask(int layer) => gameCameraIgnoreCullMask &= ~(1u << (layer & 31));

    public static void ResetIgnoreCullMask() => gameCameraIgnoreCullMask = uint.MaxValue;

    public static bool IsEnableCameraShadow(int camCullMask)
    {
        if (!enableCameraShadow)
        {
            return false;
        }

        if (!noHighQualityShadowBoundsDisableShadow)
        {
            return true;
        }

        foreach (var entry in highQualityShadowBoundsList)
        {
            if ((entry.layerMask & camCullMask) != 0)
            {
                return true;
            }
        }

        return false;
    }

    public static void ClearHighQualityShadowBoundsList() => highQualityShadowBoundsList.Clear();

    public static void AddHighQualityShadowBounds(LayerBounds bounds) => highQualityShadowBoundsList.Add(bounds);

    /// <summary>
    /// The union of the listed boxes whose masks meet the light's, its size clamped per axis to 0 to
    /// <see cref="highQualityShadowBoundsMaxSize"/> around the union's centre; false (and an empty box) when none matched.
    /// </summary>
    public static bool GetShadowBounds(int lightCullMask, out Bounds bounds)
    {
        bounds = default;
        var matched = false;
        foreach (var entry in highQualityShadowBoundsList)
        {
            if ((entry.layerMask & lightCullMask) == 0)
            {
                continue;
            }

            if (matched)
            {
                bounds.Encapsulate(entry.bounds);
            }
            else
            {
                bounds = entry.bounds;
                matched = true;
            }
        }

        if (matched)
        {
            var size = bounds.Size;
            var max = highQualityShadowBoundsMaxSize;
            bounds.Size = new System.Numerics.Vector3(Math.Clamp(size.X, 0, max), Math.Clamp(size.Y, 0, max), Math.Clamp(size.Z, 0, max));
        }

        return matched;
    }

    /// <summary>Takes the end-of-frame action and runs it once; one that throws is logged and the frame goes on.</summary>
    internal static void RunFrameLastAction()
    {
        var action = frameLastAction;
        frameLastAction = null;
        Orvane.GuardedCall.Invoke(action);
    }
}

/// <summary>
/// The pipeline's fixed points answered from <see cref="PipelineConfigExtension"/>. The start-up gives it to the
/// world's pipeline, so the settings hold in every camera render from the first frame.
/// </summary>
public sealed class PipelineConfigHooks : PipelineExtension
{
    public static readonly PipelineConfigHooks Instance = new();

    private PipelineConfigHooks()
    {
    }

    public override uint GameCameraCullMask => PipelineConfigExtension.gameCameraIgnoreCullMask;

    public override bool NeedCameraDepth => PipelineConfigExtension.needCameraDepth;

    /// <summary>At <see cref="Quality.Low"/> no camera renders in HDR.</summary>
    public override bool EffectiveHdr(bool requested) => requested && PipelineConfigExtension.quality > Quality.Low;

    /// <summary>"ShadowPlane", "OutLineFront", the pass's own tags, "OutLineBack", as the switches allow.</summary>
    public override void BuildObjectTags(List<string> tags, IReadOnlyList<string> ownTags)
    {
        tags.Clear();
        if (PipelineConfigExtension.enablePlaneShadow)
        {
            tags.Add("ShadowPlane");
        }

        if (PipelineConfigExtension.enableOutLine)
        {
            tags.Add("OutLineFront");
        }

        tags.AddRange(ownTags);
        if (PipelineConfigExtension.enableOutLine)
        {
            tags.Add("OutLineBack");
        }
    }

    public override bool CameraRendersShadows(int cullingMask) => PipelineConfigExtension.IsEnableCameraShadow(cullingMask);

    public override bool TryGetShadowBounds(int lightCullingMask, out Bounds bounds) => PipelineConfigExtension.GetShadowBounds(lightCullingMask, out bounds);

    public override void EndOfFrame() => PipelineConfigExtension.RunFrameLastAction();
}

/// <summary>
/// A pass attached to one camera (through its camera data's pass list) rather than added by a renderer feature.
/// Its execute step does nothing; subclasses draw, and its set-up step runs before each queuing.
/// </summary>
public class CameraImagePass : AttachedRenderPass
{
    public override void Execute(RenderContext context, CameraFrame frame)
    {
    }
}
