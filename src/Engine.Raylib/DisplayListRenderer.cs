using Engine.Graphics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.RaylibBackend;

/// <summary>Replays a frame's display list with Raylib; must run between BeginDrawing and EndDrawing.</summary>
public sealed class DisplayListRenderer
{
    private readonly ClipReplay clips = new();

    public void Replay(DisplayList list)
    {
        Raylib.ClearBackground(ToRaylib(list.Background));
        foreach (var command in list.Commands)
        {
            switch (command)
            {
                case ClearCommand clear:
                    Raylib.ClearBackground(ToRaylib(clear.Color));
                    break;
                case FillRectCommand fill:
                    Raylib.DrawRectangleRec(ToRaylib(fill.Rect), ToRaylib(fill.Color));
                    break;
                case OutlineRectCommand outline:
                    Raylib.DrawRectangleLinesEx(ToRaylib(outline.Rect), outline.Thickness, ToRaylib(outline.Color));
                    break;
                case TextCommand text:
                    Raylib.DrawText(text.Text, (int)text.X, (int)text.Y, (int)text.Size, ToRaylib(text.Color));
                    break;
                case ClipPushCommand clip:
                    clips.Push(clip.Rect);
                    break;
                case ClipPopCommand:
                    clips.Pop();
                    break;
            }
        }

        clips.Reset();
    }

    internal static RColor ToRaylib(Graphics.Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new RColor(r, g, b, a);
    }

    internal static Rectangle ToRaylib(RectF rect) => new(rect.X, rect.Y, rect.Width, rect.Height);
}
