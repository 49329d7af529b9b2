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
    public static Quality quality = Quality.High;

    /// <summary>The camera that draws the UI; registered by its camera data component.</summary>
    public static Camera? uiCamera;

    public static bool enableOutLine = true;

    public static bool enablePlaneShadow = true;

    public static bool enableCameraShadow = true;

    public static uint gameCameraIgnoreCullMask = uint.MaxValue;

    public static bool openActorFire;

    public static bool needCameraDepth;

    /// <summary>Run once at the end of the next frame render, then cleared.</summary>
    public static Action? frameLastAction = static () => { };

    public static bool noHighQualityShadowBoundsDisableShadow = true;

    public static float highQualityShadowBoundsMaxSize = 60f;

    public static List<LayerBounds> highQualityShadowBoundsList = new();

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
        Orvane.GuardedAction.Run(action);
    }

    internal static void ResetForTests()
    {
        quality = Quality.High;
        uiCamera = null;
        enableOutLine = true;
        enablePlaneShadow = true;
        enableCameraShadow = true;
        gameCameraIgnoreCullMask = uint.MaxValue;
        openActorFire = false;
        needCameraDepth = false;
        frameLastAction = static () => { };
        noHighQualityShadowBoundsDisableShadow = true;
        highQualityShadowBoundsMaxSize = 60f;
        highQualityShadowBoundsList = new();
        CameraData.limitCameraFarDistance = 800f;
        CameraData.renderClearCam = true;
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

    public override Camera? UiCamera
    {
        get => PipelineConfigExtension.uiCamera.Alive() ? PipelineConfigExtension.uiCamera : null;
        set => PipelineConfigExtension.uiCamera = value;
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
