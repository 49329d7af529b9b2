using Engine.Bundles;
using Engine.Core;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// A picture stretched over the widget's rectangle: a whole texture or a sprite's region of one, tinted by
/// <see cref="Tint"/>. A destroyed texture (its bundle unloaded) draws nothing.
/// </summary>
public sealed class Image : Widget
{
    private Texture? texture;
    private RectF region;

    public Color Tint { get; set; } = Color.White;

    public Texture? Texture
    {
        get => texture.Alive() ? texture : null;
        set
        {
            texture = value;
            region = value == null ? default : new RectF(0, 0, value.Width, value.Height);
        }
    }

    /// <summary>The part of <see cref="Texture"/> that is shown, in texture pixels.</summary>
    public RectF Region => region;

    public void SetSprite(Sprite? sprite)
    {
        texture = sprite?.Texture;
        region = sprite?.Region ?? default;
    }

    /// <summary>Sizes the widget to the shown picture's pixels.</summary>
    public void SizeToPicture() => SetSize(region.Width, region.Height);

    protected override void DrawContent(UIDrawContext context)
    {
        var shown = Texture;
        if (shown != null && region.Width > 0 && region.Height > 0)
        {
            context.Image(shown, region, new RectF(0, 0, Width, Height), Tint);
        }
    }
}
