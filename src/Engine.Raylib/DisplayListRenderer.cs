using System.Numerics;
using Engine.Graphics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.RaylibBackend;

/// <summary>
/// Replays a frame's display list with Raylib; must run between BeginDrawing and EndDrawing. Images go up to
/// the GPU on first use, text is drawn with the fonts of its <see cref="FontLibrary"/>, and clip commands map to
/// scissor rectangles (each already cut to its outer clip, so ending one restores the outer one), shader commands
/// to the shaders' display passes.
/// </summary>
public sealed class DisplayListRenderer : IDisposable
{
    private readonly TextureCache textures = new();
    private readonly FontLibrary fonts = new();
    private readonly ClipReplay clips = new();
    private readonly DisplayShaders shaders = new();

    /// <summary>Measures text exactly as this renderer draws it; the window installs it for layout.</summary>
    public ITextMeasurer TextMeasurer => fonts;

    public void Replay(DisplayList list, bool clearFirst = true)
    {
        if (clearFirst)
        {
            Raylib.ClearBackground(ToRaylib(list.Background));
        }

        // By index: a frame's replay allocates nothing.
        var commands = list.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            switch (commands[i])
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
                    fonts.Draw(text.Text, new Vector2(text.X, text.Y), text.Size, ToRaylib(text.Color), text.Font);
                    break;
                case ImageCommand image:
                    DrawImage(image);
                    break;
                case ClipPushCommand clip:
                    clips.Push(clip.Rect);
                    break;
                case ClipPopCommand:
                    clips.Pop();
                    break;
                case ShaderPushCommand shader:
                    shaders.Push(shader.Shader);
                    break;
                case ShaderPopCommand:
                    shaders.Pop();
                    break;
            }
        }

        clips.Reset();
        shaders.Reset();
        textures.EndFrame();
    }

    public void Dispose()
    {
        textures.Dispose();
        fonts.Dispose();
        shaders.Dispose();
    }

    internal static RColor ToRaylib(Graphics.Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new RColor(r, g, b, a);
    }

    internal static Rectangle ToRaylib(RectF rect) => new(rect.X, rect.Y, rect.Width, rect.Height);

    private void DrawImage(ImageCommand image)
    {
        if (textures.Get(image.Image) is { } texture)
        {
            Raylib.DrawTexturePro(texture, ToRaylib(image.Source), ToRaylib(image.Destination), Vector2.Zero, 0, ToRaylib(image.Tint));
        }
    }
}
