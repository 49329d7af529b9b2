using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The UI toolkit's stage camera: an orthographic camera on the stage object that shows the whole stage, which
/// stands in the world 10 units high (<see cref="DisplayStage"/>), and draws the frame's display list (the widget
/// tree and the immediate GUI) in the render pipeline. It is the pipeline's UI camera, so it draws over the last
/// screen camera, or by itself on a solid background.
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

        // Centred on the stage: 10 units high and 10 × aspect wide, seen over the camera's part of the screen.
        var aspect = cam.Aspect(Math.Max(1, World.Environment.ScreenWidth), Math.Max(1, World.Environment.ScreenHeight));
        cam.Projection = CameraProjection.Orthographic;
        cam.OrthographicSize = DisplayStage.OrthographicSize;
        cam.NearClip = 0.3f;
        cam.FarClip = 1000f;
        cam.Transform.LocalPosition = new Vector3(DisplayStage.OrthographicSize * aspect, -DisplayStage.OrthographicSize, -500f);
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
