using System.Numerics;

namespace Engine.Input;

/// <summary>The phase of one touch in a frame.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen; positions have their origin at the bottom left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>
/// Pointer state of the current frame, written by the backend (or a test) before the frame runs. Screen
/// positions have their origin at the bottom left, y up, as the client's code expects.
/// </summary>
public sealed class InputState
{
    private readonly bool[] held = new bool[3];
    private readonly bool[] pressed = new bool[3];
    private readonly bool[] released = new bool[3];
    private readonly List<Touch> touches = new();

    public Vector2 MousePosition { get; set; }

    /// <summary>Whether the device has a touch screen; without one the mouse stands in for a finger.</summary>
    public bool TouchSupported { get; set; }

    public IReadOnlyList<Touch> Touches => touches;

    public int TouchCount => touches.Count;

    public bool GetMouseButton(int button) => button is >= 0 and < 3 && held[button];

    public bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && pressed[button];

    public bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && released[button];

    /// <summary>Sets a button for this frame; press and release edges follow from the previous frame.</summary>
    public void SetMouseButton(int button, bool down) => SetMouseButton(button, down, pressedSince: false, releasedSince: false);

    /// <summary>
    /// Sets a button for this frame with the presses and releases the device reported since the last frame, so
    /// that a press and release between two frames (a quick tap) still gives this frame both edges, though the
    /// button is up at both frames.
    /// </summary>
    public void SetMouseButton(int button, bool down, bool pressedSince, bool releasedSince)
    {
        pressed[button] = pressedSince || (down && !held[button]);
        released[button] = releasedSince || (!down && held[button]);
        held[button] = down;
    }

    public void SetTouches(IEnumerable<Touch> current)
    {
        touches.Clear();
        touches.AddRange(current);
    }

    /// <summary>Clears this frame's edges, keeping what is held.</summary>
    public void EndFrame()
    {
        Array.Clear(pressed);
        Array.Clear(released);
    }
}
