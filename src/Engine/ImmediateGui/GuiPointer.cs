using System.Numerics;
using Engine.Input;

namespace Engine.ImmediateGui;

/// <summary>
/// The one pointer the immediate GUI follows in a frame, in GUI coordinates (origin top left, y down): the first
/// finger on a touch device, else the primary mouse button.
/// </summary>
public readonly record struct GuiPointer(Vector2 Position, bool Pressed, bool Held, bool Released)
{
    public static GuiPointer Read(InputState input, float screenHeight)
    {
        if (input.TouchSupported)
        {
            if (input.TouchCount == 0)
            {
                return default;
            }

            var touch = input.Touches[0];
            var ended = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            return new GuiPointer(ToGui(touch.Position, screenHeight), touch.Phase == TouchPhase.Began, !ended, ended);
        }

        return new GuiPointer(
            ToGui(input.MousePosition, screenHeight),
            input.GetMouseButtonDown(0),
            input.GetMouseButton(0),
            input.GetMouseButtonUp(0));
    }

    /// <summary>Input positions have their origin at the bottom left; the GUI draws from the top left.</summary>
    public static Vector2 ToGui(Vector2 screen, float screenHeight) => new(screen.X, screenHeight - screen.Y);
}
