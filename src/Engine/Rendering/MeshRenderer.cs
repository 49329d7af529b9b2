using Engine.Bundles;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Draws a mesh with its materials (each material draws the whole mesh) on its object's layer. Culling uses the
/// mesh's box moved to the object, unless bounds were set; set bounds stay until <see cref="ResetBounds"/> or the
/// object moves to a new parent.
/// </summary>
public sealed class MeshRenderer : SceneComponent
{
    private RenderSystem? system;
    private Bounds? setBounds;

    public Mesh? Mesh { get; set; }

    public List<Material?> Materials { get; } = new();

    public Material? Material
    {
        get => Materials.Count > 0 ? Materials[0] : null;
        set
        {
            if (Materials.Count == 0)
            {
                Materials.Add(value);
            }
            else
            {
                Materials[0] = value;
            }
        }
    }

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    public int Layer => Owner.Layer;

    /// <summary>The world-space box that culling tests.</summary>
    public Bounds Bounds
    {
        get => setBounds ?? (Mesh?.Bounds ?? default).Transformed(Transform.WorldMatrix);
        set => setBounds = value;
    }

    public void ResetBounds() => setBounds = null;

    /// <summary>Whether the renderer takes part in this frame: enabled on an active object with a mesh.</summary>
    public bool IsVisible => IsActiveAndEnabled && Mesh.Alive();

    protected override void OnCreated()
    {
        system = RenderSystem.For(World);
        system.Register(this);
    }

    protected override void OnDestroyed() => system?.Unregister(this);
}
