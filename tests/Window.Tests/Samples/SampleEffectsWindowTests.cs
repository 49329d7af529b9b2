using System.Numerics;
using Engine.App;
using Engine.Core;
using Engine.Graphics;
using Engine.RaylibBackend;
using Engine.Time;
using Orvane;
using TestSupport;
using Window.Tests.Support;

namespace Window.Tests.Samples;

/// <summary>
/// The sample scene with its effects' content, drawn through the high-quality pipeline of the built shader list
/// in a real 1280 x 720 window; each switchboard slot is switched on with the sample module's settings and the
/// window saved, against the same frame with the toggle off, and named regions of the two frames are compared by
/// what that effect must show. The screenshots are kept under "effect-screenshots" beside the tests.
/// </summary>
[Collection(VirtualScreenCollection.Name)]
public sealed class SampleEffectsWindowTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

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
    public void Each_effect_shows_what_it_must_against_the_same_frame_with_its_toggle_off(string label)
    {
        var slot = EffectSlots.All.Single(s => s.Label == label);
        var toggle = Start(slot);

        var off = Shot(label + " off");
        toggle.Enabled = true;
        var on = Shot(label + " on");

        var changed = Changed(off, on);
        Assert.True(changed > Width * Height / 100, $"{label}: only {changed} pixels changed");
        if (Looks.TryGetValue(slot.Name, out var look))
        {
            look(off, on);
        }
    }

    /// <summary>What each effect must show on the sample frame, by named regions of the frames off and on.</summary>
    private static readonly Dictionary<FeatureToggle.Name, Action<Screenshot, Screenshot>> Looks = new()
    {
        [FeatureToggle.Name.径向模糊] = static (off, on) =>
        {
            // The pillar's right edge, some 250 pixels right of the centre: the zoom draws it out into a ramp.
            // Copies further apart than 2 pixels leave flat steps in the ramp (ghost copies of the edge).
            foreach (var y in new[] { 290, 300, 310 })
            {
                var edge = Enumerable.Range(870, 40).MaxBy(x => Math.Abs(off.Pixel(x + 1, y).R - off.Pixel(x, y).R));
                var (low, high) = (Math.Min(off.Pixel(edge - 6, y).R, off.Pixel(edge + 12, y).R), Math.Max(off.Pixel(edge - 6, y).R, off.Pixel(edge + 12, y).R));
                bool InRamp(int x) => on.Pixel(x, y).R > low + 3 && on.Pixel(x, y).R < high - 3;
                var (ramp, flat, longestFlat) = (0, 0, 0);
                for (var x = edge - 2; x < edge + 120; x++)
                {
                    ramp += InRamp(x) ? 1 : 0;
                    flat = InRamp(x) && Math.Abs(on.Pixel(x + 1, y).R - on.Pixel(x, y).R) < 1 ? flat + 1 : 0;
                    longestFlat = Math.Max(longestFlat, flat);
                }

                Assert.True(ramp >= 5, $"row {y}: the edge at {edge} is not drawn out ({ramp} pixels between its sides)");
                Assert.True(longestFlat <= 2, $"row {y}: a flat step of {longestFlat} pixels in the zoom's ramp: the copies stand apart");
            }
        },
        [FeatureToggle.Name.屏幕噪点] = static (off, on) =>
        {
            // Grain over the whole picture, the corners too (not only inside a central ellipse).
            Assert.True(Roughness(on, SkyCorner) > 3 && Roughness(off, SkyCorner) < 1, $"no grain in the corner: {Roughness(off, SkyCorner):F1} off, {Roughness(on, SkyCorner):F1} on");
            // Dust and scratches mark a few places; a grid of dark cells covered a quarter of the sky.
            var dirty = DarkenedBlocks(off, on, Sky);
            Assert.True(dirty < 0.1, $"{dirty:P0} of the sky is darkened by dirt");
        },
        [FeatureToggle.Name.屏幕黑白] = static (off, on) =>
        {
            Assert.True(on.Count(new(0, 0, Width, Height), static c => Math.Abs(c.R - c.G) < 8 && Math.Abs(c.G - c.B) < 8) > Width * Height * 9 / 10, "not two-coloured");
            // No band edge across the calm sky or ground, where the plain frame has none.
            var band = WidestBandEdge(off, on, new RectF(560, 0, 160, Height));
            Assert.True(band < 0.3, $"a band edge that follows no object crosses {band:P0} of the columns");
            // The two colours follow the objects: the glowing orb white, the pillar black.
            Assert.True(Brightness(on, Orb) > 230 && Brightness(on, PillarBody) < 40, $"orb {Brightness(on, Orb):F0}, pillar {Brightness(on, PillarBody):F0}");
        },
        [FeatureToggle.Name.普通模糊] = static (off, on) =>
        {
            // The whole picture blurs: the water's near edge at the left side loses its hard steps.
            var (sharp, blurred) = (HardSteps(off, WaterEdgeLeft), HardSteps(on, WaterEdgeLeft));
            Assert.True(sharp > 100 && blurred < sharp / 10, $"the side stays sharp: {sharp} hard steps off, {blurred} on");
        },
        [FeatureToggle.Name.横向高亮] = static (off, on) =>
        {
            // The light bar's streak runs along its row far past its ends and adds nothing above or below it.
            double Added(int x, int y) => Luminance(on.Pixel(x, y)) - Luminance(off.Pixel(x, y));
            Assert.True(Added(BarLeft - 100, BarRow) >= 8 && Added(BarRight + 100, BarRow) >= 8, $"the streak ends short: {Added(BarLeft - 100, BarRow):F0} and {Added(BarRight + 100, BarRow):F0} added 100 pixels past the bar");
            var aside = Enumerable.Range(BarLeft, BarRight - BarLeft).SelectMany(x => new[] { Added(x, BarRow - 35), Added(x, BarRow + 35) }).Max();
            Assert.True(aside < 8, $"the streak spreads up and down: {aside:F0} added 35 rows from the bar");
        },
        [FeatureToggle.Name.战斗角色高亮] = static (off, on) =>
        {
            Assert.True(Brightness(on, new RectF(0, 0, Width, Height)) < Brightness(off, new RectF(0, 0, Width, Height)) * 0.8, "the scene is not darker");
            // The actor stands out as it is: lit, not dimmed. Within 4 levels rather than 2: the light bar above it
            // is veiled and throws a little less glow on it (the redraw itself is held to 2 levels by the effect
            // window test, where no glow is drawn), and the camera target is the packed float format, whose blue
            // keeps 5 mantissa bits: one step of it is 4 levels near full brightness.
            var worst = Enumerable.Range((int)Actor.X, (int)Actor.Width).SelectMany(x => Enumerable.Range((int)Actor.Y, (int)Actor.Height).Select(y => (x, y)))
                .Max(p => MaxChannelDifference(off.Pixel(p.x, p.y), on.Pixel(p.x, p.y)));
            Assert.True(worst <= 4, $"the actor differs from the plain frame by up to {worst} levels");
        },
        [FeatureToggle.Name._3D场景半黑色] = static (off, on) =>
        {
            // The wall along the far edge is on the "Scene3D" layer: it dims, the cube before it does not.
            Assert.True(Brightness(on, Wall) < Brightness(off, Wall) * 0.6, "the wall is not darker");
            Assert.True(Brightness(on, Cube) > Brightness(off, Cube) * 0.9, "the cube before the wall is dimmed too");
            // The wall stands on the ground: beyond its ends, at its height, the sky shows, not a band over it.
            static bool IsSky((int R, int G, int B) c) => c.B > c.R + 40;
            Assert.True(off.Count(BeyondWallEnd, IsSky) > BeyondWallEnd.Width * BeyondWallEnd.Height * 0.9, "something hangs over the sky beside the ground");
        },
        [FeatureToggle.Name.水面反射] = static (off, on) =>
        {
            // Without a reflection the water shows its own blue, tinted by the sky; it is no dark slab.
            var (r, _, b) = Mean(off, Water);
            Assert.True(b > 120 && b > r + 50, $"the water without reflection is {Mean(off, Water)}");
            // The glowing orb floats above the water: its mirror image shows in the water below it.
            static bool Bright((int R, int G, int B) c) => c.R + c.G + c.B > 600;
            var (before, after) = (off.Count(MirroredOrb, Bright), on.Count(MirroredOrb, Bright));
            Assert.True(after > before + 200, $"no mirrored orb in the water ({before} bright pixels off, {after} on)");
        },
    };

    // Named regions of the 1280 x 720 sample frame.
    private static readonly RectF SkyCorner = new(20, 20, 200, 100);
    private static readonly RectF Sky = new(300, 20, 700, 140);
    private static readonly RectF Orb = new(315, 292, 25, 20);
    private static readonly RectF PillarBody = new(830, 300, 30, 60);
    private static readonly RectF WaterEdgeLeft = new(20, 470, 180, 40);
    private static readonly RectF Actor = new(560, 252, 16, 55);
    private static readonly RectF Wall = new(260, 200, 150, 60);
    private static readonly RectF Cube = new(400, 340, 100, 80);
    private static readonly RectF BeyondWallEnd = new(1100, 200, 60, 50);
    private static readonly RectF Water = new(60, 420, 200, 50);
    private static readonly RectF MirroredOrb = new(315, 430, 60, 50);
    private const int BarLeft = 660;
    private const int BarRight = 815;
    private const int BarRow = 180;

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

    private static double Luminance((int R, int G, int B) c) => (c.R + c.G + c.B) / 3.0;

    private static int MaxChannelDifference((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    private static (int R, int G, int B) Mean(Screenshot shot, RectF area)
    {
        var (r, g, b, n) = (0L, 0L, 0L, 0L);
        for (var y = (int)area.Y; y < (int)area.YMax; y++)
        {
            for (var x = (int)area.X; x < (int)area.XMax; x++)
            {
                var c = shot.Pixel(x, y);
                (r, g, b, n) = (r + c.R, g + c.G, b + c.B, n + 1);
            }
        }

        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }

    /// <summary>The mean brightness step from each pixel to its right neighbour: grain makes it large on a smooth sky.</summary>
    private static double Roughness(Screenshot shot, RectF area)
    {
        var (sum, n) = (0.0, 0);
        for (var y = (int)area.Y; y < (int)area.YMax; y++)
        {
            for (var x = (int)area.X; x < (int)area.XMax; x++)
            {
                sum += Math.Abs(Luminance(shot.Pixel(x + 1, y)) - Luminance(shot.Pixel(x, y)));
                n++;
            }
        }

        return sum / n;
    }

    /// <summary>How many steps of more than 10 levels in a colour lie between neighbouring pixels (across and down): hard edges.</summary>
    private static int HardSteps(Screenshot shot, RectF area)
    {
        var steps = 0;
        for (var y = (int)area.Y; y < (int)area.YMax; y++)
        {
            for (var x = (int)area.X; x < (int)area.XMax; x++)
            {
                var here = shot.Pixel(x, y);
                steps += (MaxChannelDifference(shot.Pixel(x + 1, y), here) > 10 ? 1 : 0) + (MaxChannelDifference(shot.Pixel(x, y + 1), here) > 10 ? 1 : 0);
            }
        }

        return steps;
    }

    /// <summary>
    /// The share of 4 x 4 blocks that the effect darkens clearly more than the region as a whole (by the ratio of
    /// on to off): dirt. Averaging over the block leaves the grain out.
    /// </summary>
    private static double DarkenedBlocks(Screenshot off, Screenshot on, RectF area)
    {
        var ratios = new List<double>();
        for (var by = (int)area.Y; by + 4 <= (int)area.YMax; by += 4)
        {
            for (var bx = (int)area.X; bx + 4 <= (int)area.XMax; bx += 4)
            {
                var (a, b) = (0.0, 0.0);
                for (var y = by; y < by + 4; y++)
                {
                    for (var x = bx; x < bx + 4; x++)
                    {
                        (a, b) = (a + Luminance(on.Pixel(x, y)), b + Luminance(off.Pixel(x, y)));
                    }
                }

                ratios.Add(a / Math.Max(b, 1));
            }
        }

        var median = ratios.Order().ElementAt(ratios.Count / 2);
        return ratios.Count(r => r < 0.85 * median) / (double)ratios.Count;
    }

    /// <summary>
    /// The largest share of the region's columns that a jump of more than 100 levels crosses within the same seven
    /// rows, where the plain frame is smooth: an edge running across the picture that no object makes.
    /// </summary>
    private static double WidestBandEdge(Screenshot off, Screenshot on, RectF area)
    {
        bool Jump(int x, int y) => Math.Abs(Luminance(on.Pixel(x, y)) - Luminance(on.Pixel(x, y - 1))) > 100
            && Math.Abs(Luminance(off.Pixel(x, y)) - Luminance(off.Pixel(x, y - 1))) < 8;
        var widest = 0.0;
        for (var top = Math.Max(1, (int)area.Y); top + 7 <= (int)area.YMax; top++)
        {
            var crossed = Enumerable.Range((int)area.X, (int)area.Width).Count(x => Enumerable.Range(top, 7).Any(y => Jump(x, y)));
            widest = Math.Max(widest, crossed / area.Width);
        }

        return widest;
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
