using System.Numerics;
using Engine.Bundles;
using Engine.Graphics;

namespace Orvane
{
    /// <summary>Sprites made on the spot from a whole texture (downloaded pictures, render results).</summary>
    public static class TextureExtension
    {
        /// <summary>A sprite over the whole texture with the given normalised pivot.</summary>
        public static Sprite toSprite(this Texture tex, Vector2 pivot) =>
            new(tex.Name, tex, new RectF(0, 0, tex.Width, tex.Height), pivot.X, pivot.Y);

        /// <summary>A sprite over the whole texture, pivoted at its centre.</summary>
        public static Sprite toSprite(this Texture tex) => tex.toSprite(new Vector2(0.5f, 0.5f));
    }
}
