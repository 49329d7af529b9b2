using Engine.Graphics;
using Window.Tests.Support;

namespace Window.Tests.Rendering;

/// <summary>How the frames of a world attached to the window reach the screen.</summary>
[Collection(VirtualScreenCollection.Name)]
public sealed class FrameWindowTests
{
    private readonly VirtualScreen screen;

    public FrameWindowTests(VirtualScreen screen) => this.screen = screen;

    [SkippableFact]
    public void The_first_frame_is_drawn_by_the_cameras_like_every_other()
    {
        using var rig = new GpuRig(screen);
        rig.ScreenCamera(Color.Red);

        rig.World.RunFrame();

        var shot = rig.Shot("first-frame");
        Assert.Equal(shot.Width * shot.Height, shot.Count(new RectF(0, 0, shot.Width, shot.Height), static p => p == (255, 0, 0)));
    }
}
