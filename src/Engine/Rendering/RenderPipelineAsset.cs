using Engine.Bundles;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>A renderer's settings: its features and whether its base cameras draw a stack of overlays.</summary>
public sealed class RendererAsset : EngineObject
{
    private CameraRenderer? renderer;

    public RendererAsset(string name = "Renderer")
        : base(name)
    {
    }

    public List<RendererFeature> Features { get; } = new();

    public bool SupportsCameraStacking { get; set; } = true;

    /// <summary>The shader pass light modes the object passes draw, before the game adds its own.</summary>
    public List<string> ObjectTags { get; } = new() { ShaderPass.DefaultLightMode, "Unlit" };

    internal CameraRenderer Renderer => renderer ??= new CameraRenderer(this);

    protected override void DestroyCore()
    {
        foreach (var feature in Features)
        {
            Destroy(feature);
        }

        base.DestroyCore();
    }
}

/// <summary>
/// The pipeline's settings: its renderers, HDR, camera depth texture and MSAA, shadow distance and resolution, and
/// the batching switches. The graphics settings' slot and the quality settings' slot of the
/// <see cref="RenderSystem"/> each hold one; the quality slot wins.
/// </summary>
public sealed class RenderPipelineAsset : Asset
{
    public RenderPipelineAsset(string name = "Pipeline")
        : base(name)
    {
        Renderers.Add(new RendererAsset(name + " Renderer"));
    }

    public List<RendererAsset> Renderers { get; } = new();

    public int DefaultRendererIndex { get; set; }

    public bool SupportsHdr { get; set; } = true;

    /// <summary>The asset's own request for a camera depth texture.</summary>
    public bool RequiresDepthTexture { get; set; }

    public int MsaaSamples { get; set; } = 1;

    public float ShadowDistance { get; set; } = 50f;

    public int ShadowResolution { get; set; } = 1024;

    public bool UseScriptableBatcher { get; set; } = true;

    public bool UseDynamicBatching { get; set; }

    /// <summary>Whether cameras get a depth texture: the asset asks for one, or the game needs one this frame.</summary>
    public bool SupportsCameraDepthTexture(PipelineExtension extension) => RequiresDepthTexture || extension.NeedCameraDepth;

    /// <summary>The renderer of that index; the default one for -1 or an index out of range.</summary>
    public RendererAsset RendererAt(int index)
    {
        if (index >= 0 && index < Renderers.Count)
        {
            return Renderers[index];
        }

        return Renderers[Math.Clamp(DefaultRendererIndex, 0, Renderers.Count - 1)];
    }

    protected override void DestroyCore()
    {
        foreach (var renderer in Renderers)
        {
            Destroy(renderer);
        }

        base.DestroyCore();
    }
}
