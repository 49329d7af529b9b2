/*
 * Queues one reusable pass that draws horizontal streaks over the picture after the transparent
 * objects. At a pass request the base class stores the toggle and hands over the material, which
 * PassWith puts on the pass. Configure then sizes and rents the temporaries, Execute draws through
 * them and FrameCleanup gives them back. The three share mipLevel, so it must not change between
 * them, and the pass holds one camera's set-up at a time.
 */
using Engine.Bundles;
using Engine.Rendering;

/// <summary>
/// Horizontal light streaks from bright pixels while the horizontal-highlight slot is open: bloom's pyramid, but
/// one that shrinks only in width, at half the camera's height.
/// </summary>
public sealed class StreakFeature : ToggledFeature
{
    public const string ShaderName = "Game/PostPrecessing/Streak";

    public readonly InnerPass pass;

    public StreakFeature()
        : base(FeatureToggle.Name.横向高亮, ShaderName) => pass = new InnerPass(this);

    protected override RenderPass PassWith(Material material)
    {
        // Set at every request, because the pass outlives the frame and the base looks the
        // material up anew each time.
        pass.material = material;
        return pass;
    }

    public sealed class InnerPass : RenderPass
    {
        /// <summary>
        /// Length of the id arrays; slot 0 of the down chain belongs to the pre-sample, so at most
        /// 5 halved levels fit, at indices 1 to 5.
        /// </summary>
        public const int maxMipLevel = 6;

        /// <summary>Levels are halved while the previous width is at least this.</summary>
        private const int MinWidth = 8;

        public static readonly int highTextureId = ShaderIds.Of("_HighTexture");

        private static readonly int SourceTextureId = ShaderIds.Of("_SourceTexture");
        private static readonly int PreSampleId = ShaderIds.Of("StreakFeaturePreSampleTex");
        private static readonly int[] DownSampleIds = Pyramid.Ids("downSample", maxMipLevel);
        private static readonly int[] UpSampleIds = Pyramid.Ids("upSample", maxMipLevel);
        private static readonly int ThresholdId = ShaderIds.Of("_Threshold");
        private static readonly int StretchId = ShaderIds.Of("_Stretch");
        private static readonly int IntensityId = ShaderIds.Of("_Intensity");
        private static readonly int ColorId = ShaderIds.Of("_Color");

        public Material? material;

        /// <summary>Levels made at the last camera set-up, 0 to 5.</summary>
        public int mipLevel;

        /// <summary>The handles of the down chain: slot 0 ends up holding the pre-sample.</summary>
        public readonly int[] downSampleRT = (int[])DownSampleIds.Clone();

        public RenderTextureDescriptor inRTDesc;

        private readonly StreakFeature feature;

        internal InnerPass(StreakFeature feature)
        {
            this.feature = feature;
            Event = PassEvent.AfterTransparent;
        }

        public override string Name => "StreakFeature";

        public override void Configure(RenderContext context, CameraFrame frame)
        {
            // The temporaries only carry colour, so depth and multisampling are dropped; the
            // remaining settings follow the camera's target.
            inRTDesc = frame.TargetDescriptor with { DepthBits = 0, MsaaSamples = 1, Filter = TextureFilter.Bilinear };
            var width = inRTDesc.Width;
            var height = inRTDesc.Height / 2;
            context.GetTemporary(SourceTextureId, inRTDesc);
            context.GetTemporary(PreSampleId, inRTDesc with { Height = Math.Max(1, height) });

            mipLevel = 0;
            var w = width;
            int n;
            while (true)
            {
                // Only the width halves: 1920 gives 960, 480, 240, 120 and 60, where the level cap
                // ends the loop. A width under 8 makes no level.
                n = w / 2;
                if (w < MinWidth)
                {
                    break;
                }

                mipLevel++;
                context.GetTemporary(DownSampleIds[mipLevel], inRTDesc with { Width = Math.Max(1, n), Height = Math.Max(1, height) });
                if (mipLevel == maxMipLevel - 1)
                {
                    break;
                }

                w = n;
            }

            // Climbs back by doubling the last n: from 60, up slots 4 to 0 get 120, 240, 480, 960
            // and 1920, so slot 0 is as wide as the pre-sample.
            for (var i = mipLevel - 1; i >= 0; i--)
            {
                n *= 2;
                context.GetTemporary(UpSampleIds[i], inRTDesc with { Width = Math.Max(1, n), Height = Math.Max(1, height) });
            }
        }

        public override void Execute(RenderContext context, CameraFrame frame)
        {
            // The toggle's values are read here, at drawing time, since this feature captures none
            // at the request.
            if (material == null || feature.toggleObj is not { } toggle)
            {
                return;
            }

            material.SetFloat(ThresholdId, toggle.streakThreshold);
            material.SetFloat(StretchId, toggle.streakStretch);
            material.SetFloat(IntensityId, toggle.streakIntensity);
            material.SetColor(ColorId, toggle.streakColor);

            var buffer = context.System.CommandBuffers.Get("StreakFeature");
            buffer.Clear();
            // The picture is copied first because the last draw writes to the camera target, while
            // the source stays readable under its global name.
            buffer.Copy(RenderTargetId.CameraTarget, RenderTargetId.Of(SourceTextureId));
            buffer.SetGlobalTexture(SourceTextureId, RenderTargetId.Of(SourceTextureId));
            buffer.DrawFullScreen(RenderTargetId.Of(SourceTextureId), RenderTargetId.Of(PreSampleId), material, 0);
            // Written into this pass's own clone, so the static ids used for renting and releasing
            // stay as they were.
            downSampleRT[0] = PreSampleId;
            Pyramid.WalkDown(buffer, material, downSampleRT, mipLevel);
            var last = Pyramid.WalkUp(buffer, material, downSampleRT, UpSampleIds, mipLevel, highTextureId);
            buffer.DrawFullScreen(RenderTargetId.Of(last), RenderTargetId.CameraTarget, material, 3);
            context.ExecuteCommandBuffer(buffer);
            context.System.CommandBuffers.Release(buffer);
        }

        public override void FrameCleanup(RenderContext context) =>
            Pyramid.Release(context, DownSampleIds, UpSampleIds, mipLevel, PreSampleId, SourceTextureId);
    }
}
