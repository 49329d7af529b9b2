using Engine.Core;
using Engine.Graphics;
using Engine.Logging;

namespace Engine.UI;

/// <summary>
/// Plays <see cref="SkeletonData"/>: the current animation's frames in the chosen skin, one after another at
/// the animation's rate, stepped with frame time. The frame's origin sits on the anchor point of the view's
/// rectangle (fractions of its size) and the picture keeps its own size, so a portrait may reach far outside a
/// small view, as skeletons do. Frames are drawn with the shader that <see cref="ShaderGetter"/> gives for
/// <see cref="ShaderName"/>, or with the UI's own drawing when it gives none.
/// </summary>
public sealed class SkeletonView : Widget
{
    /// <summary>The shader skeleton frames ask for.</summary>
    public const string ShaderName = "Skeleton/Default";

    private SkeletonData? data;
    private float anchorX = 0.5f;
    private float anchorY = 1f;
    private double time;

    public SkeletonView()
    {
        Touchable = false;
    }

    /// <summary>Finds the shaders skeletons are drawn with, by name; none draws them like any picture.</summary>
    public static Func<string, Bundles.Shader?>? ShaderGetter
    {
        get => UIContext.Current.Lookups.SkeletonShader;
        set => UIContext.Current.Lookups.SkeletonShader = value;
    }

    public SkeletonData? Skeleton => data.Alive() ? data : null;

    /// <summary>The skin to draw; empty or unknown draws the data's first skin.</summary>
    public string Skin { get; set; } = string.Empty;

    public bool Loop { get; set; } = true;

    public string Animation { get; private set; } = string.Empty;

    public bool IsPlaying { get; private set; }

    public int FrameIndex { get; private set; }

    /// <summary>Takes new data, sized and anchored; the animation stops until <see cref="Play"/>.</summary>
    public void SetSkeleton(SkeletonData? skeleton, float width, float height, float anchorFractionX, float anchorFractionY)
    {
        data = skeleton;
        anchorX = anchorFractionX;
        anchorY = anchorFractionY;
        SetSize(width, height);
        Animation = string.Empty;
        IsPlaying = false;
        FrameIndex = 0;
        time = 0;
    }

    /// <summary>Starts an animation of the data from its first frame; an unknown name logs a warning.</summary>
    public void Play(string animation)
    {
        if (Skeleton?.FindAnimation(animation) == null)
        {
            EngineLog.Warning($"skeleton '{Skeleton?.Name}' has no animation '{animation}'");
            return;
        }

        Animation = animation;
        IsPlaying = true;
        FrameIndex = 0;
        time = 0;
    }

    internal override void Advance(float seconds)
    {
        var shown = Skeleton;
        if (!IsPlaying || shown?.FindAnimation(Animation) is not { } animation)
        {
            return;
        }

        var count = shown.Frames(Skin, Animation).Count;
        if (count == 0)
        {
            return;
        }

        time += seconds;
        // A small allowance keeps sums of frame steps (1/60 s each) from landing just short of a frame's start.
        var step = (int)Math.Floor((time * animation.FramesPerSecond) + 1e-6);
        if (step >= count && !Loop)
        {
            FrameIndex = count - 1;
            IsPlaying = false;
            return;
        }

        FrameIndex = step % count;
    }

    protected override void DrawContent(UIDrawContext context)
    {
        var shown = Skeleton;
        if (shown == null || Animation.Length == 0)
        {
            return;
        }

        var frames = shown.Frames(Skin, Animation);
        if (frames.Count == 0 || shown.FramePicture(frames[Math.Min(FrameIndex, frames.Count - 1)]) is not { } picture)
        {
            return;
        }

        var w = picture.Width * shown.Scale;
        var h = picture.Height * shown.Scale;
        var x = (anchorX * Width) - (shown.OriginX * w);
        var y = (anchorY * Height) - (shown.OriginY * h);
        var shader = UILookups.Find(ShaderGetter, ShaderName);
        if (shader != null)
        {
            context.PushShader(shader);
        }

        context.Image(picture, new RectF(0, 0, picture.Width, picture.Height), new RectF(x, y, w, h), Color.White);
        if (shader != null)
        {
            context.PopShader();
        }
    }
}
