using Engine.Graphics;
using Window.Tests.Support;

namespace Window.Tests.Rendering;

/// <summary>
/// The sample module's screen in the real app: its 3D scene behind the UI, checked on a screenshot: the
/// light-mapped, fogged ground its scene holder lights, the shadows fitted to the actors, the burning actor and
/// its planar shadow, and the module's text over a calm part of the picture.
/// </summary>
[Collection(VirtualScreenCollection.Name)]
public sealed class SampleSceneWindowTests : IDisposable
{
    private readonly VirtualScreen screen;
    private readonly string folder = Directory.CreateTempSubdirectory("sample-scene-").FullName;

    public SampleSceneWindowTests(VirtualScreen screen) => this.screen = screen;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableFact]
    public void The_modules_screen_shows_the_sky_the_ground_the_actors_their_shadows_and_fire_behind_its_UI()
    {
        screen.RequireDisplay();
        var shot = Path.Combine(folder, "scene.png");

        var run = DesktopApp.Run(screen.Display, TimeSpan.FromMinutes(3), "--data", Path.Combine(folder, "data"), "--screenshot", shot, "--frames", "600");

        Assert.True(run.ExitedByItself && run.ExitCode == 0, run.Output);
        var picture = Screenshot.Load(shot);
        static bool Sky((int R, int G, int B) c) => c.B > 150 && c.B > c.R + 40;
        static bool Ground((int R, int G, int B) c) => c.G > 120 && c.G > c.R + 10 && c.G > c.B + 10;
        Assert.True(picture.Count(new RectF(0, 0, 1280, 120), Sky) > 100_000, "no sky across the top");
        Assert.True(picture.Count(new RectF(0, 600, 1280, 120), Ground) > 100_000, "no lit ground across the bottom");
        // The red cube stands left of the middle, partly under the translucent UI band.
        Assert.True(picture.Count(new RectF(380, 320, 150, 140), static c => c.R > c.G + 40 && c.R > c.B + 40) > 2_000, "the cube is missing");
        // The shadow map fitted to the actors' bounds still reaches the ground: darker ground beside the pillar.
        Assert.True(picture.Count(new RectF(700, 300, 150, 60), static c => c.G is > 40 and < 110 && c.G > c.B) > 300, "no shadow on the ground");
        // The scene holder's fog turns the far ground toward the sky's blue; the near ground keeps its own colour.
        Assert.True(picture.Count(new RectF(100, 275, 1080, 20), static c => c.B > 0.78 * c.G && c.G > 120) > 5_000, "no fog over the far ground");
        Assert.True(picture.Count(new RectF(0, 600, 1280, 120), static c => c.B < 0.72 * c.G) > 100_000, "fog over the near ground");
        // The burning sphere off to the right: a warm halo beside it, over ground that is otherwise green.
        static bool Warm((int R, int G, int B) c) => c.R > c.G + 5 && c.R > 60;
        Assert.True(picture.Count(new RectF(900, 360, 40, 160), Warm) + picture.Count(new RectF(1130, 360, 40, 160), Warm) > 150, "the sphere does not burn");
        // Its planar shadow, thrown toward the camera and to the left by its own light direction, darkens the ground under the UI band.
        Assert.True(picture.Count(new RectF(860, 520, 60, 40), static c => c.G < 70 && c.G > c.B) > 1_000, "no planar shadow");
        // The module's title and server line stand on calm ground, not over the fire.
        ModuleScreenText.AssertReadable(picture);
        // The title's ring is drawn over the scene.
        Assert.True(picture.Count(new RectF(600, 260, 80, 80), static c => c.R > 200 && c.G is > 130 and < 190 && c.B < 130) > 100, "the UI is not over the scene");
    }
}
