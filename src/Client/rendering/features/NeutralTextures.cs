using Engine.Bundles;

/// <summary>
/// One-pixel textures the features bind where a texture is missing. A sampler with nothing bound reads whatever
/// its unit held last, often a temporary that already went back to the pool, so every texture a feature's shader
/// samples is always set.
/// </summary>
public static class NeutralTextures
{
    private static Texture? white;
    private static Texture? black;

    /// <summary>
    /// Opaque white, for a mask or noise texture the toggle leaves empty: the masks let the effect through
    /// everywhere, the dirt mask leaves the picture clean and the noise leaves the effect's own pattern as it is.
    /// </summary>
    public static Texture White => white ??= new Texture("_NeutralWhite", 1, 1, [255, 255, 255, 255]);

    /// <summary>Opaque black, the default sky colour: what a reflection shows while none is drawn.</summary>
    public static Texture Black => black ??= new Texture("_NeutralBlack", 1, 1, [0, 0, 0, 255]);

    /// <summary>Sets the toggle's texture on the material, or white when it has none.</summary>
    public static void SetMask(this Material material, int propertyId, Texture? texture) => material.SetTexture(propertyId, texture ?? White);
}
