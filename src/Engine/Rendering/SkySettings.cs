using Engine.Bundles;
using Engine.Core;
using Engine.Graphics;

namespace Engine.Rendering;

/// <summary>A scene's sky and ambient light: given to the pipeline while the component is enabled.</summary>
[StoredComponent("SkySettings")]
public sealed class SkySettings : SceneComponent
{
    public Material? Sky { get; set; }

    public Color Ambient { get; set; } = new(0.25f, 0.25f, 0.28f);

    protected override void OnEnabled()
    {
        var system = RenderSystem.For(World);
        system.SkyMaterial = Sky;
        system.AmbientColor = Ambient;
    }

    protected override void OnDisabled()
    {
        var system = RenderSystem.For(World);
        if (system.SkyMaterial == Sky)
        {
            system.SkyMaterial = null;
        }
    }
}
