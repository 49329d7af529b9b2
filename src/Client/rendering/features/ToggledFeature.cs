using Engine.Bundles;
using Engine.Core;
using Engine.Rendering;

/// <summary>
/// A renderer feature switched by one slot of the switchboard: while a toggle holds the slot this frame and the
/// feature's shader can be found, it hands its material to its pass and queues the pass. A missing toggle or
/// shader queues nothing, silently, and both are looked up again at the next request. Every such effect works on
/// the picture, so it leaves out the UI camera stacked over it (<see cref="PictureEffect"/>).
/// </summary>
public abstract class ToggledFeature : RendererFeature
{
    private readonly FeatureMaterial material;

    protected ToggledFeature(FeatureToggle.Name slot, string shaderName)
    {
        Slot = slot;
        material = new FeatureMaterial(shaderName);
    }

    public FeatureToggle.Name Slot { get; }

    /// <summary>The toggle found at the last pass request.</summary>
    public FeatureToggle? toggleObj;

    public Material? mat => material.Current;

    public override void Create()
    {
    }

    public override void AddRenderPasses(CameraRenderer renderer, CameraFrame frame)
    {
        if (!PictureEffect.Serves(frame))
        {
            return;
        }

        var toggle = FeatureToggle.GetObj(Slot);
        if (!toggle.Alive())
        {
            return;
        }

        var created = material.GetOrCreate();
        if (created == null)
        {
            return;
        }

        toggleObj = toggle;
        Capture(toggle!);
        renderer.EnqueuePass(PassWith(created));
    }

    /// <summary>Takes what the pass needs from the toggle at the pass request; nothing by default.</summary>
    protected virtual void Capture(FeatureToggle toggle)
    {
    }

    /// <summary>The feature's pass, given the material it draws with.</summary>
    protected abstract RenderPass PassWith(Material material);

    protected override void DestroyCore()
    {
        material.Destroy();
        base.DestroyCore();
    }
}
