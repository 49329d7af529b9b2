using System.Numerics;
using Engine.Graphics;
using Engine.Particles;

namespace Engine.Rendering;

/// <summary>
/// What the pipeline knows about one camera render: the camera and its data, where it draws, its matrices, the
/// effective HDR flag, the culling result and the shadow and depth decisions. Each camera keeps one, filled
/// anew for each of its renders, so steady frames allocate nothing.
/// </summary>
public sealed class CameraFrame
{
    internal CameraFrame(Camera camera) => Camera = camera;

    public Camera Camera { get; }

    public CameraData? Data { get; private set; }

    public CameraRenderer Renderer { get; private set; } = null!;

    /// <summary>The passes attached to the camera, taken from its data; none when it has no data component.</summary>
    public List<AttachedRenderPass?>? standardPass { get; private set; }

    /// <summary>HDR as the pipeline decided it: the camera's request, the asset's support and the game's say.</summary>
    public bool IsHdr { get; internal set; }

    /// <summary>Whether this camera renders the base of the last stack drawn to the screen this frame.</summary>
    public bool IsLastBaseCamera { get; internal set; }

    public bool IsOverlay { get; internal set; }

    /// <summary>Whether this camera is the last of its stack: what it leaves in the target is the stack's finished picture.</summary>
    public bool FinishesPicture { get; internal set; }

    /// <summary>The texture the camera draws into; none when it draws straight onto the screen.</summary>
    public RenderTexture? ColorTarget { get; internal set; }

    /// <summary>What a temporary as large as the camera's colour target looks like (no depth, one sample).</summary>
    public RenderTextureDescriptor TargetDescriptor { get; internal set; }

    /// <summary>The camera's rectangle in its colour target, in pixels from the bottom left.</summary>
    public RectF PixelRect { get; internal set; }

    public Matrix4x4 View { get; internal set; }

    public Matrix4x4 Projection { get; internal set; }

    public Vector3 Position { get; internal set; }

    /// <summary>The mask culling used: the camera's, narrowed for game cameras by the game's ignore mask.</summary>
    public int CullingMask { get; internal set; }

    public bool RendersShadows { get; internal set; }

    public bool RequiresDepthTexture { get; internal set; }

    /// <summary>Renderers inside the camera's mask and view volume.</summary>
    public IReadOnlyList<MeshRenderer> Visible => visible;

    internal List<MeshRenderer> visible { get; } = new();

    /// <summary>Particle emitters with something to draw inside the camera's mask and view volume.</summary>
    public IReadOnlyList<ParticleEmitter> VisibleEmitters => visibleEmitters;

    internal List<ParticleEmitter> visibleEmitters { get; } = new();

    internal void Begin(CameraRenderer renderer)
    {
        Data = Camera.Data;
        Renderer = renderer;
        standardPass = Data?.standardPass;
        visible.Clear();
        visibleEmitters.Clear();
        ColorTarget = null;
        IsHdr = false;
        IsLastBaseCamera = false;
        IsOverlay = false;
        RendersShadows = false;
        RequiresDepthTexture = false;
    }
}
