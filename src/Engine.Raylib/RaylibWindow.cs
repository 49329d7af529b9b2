using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.RaylibBackend.Rendering;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The desktop window: opens a Raylib window, feeds the mouse into the world's input before each frame and shows
/// each frame. A world attached to it renders through the window's GPU backend: the window opens its frame before
/// the world renders and shows it after, so every frame, the first one too, is drawn the same way.
/// </summary>
public sealed class RaylibWindow : IFramePresenter, IDisposable
{
    private readonly DisplayListRenderer renderer = new();
    private readonly bool[] pressedSince = new bool[3];
    private readonly bool[] releasedSince = new bool[3];
    private readonly X11ButtonEvents? buttonEvents;
    private readonly List<World> served = new();
    private RaylibRenderBackend? gpu;
    private bool open;

    public RaylibWindow(int width, int height, string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            // Without a window every later call would reach a graphics context that was never made.
            throw new WindowUnavailableException("the window could not be opened (no usable display)");
        }

        // Closing the window is the user's way out; Escape must not end the client behind the game's back.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The host paces frames to the app's target rate on a fixed grid; the window adds no wait of its own.
        Raylib.SetTargetFPS(0);
        open = true;
        buttonEvents = X11ButtonEvents.TryOpen();
        // Layout measures text with the fonts the window draws, so lines break where they will be seen to.
        TextMeasure.Current = renderer.TextMeasurer;
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    /// <summary>Copies the pointer state into the world's input, with the origin at the bottom left.</summary>
    public void FeedInput(World world)
    {
        FeedScreenSize(world);
        var input = world.Input;
        var mouse = Raylib.GetMousePosition();
        input.MousePosition = new Vector2(mouse.X, Height - mouse.Y);
        Array.Clear(pressedSince);
        Array.Clear(releasedSince);
        buttonEvents?.Drain(OverWindow, (xButton, pressed) =>
        {
            var button = xButton switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
            if (button >= 0)
            {
                (pressed ? pressedSince : releasedSince)[button] = true;
            }
        });
        Feed(input, 0, MouseButton.Left);
        Feed(input, 1, MouseButton.Right);
        Feed(input, 2, MouseButton.Middle);
    }

    /// <summary>Whether a screen position lies on the window's inside.</summary>
    private bool OverWindow(int x, int y)
    {
        var at = Raylib.GetWindowPosition();
        return x >= at.X && y >= at.Y && x < at.X + Width && y < at.Y + Height;
    }

    private void Feed(Engine.Input.InputState input, int button, MouseButton raylibButton) =>
        input.SetMouseButton(
            button,
            Raylib.IsMouseButtonDown(raylibButton),
            pressedSince[button] || Raylib.IsMouseButtonPressed(raylibButton),
            releasedSince[button] || Raylib.IsMouseButtonReleased(raylibButton));

    /// <summary>Tells the world the window's size (input fed from elsewhere still needs it).</summary>
    public void FeedScreenSize(World world)
    {
        world.Environment.ScreenWidth = Width;
        world.Environment.ScreenHeight = Height;
    }

    void IFramePresenter.BeginFrame(World world) => Raylib.BeginDrawing();

    void IFramePresenter.Present(World world) => Raylib.EndDrawing();

    /// <summary>The GPU backend of this window's worlds, for tests that read targets back.</summary>
    public RaylibRenderBackend Gpu => gpu ??= new RaylibRenderBackend(renderer);

    /// <summary>
    /// Makes a world render through this window's GPU and show its frames here, from its next frame on; a host
    /// attaches its world before the first frame. Attaching twice changes nothing.
    /// </summary>
    public void Attach(World world)
    {
        if (!served.Contains(world))
        {
            served.Add(world);
            world.AddPresenter(this);
        }

        world.Rendering.Backend = Gpu;
    }

    /// <summary>Saves what the window shows now as a PNG file.</summary>
    public void SaveScreenshot(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, path))
            {
                throw new IOException("the screenshot could not be written to " + path);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (open)
        {
            open = false;
            if (TextMeasure.Current == renderer.TextMeasurer)
            {
                TextMeasure.Current = ApproximateTextMeasurer.Instance;
            }

            // Worlds that outlive the window go on recording rather than reach a closed GPU.
            foreach (var world in served)
            {
                world.RemovePresenter(this);
                if (world.Rendering.Backend == gpu)
                {
                    world.Rendering.Backend = new RecordingBackend();
                }
            }

            gpu?.Dispose();
            renderer.Dispose();
            buttonEvents?.Dispose();
            Raylib.CloseWindow();
        }
    }
}

/// <summary>The native window could not be opened: no display, or no graphics driver for it.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
