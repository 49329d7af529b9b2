using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Sits on the game's perspective UI camera, which shows exactly the stage area of the UI toolkit's orthographic
/// stage camera: keeps both cameras at hand and switches between them, sets their viewport and places the
/// perspective camera so that at depth 0 it sees a rectangle 10 units high and 10 × aspect wide centred at
/// (5 × aspect, -5).
/// </summary>
public sealed class StageCameraView : SceneComponent
{
    private static readonly PerWorld<Camera?> UICameraSlot = new();

    /// <summary>The perspective UI camera.</summary>
    public static Camera? UICamera
    {
        get => UICameraSlot.Value;
        set => UICameraSlot.Value = value;
    }

    private static readonly PerWorld<Camera?> OrgUICameraSlot = new();

    /// <summary>The toolkit's orthographic stage camera.</summary>
    public static Camera? OrgUICamera
    {
        get => OrgUICameraSlot.Value;
        set => OrgUICameraSlot.Value = value;
    }

    /// <summary>The perspective camera when it exists and is enabled, else the stage camera when it is, else none.</summary>
    public static Camera? ActiveCamera =>
        UICamera.Alive() && UICamera!.Enabled ? UICamera : OrgUICamera.Alive() && OrgUICamera!.Enabled ? OrgUICamera : null;

    public static void getCamera()
    {
        var world = World.Current;
        if (!UICamera.Alive())
        {
            UICamera = world.FindComponent<StageCameraView>()?.GetComponent<Camera>();
        }

        if (!OrgUICamera.Alive())
        {
            OrgUICamera = StageCamera(world)?.Camera;
        }
    }

    public static void ChangeCamera(bool orthographicCamera)
    {
        if (UICamera.Alive())
        {
            UICamera!.Enabled = !orthographicCamera;
        }

        if (OrgUICamera.Alive())
        {
            OrgUICamera!.Enabled = orthographicCamera;
        }
    }

    public static void ToggleMSAA(bool toggle)
    {
        foreach (var camera in new[] { UICamera, OrgUICamera })
        {
            if (camera.Alive())
            {
                camera!.AllowMsaa = toggle;
            }
        }
    }

    public static void SetCamRect(RectF rect)
    {
        foreach (var camera in new[] { UICamera, OrgUICamera })
        {
            if (camera.Alive())
            {
                camera!.Viewport = rect;
            }
        }

        Apply();
    }

    /// <summary>Places the perspective camera over the stage area and lets the stage camera re-apply its settings.</summary>
    public static void Apply()
    {
        if (!UICamera.Alive())
        {
            return;
        }

        var camera = UICamera!;
        if (OrgUICamera.Alive() && !OrgUICamera!.Enabled)
        {
            ChangeCamera(true);
            ChangeCamera(false);
        }

        var environment = camera.World.Environment;
        var aspect = camera.Viewport.Width * environment.ScreenWidth / (camera.Viewport.Height * environment.ScreenHeight);
        var x = (int)(aspect * 500) * 5 / 500f;
        var z = -5 / MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180);
        camera.Transform.LocalPosition = new Vector3(x, -5, z);
        camera.Projection = CameraProjection.Perspective;
        StageCamera(camera.World)?.Refresh();
    }

    protected override void OnCreated()
    {
        // The perspective camera shows the stage by drawing the frame's display list, as the stage camera does.
        UICamera = GetComponent<Camera>();
        if (UICamera != null)
        {
            UICamera.DrawsDisplayList = true;
        }

        getCamera();
    }

    private static UIStageCamera? StageCamera(World world) => world.FindComponent<UIStageCamera>(includeInactive: true);
}
