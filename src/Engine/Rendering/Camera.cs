using Engine.Bundles;
using System.Numerics;
using Engine.Core;
using Engine.Graphics;

namespace Engine.Rendering;

public enum CameraProjection : byte
{
    Perspective,
    Orthographic,
}

/// <summary>What a camera clears its target to before it draws.</summary>
public enum CameraClear : byte
{
    /// <summary>Colour and depth; the sky material is drawn behind the opaque objects.</summary>
    Sky,
    SolidColor,
    DepthOnly,
    Nothing,
}

/// <summary>Who a camera draws for; only game cameras take part in the game's extension points.</summary>
public enum CameraKind : byte
{
    Game,
    SceneView,
    Preview,
    Reflection,
}

/// <summary>
/// A camera: looks along its object's forward axis (+Z) and draws the layers of its culling mask into its target
/// texture, or into its viewport of the screen when it has none. Cameras render in ascending
/// <see cref="Depth"/>; the pipeline's per-camera settings (base or overlay, stack, renderer) sit on its
/// <see cref="CameraData"/> when it has one.
/// </summary>
[StoredComponent("Camera")]
public sealed class Camera : SceneComponent
{
    private RenderSystem? system;
    private CameraFrame? frame;

    public CameraProjection Projection { get; set; } = CameraProjection.Perspective;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Half the height of the view of an orthographic camera, in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>The part of the target the camera draws to, from 0 to 1 with the origin at the bottom left.</summary>
    public RectF Viewport { get; set; } = new(0, 0, 1, 1);

    public float Depth { get; set; }

    public int CullingMask { get; set; } = -1;

    public CameraClear ClearMode { get; set; } = CameraClear.Sky;

    public Color Background { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>The camera asks for a high-dynamic-range target; the pipeline decides whether it gets one.</summary>
    public bool AllowHdr { get; set; } = true;

    /// <summary>The camera may be multisampled with the samples its pipeline asset sets.</summary>
    public bool AllowMsaa { get; set; } = true;

    public RenderTexture? TargetTexture { get; set; }

    public CameraKind Kind { get; set; } = CameraKind.Game;

    /// <summary>The camera draws the frame's display list (the UI toolkit's stage and the immediate GUI) last.</summary>
    public bool DrawsDisplayList { get; set; }

    /// <summary>Renders after every camera of lower depth; in creation order among equals.</summary>
    internal int Order { get; private set; }

    internal CameraFrame Frame => frame ??= new CameraFrame(this);

    public CameraData? Data => Owner.GetComponent<CameraData>() is { IsDestroyed: false } data ? data : null;

    /// <summary>Width over height of the camera's part of its target.</summary>
    public float Aspect(int targetWidth, int targetHeight)
    {
        var width = Viewport.Width * targetWidth;
        var height = Viewport.Height * targetHeight;
        return height > 0 ? width / height : 1f;
    }

    /// <summary>
    /// World to view space: the inverse of the camera's position and rotation with unit scale, its z axis negated
    /// so that the camera looks down -Z in view space as the GPU expects.
    /// </summary>
    public Matrix4x4 ViewMatrix => ViewOf(Transform.Position, Transform.Rotation);

    public Matrix4x4 ProjectionMatrix(float aspect) => Projection == CameraProjection.Perspective
        ? RenderMath.Perspective(FieldOfView, aspect, NearClip, FarClip)
        : RenderMath.Orthographic(-OrthographicSize * aspect, OrthographicSize * aspect, -OrthographicSize, OrthographicSize, NearClip, FarClip);

    public static Matrix4x4 ViewOf(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out var view);
        return view * Matrix4x4.CreateScale(1, 1, -1);
    }

    protected override void OnCreated()
    {
        system = RenderSystem.For(World);
        Order = system.Register(this);
    }

    protected override void OnDestroyed() => system?.Unregister(this);
}
