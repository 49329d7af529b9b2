using Engine.Bundles;
using Engine.Core;
using Engine.Rendering;

/// <summary>Puts a chosen material on the sprite mask of its object, every time it is enabled (none included).</summary>
[StoredComponent("SpriteMaskWrapper")]
public class SpriteMaskWrapper : SceneComponent
{
    public Material? material;

    protected override void OnEnabled()
    {
        if (GetComponent<SpriteMask>() is { IsDestroyed: false } mask)
        {
            mask.Material = material;
        }
    }
}
