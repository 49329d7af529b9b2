using Engine.Bundles;
using Engine.Rendering;

/// <summary>
/// The shape the after-post-processing screen effects share: while the feature's switchboard slot is open, the
/// pass copies the finished camera image into a named temporary, sets the effect's properties from the toggle and
/// draws the copy back through the effect's material (one pass, or every pass of it).
/// </summary>
public abstract class ScreenCopyFeature : ToggledFeature
{
    protected ScreenCopyFeature(FeatureToggle.Name slot, string shaderName, string bufferName, string copyName, bool drawEveryPass)
        : base(slot, shaderName) => pass = new InnerPass(this, bufferName, copyName, drawEveryPass);

    public InnerPass pass { get; }

    protected override RenderPass PassWith(Material material)
    {
        pass.mat = material;
        return pass;
    }

    /// <summary>Sets the effect's properties on the material, in the effect's order, at each execution.</summary>
    protected abstract void ApplyProperties(Material material, FeatureToggle toggle);

    /// <summary>Sets the textures the effect reads from the camera now rendering; none by default.</summary>
    protected virtual void BindCameraTextures(Material material, RenderContext context)
    {
    }

    /// <summary>Copies the camera image and draws it back through the feature's material.</summary>
    public sealed class InnerPass : RenderPass
    {
        private readonly ScreenCopyFeature feature;
        private readonly string bufferName;
        private readonly bool drawEveryPass;

        internal InnerPass(ScreenCopyFeature feature, string bufferName, string copyName, bool drawEveryPass)
        {
            this.feature = feature;
            this.bufferName = bufferName;
            this.drawEveryPass = drawEveryPass;
            sourceTexCopyRT = ShaderIds.Of(copyName);
            Event = PassEvent.AfterPostProcess;
        }

        public Material? mat;

        public int sourceTexCopyRT { get; }

        public override string Name => feature.GetType().Name;

        public override void Execute(RenderContext context, CameraFrame frame)
        {
            if (mat == null || feature.toggleObj is not { } toggle)
            {
                return;
            }

            feature.ApplyProperties(mat, toggle);
            feature.BindCameraTextures(mat, context);
            var buffer = context.System.CommandBuffers.Get(bufferName);
            buffer.Clear();
            var copy = RenderTargetId.Of(sourceTexCopyRT);
            buffer.GetTemporaryRT(sourceTexCopyRT, FullScreenDraws.CameraCopy(frame, TextureFilter.Point));
            buffer.Copy(RenderTargetId.CameraTarget, copy);
            if (drawEveryPass)
            {
                FullScreenDraws.DrawEveryPass(buffer, copy, RenderTargetId.CameraTarget, mat);
            }
            else
            {
                buffer.DrawFullScreen(copy, RenderTargetId.CameraTarget, mat, 0);
            }

            buffer.ReleaseTemporaryRT(sourceTexCopyRT);
            context.ExecuteCommandBuffer(buffer);
            context.System.CommandBuffers.Release(buffer);
        }
    }
}
