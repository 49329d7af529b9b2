namespace Engine.Graphics;

/// <summary>
/// Limits the commands that follow to a rectangle until the matching <see cref="ClipPopCommand"/>. The rectangle is
/// already intersected with any enclosing clip, so a replay only keeps a stack and re-applies the enclosing rectangle
/// when a clip ends.
/// </summary>
public sealed record ClipPushCommand(RectF Rect) : DrawCommand;

/// <summary>Ends the newest <see cref="ClipPushCommand"/>.</summary>
public sealed record ClipPopCommand : DrawCommand
{
    public static readonly ClipPopCommand Instance = new();
}
