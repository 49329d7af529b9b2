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

    public sealed class InnerPass : RenderPass
    {
        private static readonly int ColorId = ShaderIds.Of("_Color");

        public readonly List<string> shaderTagIdList = new()
        {
            PipelineTags.OutLineFront, PipelineTags.Unlit, PipelineTags.Forward, PipelineTags.ForwardOnly, PipelineTags.OutLineBack,
        };

        /// <summary>The bit of the layer "Scene3D", taken when the pass is built.</summary>
        public readonly int actorTopMask = 1 << Layers.IndexOf("Scene3D");

        public Material? mat;

        private readonly Scene3DDarkFeature feature;
        private readonly ObjectDraws draws = new();

        internal InnerPass(Scene3DDarkFeature feature)
        {
            this.feature = feature;
            Event = PassEvent.BeforeOpaque;
        }

        public override string Name => "Scene3DDark";

        public override void Execute(RenderContext context, CameraFrame frame)
        {
            if (mat == null || feature.toggleObj is not { } toggle)
            {
                return;
            }

            mat.SetColor(ColorId, toggle.scene3DDarkColor);
            draws.DrawLayer(context, frame, actorTopMask, shaderTagIdList, transparentOrder: false);
            Veil.Draw(context, frame, mat, "Scene3DDark");
        }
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

    public sealed class InnerPass : RenderPass
    {
        private static readonly int AlphaId = ShaderIds.Of("_Alpha");

        public readonly List<string> shaderTagIdList = new()
        {
            PipelineTags.ShadowPlane, PipelineTags.OutLineFront, PipelineTags.Unlit, PipelineTags.Forward, PipelineTags.ForwardOnly, PipelineTags.OutLineBack,
        };

        public Material? mat;

        private readonly BattleActorHighLightFeature feature;
        private readonly ObjectDraws draws = new();

        internal InnerPass(BattleActorHighLightFeature feature)
        {
            this.feature = feature;
            Event = PassEvent.AfterTransparent;
        }

        public override string Name => "BattleActorHighLightPass";

        public override void Execute(RenderContext context, CameraFrame frame)
        {
            if (mat == null || feature.toggleObj is not { } toggle)
            {
                return;
            }

            mat.SetFloat(AlphaId, toggle.battleActorBlackAlpha);
            Veil.Draw(context, frame, mat, "BattleActorHighLightPass");
            draws.DrawLayer(context, frame, 1 << Layers.IndexOf(LayerName), shaderTagIdList, transparentOrder: true);
        }
    }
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
