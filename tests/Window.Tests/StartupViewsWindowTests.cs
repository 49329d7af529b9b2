/*
 * Each test opens a world on a simulated Android phone over its own temporary copy of the built
 * package, steps it a chosen number of frames, and judges saved screenshots by pixel colours,
 * matching-pixel counts or mean brightness. Open comes first in each test, because it fills the
 * world and window that the screenshot and click helpers use. A widget's centre becomes a mouse
 * position for clicks, and its rectangle becomes the window area whose pixels are counted.
 * Disposal closes the window and world before it deletes the folder they worked in.
 */
using System.Numerics;
using Engine.App;
using Engine.Core;
using Engine.Graphics;
using Engine.Json;
using Engine.Native;
using Engine.RaylibBackend;
using Engine.Time;
using Engine.UI;
using Native.Simulated;
using Orvane;
using TestSupport;
using Window.Tests.Support;

namespace Window.Tests;

/// <summary>
/// The start-up views over the built package, drawn by the desktop backend in a real window and checked on
/// screenshots; clicks are scripted into the world's input frame by frame.
/// </summary>
[Collection(VirtualScreenCollection.Name)]
public sealed class StartupViewsWindowTests : IDisposable
{
    /// <summary>
    /// The simulated phone's screen and the window share this size, so widget rectangles, mouse
    /// positions and screenshot pixels can be compared directly.
    /// </summary>
    private const int Width = 800;
    private const int Height = 450;

    private readonly VirtualScreen screen;
    private readonly string folder = Directory.CreateTempSubdirectory("views-window-test-").FullName;
    private World? world;
    private RaylibWindow? window;

    public StartupViewsWindowTests(VirtualScreen screen) => this.screen = screen;

    public void Dispose()
    {
        // Both are still null when the test was skipped for want of a display, while the folder
        // already exists and must go in either case.
        window?.Dispose();
        world?.Dispose();

        // Pack files are opened once per process and shared; this test's copy of the package goes with its folder.
        BibEncryptFileStream.CloseSharedFiles();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>A world on a simulated Android phone over a copy of the built package, drawn into a window.</summary>
    private World Open(string? channel = null)
    {
        // Skips or throws before anything is copied or opened, and so guarantees that Display is
        // not null on the next line.
        screen.RequireDisplay();
        WindowDisplay.Use(screen.Display!);
        var package = Path.Combine(folder, "package");
        StartupPackage.CopyTo(package);
        // The channel is written into this test's copy, after the copy exists and before a world
        // is created over it; null leaves the copied package as it is.
        if (channel != null)
        {
            StartupChannel.SetChannel(package, channel);
        }

        var environment = new AppEnvironment(package, Path.Combine(folder, "data"), RuntimePlatform.Android)
        {
            ScreenWidth = Width,
            ScreenHeight = Height,
            SystemLanguage = "french",
        };
        world = World.Create(environment, new ManualClock(new DateTime(2024, 1, 1)));
        NativeSide.Attach(world, SimulatedNativeSide.Simulate(world));
        window = new RaylibWindow(Width, Height, "start-up views");
        window.Attach(world);
        new SceneObject("Startup").AddComponent<QsCoroutineManager>();
        return world;
    }

    private Screenshot Shot(string name)
    {
        // A name used twice within a test would point to the same file, so each picture gets its
        // own.
        var path = Path.Combine(folder, name + ".png");
        window!.SaveScreenshot(path);
        return Screenshot.Load(path);
    }

    /// <summary>A press and a release on the widget's centre, in window pixels, one frame each.</summary>
    private void Click(Widget widget)
    {
        // Widget coordinates run down from the top and are scaled to window pixels here, while the
        // mouse position counts up from the bottom: a centre 100 pixels below the top becomes
        // mouse Y 350.
        var centre = widget.LocalToRoot.Apply(new Vector2(widget.Width / 2, widget.Height / 2)) * UIRoot.Instance.ContentScale;
        world!.Input.MousePosition = new Vector2(centre.X, Height - centre.Y);
        world.Input.SetMouseButton(0, true);
        // The press needs a frame of its own: if the release were set first, no frame would see
        // the button down.
        world.StepFrames(1);
        world.Input.SetMouseButton(0, false);
        world.StepFrames(1);
    }

    /// <summary>The window pixels of a widget's rectangle.</summary>
    private static RectF OnScreen(Widget widget) =>
        UITransform.Scaling(UIRoot.Instance.ContentScale).Then(widget.LocalToRoot).Apply(new RectF(0, 0, widget.Width, widget.Height));

    /// <summary>
    /// Yellow to orange: (255, 180, 60) matches, while white fails on its blue and black on its
    /// red.
    /// </summary>
    private static bool IsBarFill((int R, int G, int B) p) => p.R > 200 && p.G > 130 && p.B < 140;

    [SkippableFact]
    public void The_splash_shows_the_health_picture_and_the_loading_bar_grows_on_its_background()
    {
        var running = Open(channel: "tamrin_window");
        var splashDone = false;

        QsGameSplash.Show(() => splashDone = true);
        // The splash must still be showing after these frames, since the picture checks below look
        // at it and not at what follows.
        running.StepFrames(60);
        var splash = Shot("splash");

        Assert.Equal((0, 0, 0), splash.Pixel(5, 5)); // the black cover around the picture
        var middle = splash.Pixel(Width / 2, Height / 2);
        Assert.True(middle.R + middle.G + middle.B > 200, $"no picture in the middle of the splash: {middle}");
        Assert.True(splash.DistinctColours() > 50, "the splash shows no gradient picture");

        running.StepUntil(() => splashDone, maxFrames: 400);
        var loading = QsLoadingPannel.CreateInstance();
        loading.Tip("Checking for updates");
        running.StepFrames(2);
        loading.SetProgress(0.2f);
        // Thirty frames pass after each progress change before the picture is taken, so the bar is
        // not judged on the frame of the change.
        running.StepFrames(30);
        var early = Shot("loading-20");
        loading.SetProgress(0.8f);
        running.StepFrames(30);
        var late = Shot("loading-80");

        var bar = OnScreen(loading.progressBar!);
        var earlyFill = early.Count(bar, IsBarFill);
        var lateFill = late.Count(bar, IsBarFill);
        // At 20% progress the fill must be visible yet stay under 35% of the bar's rectangle. The
        // lower limit also gives the growth check meaning, as three times zero would be passed by
        // a single pixel.
        Assert.InRange(earlyFill, 1, bar.Width * bar.Height * 0.35f);
        // Going from 0.2 to 0.8 would ideally give four times the fill; asking for more than three
        // leaves room for borders and rounding.
        Assert.True(lateFill > earlyFill * 3, $"the bar did not grow: {earlyFill} then {lateFill} filled pixels");
        Assert.True(early.DistinctColours() > 50, "the loading screen shows no background or portrait");
        loading.Release();
    }

    /// <summary>
    /// From the splash's black cover straight to the loading screen, as the start-up goes: no frame in between is
    /// brighter than either (a bare white backdrop before the background picture arrives would be).
    /// </summary>
    [SkippableFact]
    public void No_frame_between_the_splash_and_the_loading_screen_is_brighter_than_either()
    {
        var running = Open(channel: "tamrin_window");
        QsLoadingPannel? loading = null;

        // The splash ends in a frame's step, and the start-up makes the loading screen right there.
        QsGameSplash.Show(() => loading = QsLoadingPannel.CreateInstance());
        running.StepFrames(5);
        var splash = Mean(Shot("cover"));
        running.StepUntil(() => loading != null, maxFrames: 400);
        // Taken without another step, so the first entry shows the window as it stood when the
        // loading screen had just been created; the loop adds the three frames after it.
        var between = new List<double> { Mean(Shot("between")) };
        for (var frame = 0; frame < 3; frame++)
        {
            running.StepFrames(1);
            between.Add(Mean(Shot("between-" + frame)));
        }

        running.StepFrames(10);
        var settled = Mean(Shot("loading"));
        loading!.Release();

        // The limit is the brighter of the two end states plus 2 levels of slack: with means of 5
        // and 90, a frame at 93 fails.
        Assert.All(between, brightness => Assert.True(brightness <= Math.Max(splash, settled) + 2, $"a frame of brightness {brightness:F0} between the splash ({splash:F0}) and the loading screen ({settled:F0})"));
    }

    /// <summary>
    /// Averages the three channels over every second pixel in both directions, giving 0 to 255. At
    /// 800 x 450 that is 400 x 225 samples, which the divisor matches because both sides are even.
    /// </summary>
    private static double Mean(Screenshot shot)
    {
        var sum = 0.0;
        for (var y = 0; y < shot.Height; y += 2)
        {
            for (var x = 0; x < shot.Width; x += 2)
            {
                var (r, g, b) = shot.Pixel(x, y);
                sum += (r + g + b) / 3.0;
            }
        }

        return sum / ((shot.Width / 2) * (shot.Height / 2));
    }

    [SkippableFact]
    public void A_dialog_and_the_language_list_are_drawn_and_answer_scripted_clicks()
    {
        var running = Open();
        QsLanguageConfig.LoadLanguage();
        // Both views report into this one list, so the comparisons catch a missing, repeated or
        // wrongly ordered answer.
        var answers = new List<string>();

        var dialog = QsPopupPanel.CreateInstance();
        dialog.ShowTip("Network error", () => answers.Add("yes"), () => answers.Add("no"));
        running.StepFrames(3);
        var dialogShot = Shot("dialog");
        var panel = OnScreen(dialog.uiView!.Find<Panel>("bgpanel")!);
        // The corner pixel lies outside the panel and gives the surrounding colour; over 90% of
        // the panel's rectangle must differ from it.
        var shade = dialogShot.Pixel(4, 4);
        Assert.True(dialogShot.Count(panel, p => p != shade) > panel.Width * panel.Height * 0.9f, "the dialog's panel is not drawn");
        // Blue must exceed red by more than 40, which grey or white text and backgrounds cannot
        // do.
        Assert.True(dialogShot.Count(OnScreen(dialog.confirmBtn!), p => p.B > p.R + 40) > 100, "the confirm button is not drawn");

        Click(dialog.confirmBtn!);
        Assert.Equal(new[] { "yes" }, answers);

        var languages = QsSelectLanguagePannel.CreateInstance();
        languages.Show(JNode.Parse("""
            [ { "lan": "english", "title": "English", "btn": "OK", "desc": "Language" },
              { "lan": "japanese", "title": "Japanese", "btn": "OK", "desc": "Language" },
              { "lan": "german", "title": "Deutsch", "btn": "OK", "desc": "Sprache" } ]
            """), answers.Add, "english");
        running.StepFrames(3);
        var listShot = Shot("languages");
        // Reddish orange, with green from 91 to 129: (230, 110, 60) matches, white does not.
        static bool IsSelectedMark((int R, int G, int B) p) => p.R > 200 && p.G is > 90 and < 130 && p.B < 110;
        Assert.True(listShot.Count(OnScreen(languages.uiList!.Items[0]), IsSelectedMark) > 500, "the preselected entry is not marked");
        // The third entry must be unmarked before it is clicked, which shows that the mark belongs
        // to the preselected "english" entry and not to the list's general look.
        Assert.Equal(0, listShot.Count(OnScreen(languages.uiList.Items[2]), IsSelectedMark));

        // The entry is picked first and then confirmed with the button; the answer is the entry's
        // "lan" value, "german", not its title "Deutsch".
        Click(languages.uiList.Items[2]);
        Click(languages.okBtn!);

        Assert.Equal(new[] { "yes", "german" }, answers);
        dialog.Release();
        languages.Release();
    }
}
