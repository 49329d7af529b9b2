using Engine.Bundles;
using Engine.Core;

/// <summary>
/// One-pixel textures the features bind where a texture is missing. A sampler with nothing bound reads whatever
/// its unit held last, often a temporary that already went back to the pool, so every texture a feature's shader
/// samples is always set.
/// </summary>
public static class NeutralTextures
{
    // Per world: a texture carries the GPU handle of the window that drew it.
    private static readonly PerWorldSingleton<Texture> white = new(static () => new Texture("_NeutralWhite", 1, 1, [255, 255, 255, 255]));
    private static readonly PerWorldSingleton<Texture> clear = new(static () => new Texture("_NeutralClear", 1, 1, [0, 0, 0, 0]));

    /// <summary>
    /// Opaque white, for a mask or noise texture the toggle leaves empty: the masks let the effect through
    /// everywhere, the dirt mask leaves the picture clean and the noise leaves the effect's own pattern as it is.
    /// </summary>
    public static Texture White => white.Instance;

    /// <summary>
    /// Transparent black: what a reflection holds while none is drawn. A drawn reflection is opaque (its sky colour
    /// and the mirrored objects), so a water shader weighs the mirror by its alpha and shows its own colour while
    /// there is nothing to mirror.
    /// </summary>
    public static Texture Clear => clear.Instance;

    /// <summary>Sets the toggle's texture on the material, or white when it has none.</summary>
    public static void SetMask(this Material material, int propertyId, Texture? texture) => material.SetTexture(propertyId, texture ?? White);
}
