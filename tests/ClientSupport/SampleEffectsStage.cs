using Engine.Bundles;
using Engine.Core;
using Engine.Rendering;
using Orvane;

namespace TestSupport;

/// <summary>
/// The sample 3D scene with its effects' content from the built package, in a world whose renderer the caller
/// chose, set up as the start-up leaves it for the module (the client's pipeline hooks, the project's layers, the
/// shader list) with the pipeline of the given quality; one slot's toggle is made with the sample module's
/// settings, switched off.
/// </summary>
public sealed class SampleEffectsStage
{
    public const string Scene = "sample_scene";
    public const string Effects = "sample_effects";

    public SampleEffectsStage(World world, int quality = 2)
    {
        World = world;
        RenderSystem.For(world).Extension = PipelineConfigHooks.Instance;
        ProjectLayers.Define();
        BuiltPackage.LoadShaderList();
        ShaderList.SetPipelineQuality(quality);
        BuiltPackage.Instantiate(Scene);
        Content = BuiltPackage.Instantiate(Effects);
        var bundle = Bundle.FindLoaded(Effects)!;
        Art = EffectSlots.EffectArt.Load(bundle.LoadAsset<Texture>);
    }

    public World World { get; }

    public SceneObject Content { get; }

    public EffectSlots.EffectArt Art { get; }

    /// <summary>The toggle of the slot with this label (see <see cref="EffectSlots.Slot.Label"/>), off.</summary>
    public FeatureToggle ToggleLabelled(string label) => Toggle(EffectSlots.All.Single(s => s.Label == label));

    /// <summary>The slot's toggle with the sample's settings, off; the water's sits on the water plane, as the module puts it.</summary>
    public FeatureToggle Toggle(EffectSlots.Slot slot)
    {
        var holder = slot.Name == FeatureToggle.Name.水面反射 ? Content.Transform.Find("water")!.Owner : new SceneObject("toggle " + slot.Label, World);
        var toggle = holder.AddComponent<FeatureToggle>();
        toggle.enableName = slot.Name;
        slot.Configure(toggle, Art);
        toggle.Enabled = false;
        return toggle;
    }
}
