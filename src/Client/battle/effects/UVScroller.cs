using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Rendering;

/// <summary>
/// Scrolls the main texture of one material slot of its renderer (its own copy) by the frame time: the offset
/// accumulates, so a change of speed goes on from where the texture stands.
/// </summary>
[StoredComponent(nameof(UVScroller))]
public sealed class UVScroller : SceneComponent
{
    public int targetMaterialSlot;
    public float speedX = 0.5f;
    public float speedY = 0.5f;
    public float timeWentX;
    public float timeWentY;

    protected override void OnFrame()
    {
        var step = World.Time.DeltaTime;
        timeWentY += step * speedY;
        timeWentX += step * speedX;

        // A slot past the renderer's materials has nothing to scroll; the offset still runs on.
        GetComponent<MeshRenderer>()?.OwnMaterial(targetMaterialSlot)?.SetTextureOffset(Material.MainTexture, new Vector2(timeWentX, timeWentY));
    }
}

