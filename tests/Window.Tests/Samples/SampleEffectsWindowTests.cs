using System.Numerics;
using Engine.App;
using Engine.Core;
using Engine.RaylibBackend;
using Engine.Time;
using Orvane;
using TestSupport;
using Window.Tests.Support;

namespace Window.Tests.Samples;

/// <summary>
/// The sample scene with its effects' content, drawn through the high-quality pipeline of the built shader list
/// in a real window; each switchboard slot is switched on with the sample module's settings and the window saved,
/// against the same frame with the toggle off. The screenshots are kept under "effect-screenshots" beside the tests.
/// </summary>
[Collection(VirtualScreenCollection.Name)]
public sealed class SampleEffectsWindowTests : IDisposable
{
    private const int Width = 640;
    private const int Height = 360;

    private static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "effect-screenshots");

    private readonly VirtualScreen screen;
    private readonly string folder = Directory.CreateTempSubdirectory("sample-effects-").FullName;
    private World? world;
    private RaylibWindow? window;

    public SampleEffectsWindowTests(VirtualScreen screen) => this.screen = screen;

    /// <summary>The slots that change the picture by themselves (actor depth and the grab pass only publish textures).</summary>
    public static TheoryData<string> VisibleSlots()
    {
        var data = new TheoryData<string>();
        foreach (var slot in EffectSlots.All.Where(static s => s.Name is not (FeatureToggle.Name.拷贝深度 or FeatureToggle.Name.截屏 or FeatureToggle.Name.UI模糊)))
        {
            data.Add(slot.Label);
        }

        return data;
    }

    public void Dispose()
    {
        PipelineRes.shaderGetter = null;
        window?.Dispose();
        world?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [SkippableTheory]
    [MemberData(nameof(VisibleSlots))]
    public void Each_effect_changes_the_sample_frame_against_the_same_frame_with_its_toggle_off(string label)
    {
        var slot = EffectSlots.All.Single(s => s.Label == label);
        var toggle = Start(slot);

        var off = Shot(label + " off");
        toggle.Enabled = true;
        var on = Shot(label + " on");

        var changed = Changed(off, on);
        Assert.True(changed > Width * Height / 100, $"{label}: only {changed} pixels changed");
        if (slot.Name == FeatureToggle.Name.屏幕黑白)
        {
            Assert.True(on.Count(new(0, 0, Width, Height), static c => Math.Abs(c.R - c.G) < 8 && Math.Abs(c.G - c.B) < 8) > Width * Height * 9 / 10, "not two-coloured");
        }
        else if (slot.Name == FeatureToggle.Name.水面反射)
        {
            // The glowing orb floats above the water: its mirror image shows in the water below it.
            static bool Bright((int R, int G, int B) c) => c.R + c.G + c.B > 450;
            var mirror = new Engine.Graphics.RectF(150, 212, 45, 30);
            var (before, after) = (off.Count(mirror, Bright), on.Count(mirror, Bright));
            Assert.True(after > before + 50, $"no mirrored orb in the water ({before} bright pixels off, {after} on)");
        }
        else if (slot.Name == FeatureToggle.Name._3D场景半黑色)
        {
            // The backdrop along the horizon is on the "Scene3D" layer: it dims, the objects before it do not.
            var backdrop = new Engine.Graphics.RectF(40, 105, 80, 25);
            Assert.True(Brightness(on, backdrop) < Brightness(off, backdrop) * 0.6, "the backdrop is not darker");
        }
        else if (slot.Name == FeatureToggle.Name.战斗角色高亮)
        {
            var all = new Engine.Graphics.RectF(0, 0, Width, Height);
            Assert.True(Brightness(on, all) < Brightness(off, all) * 0.8, "the scene is not darker");
        }
    }

    private FeatureToggle Start(EffectSlots.Slot slot)
    {
        screen.RequireDisplay();
        WindowDisplay.Use(screen.Display!);
        var environment = new AppEnvironment(Path.Combine(folder, "package"), Path.Combine(folder, "data")) { ScreenWidth = Width, ScreenHeight = Height };
        world = World.Create(environment, new ManualClock(new DateTime(2024, 1, 1)));
        window = new RaylibWindow(Width, Height, "sample effects");
        window.Attach(world);

        return new SampleEffectsStage(world).Toggle(slot);
    }

    private Screenshot Shot(string name)
    {
        world!.StepFrames(3);
        var path = Path.Combine(ShotFolder, name.Replace(' ', '-') + ".png");
        window!.SaveScreenshot(path);
        return Screenshot.Load(path);
    }

    private static int Changed(Screenshot a, Screenshot b)
    {
        var changed = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var (p, q) = (a.Pixel(x, y), b.Pixel(x, y));
                changed += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 12 ? 1 : 0;
            }
        }

        return changed;
    }

    private static double Brightness(Screenshot shot, Engine.Graphics.RectF area)
    {
        double sum = 0;
        for (var y = (int)area.Y; y < (int)area.YMax; y++)
        {
            for (var x = (int)area.X; x < (int)area.XMax; x++)
            {
                var (r, g, b) = shot.Pixel(x, y);
                sum += r + g + b;
            }
        }

        return sum / (area.Width * area.Height * 3);
    }
}
