using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Rendering;

/// <summary>
/// Puts the full-screen material of the toggle in the full-screen slot over the camera image: the image is copied
/// and handed to the material under the toggle's property name, with the camera's speed. The material belongs to
/// the toggle; the feature neither makes nor destroys it.
/// </summary>
public sealed class DrawFullscreenFeature : RendererFeature
{
    public InnerPass blitPass = new();

    public override void Create()
    {
    }

    public override void AddRenderPasses(CameraRenderer renderer, CameraFrame frame)
    {
        if (!PictureEffect.Serves(frame))
        {
            return;
        }

        var toggle = FeatureToggle.GetObj(FeatureToggle.Name.全屏效果);
        if (!toggle.Alive() || !toggle!.drawFullscreenMat.Alive())
        {
            return;
        }

        blitPass.mat = toggle.drawFullscreenMat;
        blitPass.mainTexName = toggle.drawFullscreenMatMainTexName;
        renderer.EnqueuePass(blitPass);
    }

    public sealed class InnerPass : CameraImagePass
    {
        private static readonly int CamSpeedId = ShaderIds.Of("_CamSpeed");

        public Material? mat;

        /// <summary>The property the screen copy goes to; with none, the material is drawn over the image without a copy.</summary>
        public string mainTexName = "_BaseMap";

        /// <summary>The camera position seen at the previous execution, one for all cameras.</summary>
        public Vector3 oldCamPos;

        public InnerPass() => Event = PassEvent.AfterTransparent;

        public override void Execute(RenderContext context, CameraFrame frame)
        {
            if (!mat.Alive())
            {
                return;
            }

            var position = frame.Camera.Transform.Position;
            var seconds = frame.Camera.World.Time.DeltaTime;

            // A paused frame has no time to divide by: the camera is taken as standing still.
            mat!.SetFloat(CamSpeedId, seconds > 0f ? Vector3.Distance(position, oldCamPos) / seconds : 0f);
            oldCamPos = position;

            var system = context.System;
            var buffer = system.CommandBuffers.Get("DrawFullscreenPass");
            RenderTexture? copy = null;
            if (!string.IsNullOrEmpty(mainTexName))
            {
                copy = system.Textures.Get(FullScreenDraws.CameraCopy(frame), "DrawFullscreenCopy");
                mat.SetTexture(mainTexName, copy);
                buffer.Copy(RenderTargetId.CameraTarget, copy);
                FullScreenDraws.DrawEveryPass(buffer, copy, RenderTargetId.CameraTarget, mat);
            }
            else
            {
                // No copy this frame: the material goes over the image as it is, reading no screen texture, so
                // nothing given back to the pool earlier is ever sampled.
                buffer.SetRenderTarget(RenderTargetId.CameraTarget);
                var passes = FullScreenDraws.PassCount(mat);
                for (var pass = 0; pass < passes; pass++)
                {
                    buffer.DrawFullScreen(mat, pass);
                }
            }

            context.ExecuteCommandBuffer(buffer);
            system.CommandBuffers.Release(buffer);
            if (copy != null)
            {
                // The copy goes back to the pool now; the material must not keep pointing at it.
                mat.SetTexture(mainTexName, null);
                mat.SetTexture(ShaderIds.MainTex, null);
                system.Textures.Release(copy);
            }
        }
    }
}
