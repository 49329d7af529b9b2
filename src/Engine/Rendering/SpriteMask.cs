using Engine.Bundles;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A sprite whose shape masks other sprites: the sprite and the material it is drawn into the mask with. None
/// for the material means the engine's default mask material.
/// </summary>
[StoredComponent("SpriteMask")]
public sealed class SpriteMask : SceneComponent
{
    public Sprite? Sprite { get; set; }

    public Material? Material { get; set; }
}
