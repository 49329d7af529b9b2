using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The UI toolkit's stage camera: an orthographic camera on the stage object that shows the screen one unit per
/// pixel and draws the frame's display list (the widget tree and the immediate GUI) in the render pipeline. It is
/// the pipeline's UI camera, so it draws over the last screen camera, or by itself on a solid background.
/// </summary>
public sealed class UIStageCamera : SceneComponent
{
    private Camera? camera;

    public Camera? Camera => camera;

    /// <summary>Re-applies the camera's settings to the screen size now.</summary>
    public void Refresh()
    {
        if (camera is not { IsDestroyed: false } cam)
        {
            return;
        }

        var height = Math.Max(1, World.Environment.ScreenHeight);
        var width = Math.Max(1, World.Environment.ScreenWidth);
        cam.Projection = CameraProjection.Orthographic;
        cam.OrthographicSize = height / 2f;
        cam.NearClip = 0.3f;
        cam.FarClip = 1000f;
        cam.Transform.LocalPosition = new Vector3(width / 2f, -height / 2f, -500f);
    }

    protected override void OnCreated()
    {
        camera = Owner.GetComponent<Camera>() ?? Owner.AddComponent<Camera>();
        camera.ClearMode = CameraClear.SolidColor;
        camera.Background = Color.Black;
        camera.CullingMask = Layers.MaskOf("UI");
        camera.AllowHdr = false;
        camera.AllowMsaa = false;
        camera.Depth = 100;
        camera.DrawsDisplayList = true;
        var data = Owner.GetComponent<CameraData>() ?? Owner.AddComponent<CameraData>();
        data.m_IsUICamera = true;
        data.RenderShadows = false;
        Refresh();
    }

    protected override void OnFrame() => Refresh();
}
