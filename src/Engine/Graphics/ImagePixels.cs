namespace Engine.Graphics;

/// <summary>
/// The least a picture has to offer to be drawn: its size and its pixels on the CPU, four bytes (red, green,
/// blue, alpha) per pixel, rows from the top. Any texture type can take part in drawing by implementing this;
/// backends upload the pixels to the GPU on first use and keep them by the object's identity, so an image's
/// pixels must not change after it has been drawn.
/// </summary>
public interface IImagePixels
{
    int Width { get; }

    int Height { get; }

    /// <summary><see cref="Width"/> × <see cref="Height"/> × 4 bytes.</summary>
    ReadOnlySpan<byte> Rgba { get; }
}
