using System.Numerics;
using Engine.Bundles;
using Engine.Graphics;
using Engine.Logging;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A test world with its UI: a screen of a chosen size, pointer gestures in screen pixels (top-left origin,
/// turned into the engine's bottom-left input), the logged messages and frame stepping by the manual clock.
/// </summary>
public sealed class UIHarness : IDisposable
{
    private readonly TestWorld world = new();
    private readonly List<(string Text, LogKind Kind)> log = new();

    public UIHarness(int screenWidth = 1280, int screenHeight = 720)
    {
        world.Environment.ScreenWidth = screenWidth;
        world.Environment.ScreenHeight = screenHeight;
        EngineLog.EchoToConsole = false;
        EngineLog.MessageLogged += OnLogged;
        Root = UIRoot.Instance;
    }

    public Engine.Core.World World => world.World;

    public UIRoot Root { get; }

    public DisplayList Display => World.Display;

    public IEnumerable<string> Errors => log.Where(static l => l.Kind is LogKind.Error or LogKind.Exception).Select(static l => l.Text);

    public IEnumerable<string> Warnings => log.Where(static l => l.Kind == LogKind.Warning).Select(static l => l.Text);

    public void Frame(double seconds = 1.0 / 60.0) => World.Step(seconds);

    public void Frames(int count, double secondsPerFrame = 1.0 / 60.0) => World.StepFrames(count, secondsPerFrame);

    /// <summary>Runs frames for <paramref name="seconds"/> in 1/60-s steps.</summary>
    public void Run(double seconds) => Frames((int)Math.Round(seconds * 60));

    public void Press(float x, float y)
    {
        Pointer(x, y);
        World.Input.SetMouseButton(0, true);
        Frame();
    }

    /// <summary>Moves a held button: the same input as a press, which the engine reads as a move while held.</summary>
    public void Drag(float x, float y) => Press(x, y);

    public void Release(float x, float y)
    {
        Pointer(x, y);
        World.Input.SetMouseButton(0, false);
        Frame();
    }

    public void Click(float x, float y)
    {
        Press(x, y);
        Release(x, y);
    }

    /// <summary>A press and its release between two frames: the button is up when the frame reads it.</summary>
    public void Tap(float x, float y)
    {
        Pointer(x, y);
        World.Input.SetMouseButton(0, false, pressedSince: true, releasedSince: true);
        Frame();
    }

    /// <summary>A release and a new press between two frames while the button was held.</summary>
    public void Repress(float x, float y)
    {
        Pointer(x, y);
        World.Input.SetMouseButton(0, true, pressedSince: true, releasedSince: true);
        Frame();
    }

    /// <summary>One touch frame with a finger at (x, y).</summary>
    public void Touch(int finger, float x, float y, Input.TouchPhase phase)
    {
        World.Input.TouchSupported = true;
        World.Input.SetTouches(new[] { new Input.Touch(finger, new Vector2(x, World.Environment.ScreenHeight - y), phase) });
        Frame();
        World.Input.SetTouches(Array.Empty<Input.Touch>());
        World.Input.TouchSupported = false;
    }

    public void Resize(int width, int height)
    {
        World.Environment.ScreenWidth = width;
        World.Environment.ScreenHeight = height;
        Frame();
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnLogged;
        world.Dispose();
    }

    private void Pointer(float x, float y) => World.Input.MousePosition = new Vector2(x, World.Environment.ScreenHeight - y);

    private void OnLogged(string text, string stack, LogKind kind)
    {
        lock (log)
        {
            log.Add((text, kind));
        }
    }

    /// <summary>A solid texture, for images and frames.</summary>
    public static Texture Picture(string name, int width, int height, Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }

        return new Texture(name, width, height, pixels);
    }
}
