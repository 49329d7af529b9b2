using System.Numerics;
using Engine.Bundles;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Draws a mesh with its materials (each material draws the whole mesh) on its object's layer. Culling uses the
/// mesh's box moved to the object, unless bounds were set; set bounds stay until <see cref="ResetBounds"/> or the
/// object moves to a new parent. <see cref="SkinnedMeshRenderer"/> is the kind whose mesh bones move; wherever
/// renderers are drawn, counted or collected, it is one of them.
/// </summary>
[StoredComponent("MeshRenderer")]
public class MeshRenderer : SceneComponent
{
    private const int SpareBlocksKept = 32;

    // The value blocks of destroyed renderers, whose room new renderers take: hidden objects made at every switch-on
    // (an actor's fire quad) would otherwise grow theirs anew in their first frame.
    private static readonly PerWorld<FramePool<ShaderPropertyBlock>> SpareBlocks = new(static world => new(RenderSystem.For(world), SpareBlocksKept, static b => b.Capacity));

    private RenderSystem? system;
    private readonly ShaderPropertyBlock ownValues = new();
    private readonly ShaderPropertyBlock drawValues = new();
    private Bounds? setBounds;
    // Made with the first copy: most renderers never copy a material.
    private List<Material>? ownCopies;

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

    /// <summary>
    /// The renderer's own copy of the material in <paramref name="slot"/>, made from the shared one on first use
    /// and put in its place, so changing it leaves other renderers of that material alone; none when the slot is
    /// empty or lies past the materials. The copies go with the renderer.
    /// </summary>
    public Material? OwnMaterial(int slot)
    {
        if (slot < 0 || slot >= Materials.Count || Materials[slot] is not { } shared || !shared.Alive())
        {
            return null;
        }

        if (ownCopies != null && ownCopies.Contains(shared))
        {
            return shared;
        }

        var copy = new Material(shared);
        (ownCopies ??= new List<Material>()).Add(copy);
        Materials[slot] = copy;
        return copy;
    }

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    public int Layer => Owner.Layer;

    /// <summary>The world-space box that culling tests.</summary>
    public Bounds Bounds
    {
        get => setBounds ?? PoseBounds();
        set => setBounds = value;
    }

    /// <summary>The world-space box of the mesh as it is drawn now.</summary>
    private protected virtual Bounds PoseBounds() => (Mesh?.Bounds ?? default).Transformed(Transform.WorldMatrix);

    /// <summary>The bone matrices a draw of this renderer carries; none when no bones move its mesh.</summary>
    internal virtual ReadOnlyMemory<Matrix4x4> SkinMatrices() => default;

    public void ResetBounds() => setBounds = null;

    /// <summary>Which of the scene's light maps this renderer samples; -1 for none.</summary>
    public int LightMapIndex { get; set; } = -1;

    /// <summary>Scale (x, y) and offset (z, w) from the mesh's UVs to this renderer's part of its light map.</summary>
    public Vector4 LightMapScaleOffset { get; set; } = SceneLighting.NoScaleOffset;

    /// <summary>Whether the renderer has values of its own that win over its materials'.</summary>
    public bool HasPropertyBlock => ownValues.Count > 0;

    /// <summary>Copies the renderer's own values into <paramref name="into"/> (cleared first).</summary>
    public void GetPropertyBlock(ShaderPropertyBlock into)
    {
        into.Clear();
        into.CopyFrom(ownValues);
    }

    /// <summary>Replaces the renderer's own values by a copy of <paramref name="block"/>; none clears them.</summary>
    public void SetPropertyBlock(ShaderPropertyBlock? block)
    {
        ownValues.Clear();
        if (block != null)
        {
            ownValues.CopyFrom(block);
        }
    }

    /// <summary>
    /// What a draw of this renderer carries besides its material: its own values and, while its light map is
    /// installed and alive, the light map. None when there is neither, so plain renderers cost nothing.
    /// </summary>
    internal ShaderPropertyBlock? DrawValues(SceneLighting lighting)
    {
        var lightMap = lighting.LightMapTexture(LightMapIndex);
        if (lightMap == null && ownValues.Count == 0)
        {
            return null;
        }

        drawValues.Clear();
        drawValues.CopyFrom(ownValues);
        if (lightMap != null)
        {
            drawValues.Set(SceneLighting.LightMapId, ShaderValue.OfTexture(lightMap));
            drawValues.Set(SceneLighting.LightMapScaleOffsetId, ShaderValue.Of(LightMapScaleOffset));
            drawValues.Set(SceneLighting.LightMapOnId, ShaderValue.Of(1f));
        }

        return drawValues;
    }

    /// <summary>Whether the renderer takes part in this frame: enabled on an active object with a mesh.</summary>
    public bool IsVisible => IsActiveAndEnabled && Mesh.Alive();

    protected override void OnCreated()
    {
        system = RenderSystem.For(World);
        system.Register(this);
        var spares = SpareBlocks.For(World);
        TakeSpareRoom(spares, ownValues);
        TakeSpareRoom(spares, drawValues);
    }

    protected override void OnDestroyed()
    {
        system?.Unregister(this);
        var spares = SpareBlocks.For(World);
        GiveRoom(spares, ownValues);
        GiveRoom(spares, drawValues);
        if (ownCopies != null)
        {
            foreach (var copy in ownCopies)
            {
                Destroy(copy);
            }

            ownCopies.Clear();
        }
    }

    private static void GiveRoom(FramePool<ShaderPropertyBlock> spares, ShaderPropertyBlock block)
    {
        // A block that never held a value has no room to give, and would only take a place in the pool.
        if (block.Capacity > 0)
        {
            spares.Give(block);
        }
    }

    private static void TakeSpareRoom(FramePool<ShaderPropertyBlock> spares, ShaderPropertyBlock block)
    {
        // Values set before the renderer first went active stay where they are.
        if (block.Count == 0 && spares.TryTake(1, out var spare))
        {
            block.TakeRoomOf(spare);
        }
    }
}
