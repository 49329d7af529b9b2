using Engine.Bundles;
using Engine.Core;

namespace Engine.Rendering;

public enum CameraRole : byte
{
    /// <summary>Clears and draws its own target, then the overlay cameras of its stack draw over it.</summary>
    Base,

    /// <summary>Draws only as part of a base camera's stack.</summary>
    Overlay,
}

/// <summary>
/// The pipeline's settings of one camera: base or overlay, its stack, its renderer, its shadow switch, the
/// passes attached to it, and the game's hooks on it: the UI camera flag, the far-plane limit and the clear
/// camera that stands in when no game camera renders.
/// </summary>
/// <remarks>
/// The clear camera relies on the frame order: every data component's per-frame step runs before any late-frame
/// step, so by a clear camera's late-frame step <see cref="renderClearCam"/> says whether another enabled base game
/// camera exists this frame.
/// </remarks>
[StoredComponent("CameraData")]
public sealed class CameraData : SceneComponent
{
    private static readonly PerWorld<float> limitCameraFarDistanceSlot = new(static () => 800f);

    /// <summary>Far-plane limit of game cameras.</summary>
    public static float limitCameraFarDistance
    {
        get => limitCameraFarDistanceSlot.Value;
        set => limitCameraFarDistanceSlot.Value = value;
    }

    private static readonly PerWorld<bool> renderClearCamSlot = new(static () => true);

    /// <summary>Whether the clear camera renders this frame; false once another base game camera said it renders.</summary>
    public static bool renderClearCam
    {
        get => renderClearCamSlot.Value;
        set => renderClearCamSlot.Value = value;
    }

    /// <summary>This camera is the UI camera (stored with the scene).</summary>
    public bool m_IsUICamera;

    /// <summary>Exempt from the far-plane limit (stored with the scene).</summary>
    public bool _ignoreFarLimit;

    /// <summary>Passes attached to this camera; the list belongs to the component, its entries to whoever added them.</summary>
    public readonly List<AttachedRenderPass?> standardPass = new();

    private Camera? camera;

    public CameraRole Role { get; set; } = CameraRole.Base;

    /// <summary>Overlay cameras drawn over this base camera, in order.</summary>
    public List<Camera> Stack { get; } = new();

    /// <summary>Index of the renderer of the pipeline asset; -1 for the asset's default.</summary>
    public int RendererIndex { get; set; } = -1;

    /// <summary>Whether an overlay camera clears depth before it draws.</summary>
    public bool ClearDepth { get; set; } = true;

    /// <summary>The camera's own shadow switch.</summary>
    public bool RenderShadows { get; set; } = true;

    public Camera? Camera => camera.Alive() ? camera : camera = Owner.GetComponent<Camera>();

    /// <summary>A base game camera that culls nothing: it only clears, for frames in which no other camera renders.</summary>
    public bool isClearCamera => Camera is { } cam && cam.CullingMask == 0 && cam.Kind == CameraKind.Game && Role == CameraRole.Base;


    protected override void OnFrame()
    {
        var cam = Camera;
        if (cam == null || isClearCamera || cam == World.Rendering.UiCamera)
        {
            return;
        }

        if (cam.Enabled && cam.Kind == CameraKind.Game && Role == CameraRole.Base)
        {
            renderClearCam = false;
        }
    }

    protected override void OnLateFrame()
    {
        var cam = Camera;
        if (cam == null)
        {
            return;
        }

        if (isClearCamera)
        {
            cam.Enabled = renderClearCam;
            renderClearCam = true;
            return;
        }

        var rendering = World.Rendering;
        if (m_IsUICamera && cam.Enabled)
        {
            rendering.UiCamera = cam;
        }
        else if (rendering.UiCamera == cam)
        {
            rendering.UiCamera = null;
        }

        if (!_ignoreFarLimit && !m_IsUICamera && cam.Kind == CameraKind.Game)
        {
            cam.FarClip = Math.Clamp(cam.FarClip, 0f, limitCameraFarDistance);
        }
    }

    protected override void OnDisabled() => Unregister();

    protected override void OnDestroyed() => Unregister();

    private void Unregister()
    {
        var rendering = World.Rendering;
        if (Camera is { } cam && rendering.UiCamera == cam)
        {
            rendering.UiCamera = null;
        }
    }
}
