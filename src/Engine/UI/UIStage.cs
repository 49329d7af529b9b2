using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Runs the UI of its world every frame: takes the screen size, routes the pointer to widgets, moves frame
/// animation and tweens on with the frame's unscaled time, and in the late-frame step (after every per-frame
/// change) draws the tree into the frame's display list, with the toolkit's widget shader when its shader
/// configuration gives one.
/// </summary>
public sealed class UIStage : SceneComponent
{
    private readonly PointerRouter pointer = new();
    private UIDrawContext? drawing;

    private static UIRoot Root => UIRoot.Instance;

    protected override void OnFrame()
    {
        var root = Root;
        root.ApplyScreen(World.Environment.ScreenWidth, World.Environment.ScreenHeight);
        pointer.Route(root, World.Input, StageViewer());
        var seconds = World.Time.UnscaledDeltaTime;
        root.Advance(seconds);
        root.Tweens.Advance(seconds);
    }

    /// <summary>The screen camera whose picture of the stage lies on top (drawn last), or none when the stage is drawn flat.</summary>
    private Camera? StageViewer()
    {
        Camera? top = null;
        var cameras = RenderSystem.For(World).Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (camera is { IsDestroyed: false, IsActiveAndEnabled: true, DrawsDisplayList: true, TargetTexture: null }
                && (top == null || camera.Depth > top.Depth || (camera.Depth == top.Depth && camera.Order > top.Order)))
            {
                top = camera;
            }
        }

        return top;
    }

    protected override void OnLateFrame()
    {
        var root = Root;
        if (drawing == null || drawing.Display != World.Display)
        {
            drawing = new UIDrawContext(World.Display, root.ScreenTransform);
        }

        drawing.Begin(root.ScreenTransform);
        var shader = UIShaders.WidgetShader();
        if (shader != null)
        {
            drawing.PushShader(shader);
        }

        root.Draw(drawing);
        if (shader != null)
        {
            drawing.PopShader();
        }
    }
}
