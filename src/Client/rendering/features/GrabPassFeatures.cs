/*
 * Two renderer features that each fill a temporary texture, which shaders find by its property id.
 * For each camera, AddRenderPasses decides whether to queue the feature's single, reused pass. A
 * queued pass takes its temporary in Configure, fills it in Execute and gives it back in
 * FrameCleanup, so the three must run in that order with the same id. The grab pass records its
 * copy into a pooled command buffer, while the depth pass draws straight on the context through
 * ObjectDraws.
 */
using Engine.Bundles;
using Engine.Graphics;
using Engine.Rendering;

namespace GrabPassRuntime
{
    /// <summary>
    /// Copies the camera image at a chosen pass event into a global texture ("_GrabbedTexture" by default) while
    /// the screenshot slot is open, for later shaders of the same camera. The event and the name are read once,
    /// when the pass is built.
    /// </summary>
    public sealed class GrabPassFeature : RendererFeature
    {
        public const string DefaultGrabbedTextureName = "_GrabbedTexture";

        public int timing = PassEvent.AfterTransparent;

        public string _grabbedTextureName = DefaultGrabbedTextureName;

        /// <summary>
        /// Null until Create has run, and AddRenderPasses queues nothing while it is.
        /// </summary>
        public GrabPass? pass;

        /// <summary>
        /// The null material makes Execute take its plain copy branch.
        /// </summary>
        public override void Create() => pass = new GrabPass(timing, _grabbedTextureName, null);

        public override void AddRenderPasses(CameraRenderer renderer, CameraFrame frame)
        {
            if (pass != null && FeatureToggle.IsOpen(FeatureToggle.Name.截屏))
            {
                renderer.EnqueuePass(pass);
            }
        }

        public sealed class GrabPass : RenderPass
        {
            private static readonly Color Cleared = new(0, 0, 0, 1);

            public GrabPass(int passEvent, string textureName, Material? material)
            {
                Event = passEvent;
                grabbedTextureName = textureName;
                grabbedTexturePropertyId = ShaderIds.Of(textureName);
                mat = material;
                cbName = "GrabPass_" + textureName;
            }

            public string grabbedTextureName { get; }

            public int grabbedTexturePropertyId { get; }

            public Material? mat { get; }

            public string cbName { get; }

            /// <summary>
            /// Taken here and held until FrameCleanup, not released within Execute, so that later
            /// passes of the camera can still sample it. Only colour is copied, hence no depth
            /// bits; size and the other settings follow the camera target.
            /// </summary>
            public override void Configure(RenderContext context, CameraFrame frame) =>
                context.GetTemporary(grabbedTexturePropertyId, frame.TargetDescriptor with { DepthBits = 0, Filter = TextureFilter.Point });

            public override void Execute(RenderContext context, CameraFrame frame)
            {
                var buffer = context.System.CommandBuffers.Get(cbName);
                buffer.Clear();
                var grabbed = RenderTargetId.Of(grabbedTexturePropertyId);
                buffer.SetRenderTarget(grabbed);
                buffer.ClearRenderTarget(true, true, Cleared);
                // With a material the image goes through each of its passes; without one it is
                // copied unchanged.
                if (mat != null)
                {
                    FullScreenDraws.DrawEveryPass(buffer, RenderTargetId.CameraTarget, grabbed, mat);
                }
                else
                {
                    buffer.Copy(RenderTargetId.CameraTarget, grabbed);
                }

                context.ExecuteCommandBuffer(buffer);
                // Goes back to the pool only after the context has executed it, since the next
                // user may clear and refill it.
                context.System.CommandBuffers.Release(buffer);
            }

            public override void FrameCleanup(RenderContext context) => context.ReleaseTemporary(grabbedTexturePropertyId);
        }
    }

    /// <summary>
    /// Before the opaque objects, renders the objects whose shaders have an "ActorDepth" pass into the global
    /// texture "_ActorDepthTexture": every frame, unless the switchboard forces it off while the actor fire is off.
    /// </summary>
    public sealed class ActorDepth : RendererFeature
    {
        /// <summary>
        /// Built with the feature, not in Create, so it can be queued without a null check.
        /// </summary>
        public Pass pass = new();

        public override void Create()
        {
        }

        public override void AddRenderPasses(CameraRenderer renderer, CameraFrame frame)
        {
            if (!FeatureToggle.forceCloseActorDepth || PipelineConfigExtension.openActorFire)
            {
                renderer.EnqueuePass(pass);
            }
        }

        public sealed class Pass : RenderPass
        {
            public const string depthTextureName = "_ActorDepthTexture";

            public const string Tag = "ActorDepth";

            /// <summary>
            /// The value left wherever no object draws, which readers of the texture get as
            /// background.
            /// </summary>
            private static readonly Color Cleared = new(1, 1, 0, 1);

            public readonly int depthTexturePropertyId = ShaderIds.Of(depthTextureName);

            public readonly List<string> shaderTagIdList = new() { Tag };

            private readonly ObjectDraws draws = new();

            public Pass() => Event = PassEvent.BeforeOpaque;

            /// <summary>The colour format of the texture: 8 bits per channel.</summary>
            public static RenderTextureFormat GetDepthRTFormat() => RenderTextureFormat.Rgba8;

            /// <summary>
            /// Has a depth buffer of its own so that the drawn objects hide one another correctly.
            /// Samples are capped at two: a camera target with 1 stays at 1, while 4 or 8 becomes
            /// 2.
            /// </summary>
            public override void Configure(RenderContext context, CameraFrame frame) =>
                context.GetTemporary(depthTexturePropertyId, frame.TargetDescriptor with
                {
                    Format = GetDepthRTFormat(),
                    DepthBits = 24,
                    MsaaSamples = Math.Min(frame.TargetDescriptor.MsaaSamples, 2),
                    Filter = TextureFilter.Point,
                });

            public override void Execute(RenderContext context, CameraFrame frame)
            {
                context.SetRenderTarget(RenderTargetId.Of(depthTexturePropertyId));
                context.ClearRenderTarget(true, true, Cleared);
                // Draw renders into the current target, so the target must be set and cleared
                // first. It reuses the camera's culling results; ~0 accepts every layer, and
                // QueueRange.All keeps transparent materials too. Objects go by render queue, then
                // nearest first, and a material whose shader lacks the tag draws nothing.
                draws.Draw(context, frame.Visible, frame.Position, frame.View, frame.Projection, shaderTagIdList, ~0, QueueRange.All, transparentOrder: false);
            }

            public override void FrameCleanup(RenderContext context) => context.ReleaseTemporary(depthTexturePropertyId);
        }
    }
}
