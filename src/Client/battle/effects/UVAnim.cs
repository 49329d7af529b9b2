using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Rendering;

/// <summary>
/// Scrolls the main texture of its renderer's own material by game time: the offset is absolute (time since
/// start times the speed), so every effect with the same speeds shows the same phase.
/// </summary>
[StoredComponent(nameof(UVAnim))]
public sealed class UVAnim : SceneComponent
{
    public float scrollSpeed_X = 0.5f;
    public float scrollSpeed_Y = 0.5f;
    public Material? mat;
    public Vector2 vec2;

    protected override void OnFirstFrame()
    {
        if (GetComponent<MeshRenderer>() is { } renderer)
        {
            mat = renderer.OwnMaterial(0);
        }
    }

    protected override void OnFrame()
    {
        if (!mat.Alive())
        {
            return;
        }

        var time = (float)World.Time.GameTime;
        vec2 = new Vector2(time * scrollSpeed_X, time * scrollSpeed_Y);
        mat!.SetTextureOffset(Material.MainTexture, vec2);
    }
}
