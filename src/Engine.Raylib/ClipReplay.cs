using Engine.Graphics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Replays clip commands as Raylib scissor rectangles. Raylib keeps one scissor at a time, so the enclosing clips
/// are kept here and the outer one is put back when an inner one ends. Each pushed rectangle is already
/// intersected with its enclosing clip.
/// </summary>
internal sealed class ClipReplay
{
    private readonly Stack<RectF> clips = new();

    public void Push(RectF rect)
    {
        clips.Push(rect);
        Apply(rect);
    }

    public void Pop()
    {
        if (clips.Count == 0)
        {
            return;
        }

        clips.Pop();
        Raylib.EndScissorMode();
        if (clips.Count > 0)
        {
            Apply(clips.Peek());
        }
    }

    /// <summary>Ends any clip left open at the end of a frame, so the next frame starts unclipped.</summary>
    public void Reset()
    {
        if (clips.Count > 0)
        {
            clips.Clear();
            Raylib.EndScissorMode();
        }
    }

    private static void Apply(RectF rect) =>
        Raylib.BeginScissorMode((int)MathF.Floor(rect.X), (int)MathF.Floor(rect.Y), (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));
}
