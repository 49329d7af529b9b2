using Desktop;
using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.Logging;
using Engine.RaylibBackend;
using Engine.Rendering;
using Engine.Time;
using Engine.Timelines;
using Engine.UI;
using Orvane;
using TestSupport;
using Window.Tests.Features;
using Window.Tests.Support;

namespace Window.Tests;

/// <summary>
/// The sample module's battle in a real window: the desktop app's own start-up in this process on a stepped
/// clock, the "Battle" button clicked, and the sample skill filmed at its moments and high points. The effects
/// are compared against the same frame drawn again with the feature switchboard held shut.
/// </summary>
[Collection(VirtualScreenCollection.Name)]
public sealed class BattleWindowTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;
    private const double FrameSeconds = 1.0 / 60;

    private readonly VirtualScreen screen;
    private readonly string folder = Directory.CreateTempSubdirectory("battle-window-").FullName;
    private DesktopHost? desktop;
    private RaylibWindow? window;
    private int shots;

    public BattleWindowTests(VirtualScreen screen) => this.screen = screen;

    private World World => desktop!.World;

    public void Dispose()
    {
        FeatureToggle.updateReplaceFunc = null;
        PipelineRes.shaderGetter = null;
        window?.Dispose();
        desktop?.Dispose();
        QsDebuger.ResetState();
        EngineLog.ClearSubscribers();
        BibEncryptFileStream.CloseSharedFiles();
        Directory.Delete(folder, recursive: true);
    }

    [SkippableFact]
    public void The_skill_shows_its_moments_and_each_effect_draws_where_it_should()
    {
        var player = EnterBattle();
        // The caster runs along its path towards the skill's camera: it grows in the picture.
        var early = ShotAt(player, 0.1);
        var late = ShotAt(player, 0.45);
        Assert.True(Blue(late) > Blue(early) * 1.3, $"the caster did not come closer: {Blue(early)} then {Blue(late)} blue pixels");

        // The skill's camera stands low behind the enemies, looking back at the friendly side: sky across the top,
        // the friendly actors small in the distance.
        Assert.True(early.Count(new RectF(0, 0, Width, 60), IsSky) > Width * 50, "the skill camera is not placed");
        Assert.True(early.Count(NearBand, IsFriend) < 500, "the skill camera is not placed");

        // The UI is hidden for the skill: the battle's buttons are not drawn.
        Assert.Equal(0, early.Count(ButtonsArea, IsButtonEdge));

        // The attack darkens the scene and lets the actors stand out of it: the ground keeps far less of its light,
        // the caster's body looks as it does without the veil (the UI camera stacked over the picture veils nothing).
        var dark = ShotAt(player, 0.7);
        var plain = SameFrameWithoutEffects();
        var ground = Brightness(dark, Ground) / Brightness(plain, Ground);
        var caster = Brightness(dark, CasterBody) / Brightness(plain, CasterBody);
        Assert.True(ground < 0.5 && caster > 0.9, $"darkening: the ground keeps {ground:F2} of its light, the caster {caster:F2}");
        Assert.True(Difference(dark, plain, Ground) > 20, "the scene is not darkened");

        // The blow lands: the radial blur smears the picture away from its centre, not at its centre.
        var blurred = ShotAt(player, 0.9);
        var sharp = SameFrameWithoutEffects();
        Assert.True(Difference(blurred, sharp, new RectF(0, 0, 200, 200)) > Difference(blurred, sharp, CasterBody) * 2, "the radial blur does not draw towards the edges");

        // After the skill the battle camera is back behind the friendly side, and the UI with it.
        ShotAt(player, double.PositiveInfinity);
        World.StepFrames(10, FrameSeconds);
        var after = Shot();
        Assert.True(after.Count(NearBand, IsFriend) > 1_500, "the battle camera is not back");
        Assert.True(after.Count(ButtonsArea, IsButtonEdge) > 100, "the UI is not back after the skill");
    }

    [SkippableFact]
    public void The_rigged_caster_covers_the_pixels_its_skinned_meshes_give_mid_run_and_mid_attack()
    {
        var player = EnterBattle();
        var caster = World.Find("friend_01")!;
        var hand = caster.GetComponent<HangPointBeheviour>()!.other!;
        var head = caster.GetComponent<HangPointBeheviour>()!.hpPos!.Parent!;

        // Mid-run the legs stride apart; mid-attack the blade is raised over the head.
        var run = CasterSilhouetteAt(player, caster, 0.3);
        var feet = FootSpread(caster);
        Assert.True(feet > 0.3f, $"mid-run the knees are {feet:F2} apart along the way");
        CheckCoverage(run, "mid-run");

        var attack = CasterSilhouetteAt(player, caster, 0.85);
        Assert.True(hand.Position.Y > head.Position.Y, "mid-attack the blade is not raised over the head");
        CheckCoverage(attack, "mid-attack");
    }

    /// <summary>How far apart the knees are along the caster's way (its forward axis).</summary>
    private static float FootSpread(SceneObject caster)
    {
        var model = caster.Transform.Find("model/fighter/hips")!;
        var left = model.Find("leg_l/foot_l")!.Position;
        var right = model.Find("leg_r/foot_r")!.Position;
        return MathF.Abs(Vector3.Dot(left - right, caster.Transform.Forward));
    }

    /// <summary>
    /// Steps to <paramref name="seconds"/> of the skill, takes the frame with the caster (its health bar and slash
    /// glow switched off, as they are not its body) and the same frame without it, both with the feature switchboard
    /// held shut, and gives them with the caster's
    /// body as the CPU skins it, in pixels: each triangle of each of its skinned meshes through the game camera.
    /// </summary>
    private (Screenshot With, Screenshot Without, Vector2[][] Triangles) CasterSilhouetteAt(TimelinePlayer player, SceneObject caster, double seconds)
    {
        ShotAt(player, seconds);
        var hidden = new[] { caster.Transform.Find("slash")!, caster.GetComponent<HangPointBeheviour>()!.hpPos! };
        var wasActive = hidden.Select(static t => t.Owner.ActiveSelf).ToArray();
        foreach (var part in hidden)
        {
            part.Owner.SetActive(false);
        }

        // The skill's high points veil, outline and blur the picture around the actors; held shut, the frames show
        // the body as drawn.
        FeatureToggle.updateReplaceFunc = static () => { };
        World.Step(0);
        var with = Shot();
        caster.SetActive(false);
        World.Step(0);
        var without = Shot();
        FeatureToggle.updateReplaceFunc = null;
        caster.SetActive(true);
        for (var i = 0; i < hidden.Length; i++)
        {
            hidden[i].Owner.SetActive(wasActive[i]);
        }

        var camera = World.Find("CameraRig/cam_target/MainCam")!.GetComponent<Camera>()!;
        var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix((float)Width / Height);
        var triangles = new List<Vector2[]>();
        foreach (var body in caster.GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            var mesh = body.Mesh!;
            var onScreen = SkinnedScenes.SkinOnCpu(mesh, body.Bones.Select(static b => b!.WorldMatrix).ToArray())
                .Select(v => RenderMath.ToPixels(v, viewProjection, Width, Height))
                .Select(static p => new Vector2(p.X, p.Y))
                .ToArray();
            triangles.AddRange(CpuCoverage.Triangles(mesh.Indices, onScreen));
        }

        return (with, without, triangles.ToArray());
    }

    /// <summary>
    /// Every pixel more than a pixel inside the CPU's silhouette changes when the caster is hidden, and none more than
    /// a pixel outside it does, above the caster's waist (below it, its shadows fall on the ground) in its box.
    /// </summary>
    private static void CheckCoverage((Screenshot With, Screenshot Without, Vector2[][] Triangles) caster, string moment)
    {
        var all = caster.Triangles.SelectMany(static t => t).ToArray();
        var (left, right) = (Math.Max(0, (int)all.Min(static p => p.X) - 6), Math.Min(Width, (int)all.Max(static p => p.X) + 6));
        var (top, bottom) = (Math.Max(0, (int)all.Min(static p => p.Y) - 6), Math.Min(Height, (int)all.Max(static p => p.Y) + 6));
        var waist = top + ((bottom - top) / 2);
        var inside = CpuCoverage.AssertCovers(
            caster.Triangles,
            (left, top, right, bottom),
            (x, y) =>
            {
                var (p, q) = (caster.With.Pixel(x, y), caster.Without.Pixel(x, y));
                return Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 24;
            },
            $"the caster's skinned body {moment}",
            checkOutside: (_, y) => y < waist);

        Assert.True(inside > 500, $"{moment}: the caster covers too few pixels for the check to mean much");
    }

    private static readonly RectF ButtonsArea = new(20, 20, 340, 56);

    private static readonly RectF Ground = new(0, 640, Width, 80);

    /// <summary>The lower part of the picture, where the battle camera shows the friendly side.</summary>
    private static readonly RectF NearBand = new(0, 450, Width, 270);

    private static bool IsSky((int R, int G, int B) c) => c.B > 150 && c.B > c.R + 40;

    private static bool IsButtonEdge((int R, int G, int B) c) => c.R > 200 && c.G > 200 && c.B > 170;

    /// <summary>The friendly actors' blue, lit or in shade; the sky is as blue, so it is looked for below the horizon only.</summary>
    private static bool IsFriend((int R, int G, int B) c) => c.B > 50 && c.B > c.R + 40 && c.B > c.G + 30;

    /// <summary>The caster's blue where it runs towards the skill's camera, below the horizon of that view.</summary>
    private static int Blue(Screenshot shot) => shot.Count(new RectF(540, 230, 200, 250), IsFriend);

    /// <summary>
    /// The caster's chest at the attack, seen from the skill's camera (the clock is stepped, so it stands there): the
    /// veil leaves the actor alone, and so near the middle of the picture the radial blur hardly moves anything.
    /// </summary>
    private static readonly RectF CasterBody = new(628, 245, 30, 40);

    private static double Brightness(Screenshot shot, RectF area)
    {
        double sum = 0;
        var count = 0;
        for (var y = (int)area.Y; y < area.Y + area.Height; y += 2)
        {
            for (var x = (int)area.X; x < area.X + area.Width; x += 2)
            {
                var (r, g, b) = shot.Pixel(x, y);
                sum += r + g + b;
                count++;
            }
        }

        return sum / count;
    }

    private static double Difference(Screenshot a, Screenshot b, RectF area)
    {
        double sum = 0;
        var count = 0;
        for (var y = (int)area.Y; y < area.Y + area.Height; y++)
        {
            for (var x = (int)area.X; x < area.X + area.Width; x++)
            {
                var (p, q) = (a.Pixel(x, y), b.Pixel(x, y));
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
                count++;
            }
        }

        return sum / count;
    }

    /// <summary>Starts the app in the window, hands over, and clicks "Battle"; gives the skill's timeline player.</summary>
    private TimelinePlayer EnterBattle()
    {
        screen.RequireDisplay();
        WindowDisplay.Use(screen.Display!);
        Engine.HotUpdate.ModuleLoader.ResetRecords();
        EngineLog.ClearSubscribers();
        EngineLog.EchoToConsole = false;
        QsDebuger.ResetState();
        var content = Path.Combine(folder, "cdn");
        SampleContent.CopyTo(content);
        var views = new RecordingViews();
        desktop = new DesktopHost(new HostOptions { ContentFolder = content, DataFolder = Path.Combine(folder, "data"), Headless = true }, new ManualClock(new DateTime(2026, 12, 31, 11, 0, 0)), views);
        QsWWWLoader.Singleton.TimeOut = float.PositiveInfinity;
        World.Environment.ScreenWidth = Width;
        World.Environment.ScreenHeight = Height;
        window = new RaylibWindow(Width, Height, "battle window test");
        window.Attach(World);
        desktop.Start();
        World.StepUntilSettled(() =>
        {
            views.AnswerLanguageList();
            return desktop.HandedOver;
        });

        // The start-up has loaded the shader list, so the effect shaders are found by name; the battle draws
        // through the list's high-quality pipeline, with every feature, as the module chooses it.
        ShaderList.SetPipelineQuality(2);

        var battleButton = UIRoot.Instance.Find<Panel>("GameScreen")!.Find<Button>("Battle")!;
        var centre = battleButton.LocalToRoot.Apply(new Vector2(battleButton.Width / 2, battleButton.Height / 2)) * UIRoot.Instance.ContentScale;
        World.Input.MousePosition = new Vector2(centre.X, Height - centre.Y);
        World.Input.SetMouseButton(0, true);
        World.Step(FrameSeconds);
        World.Input.SetMouseButton(0, false);
        World.Step(FrameSeconds);
        var player = World.Find("Skill")?.GetComponent<TimelinePlayer>();
        Assert.NotNull(player);
        Assert.Equal(TimelinePlayState.Playing, player!.State);
        return player;
    }

    /// <summary>Steps the battle until the skill's time reaches <paramref name="seconds"/> or it ends, and takes the window's picture.</summary>
    private Screenshot ShotAt(TimelinePlayer player, double seconds)
    {
        while (player.State == TimelinePlayState.Playing && player.Time < seconds)
        {
            World.Step(FrameSeconds);
        }

        return Shot();
    }

    /// <summary>
    /// The frame just shown drawn again without moving the clock (a frame of 0 s, so nothing moves), with every
    /// toggle kept from opening its slot.
    /// </summary>
    private Screenshot SameFrameWithoutEffects()
    {
        FeatureToggle.updateReplaceFunc = static () => { };
        World.Step(0);
        FeatureToggle.updateReplaceFunc = null;
        return Shot();
    }

    private Screenshot Shot()
    {
        var path = Path.Combine(folder, $"shot{++shots}.png");
        window!.SaveScreenshot(path);

        return Screenshot.Load(path);
    }
}
