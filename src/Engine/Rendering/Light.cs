using Engine.Bundles;
using Engine.Core;
using Engine.Graphics;

namespace Engine.Rendering;

public enum LightKind : byte
{
    /// <summary>Lights everything from its object's forward direction, like the sun.</summary>
    Directional,

    /// <summary>Lights within <see cref="Light.Range"/> of its position.</summary>
    Point,
}

/// <summary>A light of the scene; the first enabled directional light with shadows is the main light.</summary>
[StoredComponent("Light")]
public sealed class Light : SceneComponent
{
    private RenderSystem? system;

    public LightKind Kind { get; set; } = LightKind.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public float Range { get; set; } = 10f;

    public int CullingMask { get; set; } = -1;

    public bool Shadows { get; set; }

    /// <summary>How dark a shadow is, 0 (none) to 1 (no light at all).</summary>
    public float ShadowStrength { get; set; } = 1f;

    protected override void OnCreated()
    {
        system = RenderSystem.For(World);
        system.Register(this);
    }

    protected override void OnDestroyed() => system?.Unregister(this);
}
