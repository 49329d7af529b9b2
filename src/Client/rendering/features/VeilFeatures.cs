using Engine.Bundles;
using Engine.Core;
using Engine.Rendering;

/// <summary>
/// Before the opaque objects, draws the layer "Scene3D" and lays a dark veil over it, so everything the camera
/// draws afterwards stays bright. The switchboard keeps "Scene3D" out of the game camera's own culling meanwhile.
/// </summary>
public sealed class Scene3DDarkFeature : ToggledFeature
{
    public const string ShaderName = "Pipeline/Scene3DDarkMask";

    public readonly InnerPass pass;

    public Scene3DDarkFeature()
        : base(FeatureToggle.Name._3D场景半黑色, ShaderName) => pass = new InnerPass(this);

    protected override RenderPass PassWith(Material material)
    {
        pass.mat = material;
        return pass;
    }

    public sealed class InnerPass : VeilLayerPass
    {
        private static readonly int ColorId = ShaderIds.Of("_Color");

        internal InnerPass(Scene3DDarkFeature feature)
            : base(feature, "Scene3DDark", PassEvent.BeforeOpaque, "Scene3D", veilFirst: false, transparentOrder: false,
                PipelineTags.OutLineFront, PipelineTags.Unlit, PipelineTags.Forward, PipelineTags.ForwardOnly, PipelineTags.OutLineBack)
        {
        }

        /// <summary>The bit of the layer "Scene3D", taken when the pass is built.</summary>
        public int actorTopMask => LayerMask;

        protected override void Apply(Material material, FeatureToggle toggle) => material.SetColor(ColorId, toggle.scene3DDarkColor);
    }
}

/// <summary>
/// After the transparent objects, lays a dark veil over the whole picture and redraws the layer "ActorTop" over
/// it, so the highlighted actors stand out.
/// </summary>
public sealed class BattleActorHighLightFeature : ToggledFeature
{
    public const string ShaderName = "Pipeline/BattleHighlightMask";

    public const string LayerName = "ActorTop";

    public readonly InnerPass pass;

    public BattleActorHighLightFeature()
        : base(FeatureToggle.Name.战斗角色高亮, ShaderName) => pass = new InnerPass(this);

    protected override RenderPass PassWith(Material material)
    {
        pass.mat = material;
        return pass;
    }

    public sealed class InnerPass : VeilLayerPass
    {
        private static readonly int AlphaId = ShaderIds.Of("_Alpha");

        internal InnerPass(BattleActorHighLightFeature feature)
            : base(feature, "BattleActorHighLightPass", PassEvent.AfterTransparent, LayerName, veilFirst: true, transparentOrder: true,
                PipelineTags.ShadowPlane, PipelineTags.OutLineFront, PipelineTags.Unlit, PipelineTags.Forward, PipelineTags.ForwardOnly, PipelineTags.OutLineBack)
        {
        }

        protected override void Apply(Material material, FeatureToggle toggle) => material.SetFloat(AlphaId, toggle.battleActorBlackAlpha);
    }
}

/// <summary>
/// A full-screen veil and a layer redrawn with the pass's own culling, in the order the feature needs: the layer
/// under the veil (kept out from under everything drawn later) or over it (standing out of the dimmed picture).
/// </summary>
public abstract class VeilLayerPass : RenderPass
{
    private readonly ToggledFeature feature;
    private readonly string bufferName;
    private readonly bool veilFirst;
    private readonly bool transparentOrder;
    private readonly ObjectDraws draws = new();

    protected VeilLayerPass(ToggledFeature feature, string bufferName, int passEvent, string layerName, bool veilFirst, bool transparentOrder, params string[] tags)
    {
        this.feature = feature;
        this.bufferName = bufferName;
        this.veilFirst = veilFirst;
        this.transparentOrder = transparentOrder;
        Event = passEvent;
        LayerMask = 1 << Layers.IndexOf(layerName);
        shaderTagIdList = new List<string>(tags);
    }

    public readonly List<string> shaderTagIdList;

    public Material? mat;

    /// <summary>The layer redrawn, as a culling mask; an unknown layer name gives bit 31.</summary>
    protected int LayerMask { get; }

    public override string Name => bufferName;

    public override void Execute(RenderContext context, CameraFrame frame)
    {
        if (mat == null || feature.toggleObj is not { } toggle)
        {
            return;
        }

        Apply(mat, toggle);
        if (veilFirst)
        {
            Veil.Draw(context, frame, mat, bufferName);
        }

        draws.DrawLayer(context, frame, LayerMask, shaderTagIdList, transparentOrder);
        if (!veilFirst)
        {
            Veil.Draw(context, frame, mat, bufferName);
        }
    }

    /// <summary>Sets the veil's property from the toggle.</summary>
    protected abstract void Apply(Material material, FeatureToggle toggle);
}

internal static class Veil
{
    /// <summary>Lays the material (one pass, or every pass for -1) over the camera's viewport through a pooled buffer of that name.</summary>
    public static void Draw(RenderContext context, CameraFrame frame, Material material, string bufferName, int pass = -1)
    {
        var buffer = context.System.CommandBuffers.Get(bufferName);
        FullScreenDraws.DrawVeil(buffer, frame, material, pass);
        context.ExecuteCommandBuffer(buffer);
        context.System.CommandBuffers.Release(buffer);
    }
}
