using System.Numerics;
using Engine.Graphics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.RaylibBackend;

/// <summary>
/// Replays a frame's display list with Raylib; must run between BeginDrawing and EndDrawing. The list's stage
/// pixels go to clip space through the matrix it is given (a camera's view of the stage, or the screen's pixels),
/// which is also the display passes' <c>_ScreenToClip</c>. Images go up to the GPU on first use, text is drawn with
/// the fonts of its <see cref="FontLibrary"/>, and clip commands map to scissor rectangles around where the clip
/// lands in the viewport (each already cut to its outer clip, so ending one restores the outer one), shader
/// commands to the shaders' display passes.
/// </summary>
public sealed class DisplayListRenderer : IDisposable
{
    private readonly TextureCache textures = new();
    private readonly FontLibrary fonts = new();
    private readonly ClipReplay clips = new();
    private readonly DisplayShaders shaders = new();

    /// <summary>Measures text exactly as this renderer draws it; the window installs it for layout.</summary>
    public ITextMeasurer TextMeasurer => fonts;

    /// <summary>
    /// Replays the list into the current target's <paramref name="viewport"/> (target pixels from the bottom left),
    /// its stage pixels taken to clip space by <paramref name="pixelsToClip"/> (row vectors, as the engine's matrices).
    /// </summary>
    public void Replay(DisplayList list, Matrix4x4 pixelsToClip, RectF viewport, bool clearFirst)
    {
        if (clearFirst)
        {
            Raylib.ClearBackground(ToRaylib(list.Background));
        }

        // The 2D batch draws with model-view × projection at each flush; GL's column vectors want the transpose.
        // Both are set and put back as they were, not through the batch's one matrix stack, which the two modes
        // share: popping them in the wrong order leaves the next replay drawing through the old projection.
        Rlgl.DrawRenderBatchActive();
        var (projection, modelView) = (Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview());
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(pixelsToClip));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        clips.Begin(pixelsToClip, viewport);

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
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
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
