using Engine.Bundles;
using Engine.Core;
using Engine.Graphics;
using Engine.Logging;

namespace Engine.UI;

/// <summary>How a loader fits its picture into its rectangle.</summary>
public enum LoaderFill
{
    /// <summary>The picture's own pixel size, at the top-left corner.</summary>
    None,

    /// <summary>Scaled evenly to fit inside, centred.</summary>
    Fit,

    /// <summary>Stretched over the whole rectangle.</summary>
    Stretch,
}

/// <summary>
/// Shows a picture named by a source: "ui://Package/image" (or "Package/image") takes an image of a package
/// that is added; a texture can also be given directly. A source that names nothing that is there logs a
/// warning and shows nothing.
/// </summary>
public sealed class Loader : Widget
{
    private string source = string.Empty;
    private Texture? texture;

    public const string Scheme = "ui://";

    public LoaderFill Fill { get; set; } = LoaderFill.Stretch;

    public Color Tint { get; set; } = Color.White;

    public string Source
    {
        get => source;
        set
        {
            source = value ?? string.Empty;
            texture = source.Length == 0 ? null : Resolve(source, Package);
        }
    }

    public Texture? Texture
    {
        get => texture.Alive() ? texture : null;
        set
        {
            source = string.Empty;
            texture = value;
        }
    }

    protected override void DrawContent(UIDrawContext context)
    {
        var shown = Texture;
        if (shown == null)
        {
            return;
        }

        var whole = new RectF(0, 0, shown.Width, shown.Height);
        context.Image(shown, whole, Place(shown.Width, shown.Height), Tint);
    }

    private RectF Place(float pictureWidth, float pictureHeight)
    {
        switch (Fill)
        {
            case LoaderFill.None:
                return new RectF(0, 0, pictureWidth, pictureHeight);
            case LoaderFill.Fit:
                var scale = MathF.Min(Width / pictureWidth, Height / pictureHeight);
                var w = pictureWidth * scale;
                var h = pictureHeight * scale;
                return new RectF((Width - w) / 2, (Height - h) / 2, w, h);
            default:
                return new RectF(0, 0, Width, Height);
        }
    }

    private static Texture? Resolve(string source, UIPackage? home)
    {
        var (packageName, item) = PackageDescription.SplitReference(source);
        var package = packageName.Length == 0 ? home : UIPackages.Find(packageName);
        var found = package?.GetImage(item);
        if (found == null)
        {
            EngineLog.Warning($"loader source '{source}' names no image that is loaded");
        }

        return found;
    }
}
