using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.Input;

namespace Client.Tests.Support;

/// <summary>
/// Moves the mouse or a finger of a test world frame by frame: draws paths across the screen's quarters and clicks
/// the immediate GUI's buttons by their captions.
/// </summary>
public sealed class ConsoleDriver
{
    private readonly World world;

    public ConsoleDriver(World world) => this.world = world;

    /// <summary>Input point (origin bottom left) in the middle of a quarter: 1 upper right, 2 upper left, 3 lower left, 4 lower right.</summary>
    public Vector2 CentreOf(string quarter)
    {
        float w = world.Environment.ScreenWidth, h = world.Environment.ScreenHeight;
        return quarter switch
        {
            "1" => new Vector2(w * 0.75f, h * 0.75f),
            "2" => new Vector2(w * 0.25f, h * 0.75f),
            "3" => new Vector2(w * 0.25f, h * 0.25f),
            "4" => new Vector2(w * 0.75f, h * 0.25f),
            _ => throw new ArgumentOutOfRangeException(nameof(quarter)),
        };
    }

    /// <summary>Holds the primary button through the quarters, <paramref name="framesEach"/> frames in each, then releases it.</summary>
    public void DrawWithMouse(IEnumerable<string> quarters, int framesEach = 1)
    {
        var last = Vector2.Zero;
        foreach (var quarter in quarters)
        {
            last = CentreOf(quarter);
            for (var i = 0; i < framesEach; i++)
            {
                MouseFrame(last, down: true);
            }
        }

        MouseFrame(last, down: false);
    }

    /// <summary>One finger moves through the quarters and lifts.</summary>
    public void DrawWithFinger(IEnumerable<string> quarters)
    {
        world.Input.TouchSupported = true;
        var last = Vector2.Zero;
        var phase = TouchPhase.Began;
        foreach (var quarter in quarters)
        {
            last = CentreOf(quarter);
            TouchFrame(new Touch(0, last, phase));
            phase = TouchPhase.Moved;
            TouchFrame(new Touch(0, last, phase));
        }

        TouchFrame(new Touch(0, last, TouchPhase.Ended));
        TouchFrame();
    }

    public void TouchFrame(params Touch[] touches)
    {
        world.Input.SetTouches(touches);
        world.Step();
    }

    public void MouseFrame(Vector2 inputPosition, bool down)
    {
        world.Input.MousePosition = inputPosition;
        world.Input.SetMouseButton(0, down);
        world.Step();
    }

    /// <summary>The drawn text with this caption in the last frame, or null.</summary>
    public TextCommand? Caption(string text) => world.Display.OfType<TextCommand>().FirstOrDefault(t => t.Text == text);

    /// <summary>Presses and releases the mouse over the caption drawn in the last frame.</summary>
    public void Click(string caption)
    {
        var text = Caption(caption) ?? throw new InvalidOperationException($"no \"{caption}\" is drawn");
        var at = ToInput(text.X + 2f, text.Y + 2f);
        MouseFrame(at, down: true);
        MouseFrame(at, down: false);
    }

    /// <summary>GUI position (origin top left) to input position (origin bottom left).</summary>
    public Vector2 ToInput(float guiX, float guiY) => new(guiX, world.Environment.ScreenHeight - guiY);
}
