using System.Numerics;
using Engine.Graphics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Replays clip commands as scissor rectangles. GL keeps one scissor at a time, so the enclosing clips are kept
/// here and the outer one is put back when an inner one ends. Each pushed rectangle is already intersected with its
/// enclosing clip. A clip is in stage pixels; the scissor is the smallest rectangle of target pixels around where
/// the clip's corners land through the replay's matrix, so it holds whatever camera shows the stage.
/// </summary>
internal sealed class ClipReplay
{
    // Rounding of the corners through the matrix must not widen a clip that lies on pixel edges by a pixel.
    private const float EdgeSnap = 1e-3f;

    private readonly Stack<RectF> clips = new();
    private Matrix4x4 pixelsToClip = Matrix4x4.Identity;
    private RectF viewport;

    /// <summary>Starts a replay: clips are mapped by <paramref name="toClip"/> into <paramref name="targetViewport"/> (target pixels from the bottom left).</summary>
    public void Begin(Matrix4x4 toClip, RectF targetViewport)
    {
        pixelsToClip = toClip;
        viewport = targetViewport;
    }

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
        if (clips.Count > 0)
        {
            Apply(clips.Peek());
        }
        else
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
    }

    /// <summary>Ends any clip left open at the end of a frame, so the next frame starts unclipped.</summary>
    public void Reset()
    {
        if (clips.Count > 0)
        {
            clips.Clear();
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
    }

    /// <summary>The target pixels (from the bottom left) a stage rectangle covers, or the whole viewport where a corner lies behind the camera.</summary>
    private static (int X, int Y, int Width, int Height) ScissorOf(RectF rect, Matrix4x4 pixelsToClip, RectF viewport)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in (ReadOnlySpan<Vector2>)[new(rect.X, rect.Y), new(rect.XMax, rect.Y), new(rect.X, rect.YMax), new(rect.XMax, rect.YMax)])
        {
            var clip = Vector4.Transform(new Vector4(corner, 0, 1), pixelsToClip);
            if (clip.W <= 0)
            {
                return ((int)viewport.X, (int)viewport.Y, (int)viewport.Width, (int)viewport.Height);
            }

            var ndc = new Vector2(clip.X, clip.Y) / clip.W;
            var pixel = new Vector2(viewport.X + (ndc.X + 1) * 0.5f * viewport.Width, viewport.Y + (ndc.Y + 1) * 0.5f * viewport.Height);
            min = Vector2.Min(min, pixel);
            max = Vector2.Max(max, pixel);
        }

        var left = (int)MathF.Floor(min.X + EdgeSnap);
        var bottom = (int)MathF.Floor(min.Y + EdgeSnap);
        var right = (int)MathF.Ceiling(max.X - EdgeSnap);
        var top = (int)MathF.Ceiling(max.Y - EdgeSnap);
        return (left, bottom, Math.Max(0, right - left), Math.Max(0, top - bottom));
    }

    private void Apply(RectF rect)
    {
        var (x, y, width, height) = ScissorOf(rect, pixelsToClip, viewport);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, width, height);
    }
}
