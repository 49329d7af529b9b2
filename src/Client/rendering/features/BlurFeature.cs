using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Rendering;

/// <summary>
/// Blurs the whole camera image at half the screen size or less, tints it and writes it back. The strengths,
/// mask and tint come from the toggle of the owning feature's slot; a stronger blur works on a smaller target.
/// </summary>
public sealed class BlurPass : RenderPass
{
    public const string ShaderName = "Pipeline/Blur2";

    private const int MinSize = 16;

    private static readonly int MaskId = ShaderIds.Of("_Mask");
    private static readonly int FinalColorId = ShaderIds.Of("_FinalColor");
    private static readonly int AlphaScaleId = ShaderIds.Of("_AlphaScale");
    private static readonly int BlurParameterId = ShaderIds.Of("_BlurParameter");

    public readonly int blurredRTID = ShaderIds.Of("_BlurredRT");
    public readonly int temporaryRTID = ShaderIds.Of("_TemporaryRT");

    public Material? material;

    public FeatureToggle? toggleObj;

    public BlurPass(int passEvent) => Event = passEvent;

    public override string Name => "BlurPass";

    /// <summary>The shift of the second target for a strength: truncate(strength × 0.4) + 1, taken modulo 32 as a shift count is.</summary>
    public static int ShiftFor(float strength) => ((int)(strength * 0.4f) + 1) & 31;

    public override void Execute(RenderContext context, CameraFrame frame)
    {
        var toggle = toggleObj;
        if (material == null || toggle == null || (toggle.blurXStrength < 0.001f && toggle.blurYStrength < 0.001f))
        {
            return;
        }

        material.SetMask(MaskId, toggle.blurMask);
        material.SetColor(FinalColorId, toggle.blurColor);
        material.SetFloat(AlphaScaleId, toggle.blurAlphaScale);

        var system = context.System;
        var buffer = system.CommandBuffers.Get(string.Empty);
        buffer.Clear();
        buffer.GetTemporaryRT(blurredRTID, new RenderTextureDescriptor(Math.Max(MinSize, system.ScreenWidth >> 1), Math.Max(MinSize, system.ScreenHeight >> 1)));
        buffer.GetTemporaryRT(temporaryRTID, new RenderTextureDescriptor(
            Math.Max(MinSize, system.ScreenWidth >> ShiftFor(toggle.blurXStrength)),
            Math.Max(MinSize, system.ScreenHeight >> ShiftFor(toggle.blurYStrength))));
        var blurred = RenderTargetId.Of(blurredRTID);
        var temporary = RenderTargetId.Of(temporaryRTID);
        buffer.DrawFullScreen(RenderTargetId.CameraTarget, blurred, material, 0);
        buffer.SetGlobalVector(BlurParameterId, new Vector4(toggle.blurXStrength, toggle.blurYStrength, 0, 0));
        for (var round = 0; round < 2; round++)
        {
            buffer.DrawFullScreen(blurred, temporary, material, 1);
            buffer.DrawFullScreen(temporary, blurred, material, 2);
        }

        buffer.DrawFullScreen(blurred, RenderTargetId.CameraTarget, material, 3);
        buffer.ReleaseTemporaryRT(blurredRTID);
        buffer.ReleaseTemporaryRT(temporaryRTID);
        context.ExecuteCommandBuffer(buffer);
        system.CommandBuffers.Release(buffer);
    }
}

/// <summary>The ordinary full-screen blur, while its switchboard slot (ordinary blur by default) is open.</summary>
public sealed class BlurFeature : RendererFeature
{
    public FeatureToggle.Name toggleName = FeatureToggle.Name.普通模糊;

    public FeatureToggle? toggleObj;

    public BlurPass? renderPass;

    private readonly FeatureMaterial material = new(BlurPass.ShaderName);

    public override void Create() => renderPass = new BlurPass(PassEvent.AfterTransparent);

    public override void AddRenderPasses(CameraRenderer renderer, CameraFrame frame)
    {
        if (!PictureEffect.Serves(frame))
        {
            return;
        }

        var toggle = FeatureToggle.GetObj(toggleName);
        if (!toggle.Alive() || renderPass == null)
        {
            return;
        }

        var mat = material.GetOrCreate();
        if (mat == null)
        {
            return;
        }

        toggleObj = toggle;
        renderPass.toggleObj = toggle;
        renderPass.material = mat;
        renderer.EnqueuePass(renderPass);
    }
}

/// <summary>
/// The blur behind a UI window, while the UI-blur slot is open: the scene blurred (or, on low quality, a flat
/// tinted veil), faded in over 0.2 s of unscaled time, with the objects of the layer "UIBlur" drawn sharp on top.
/// </summary>
public sealed class UIBlurFeature : RendererFeature
{
    public const string LayerName = "UIBlur";

    private static readonly int MaskColorId = ShaderIds.Of("_MaskColor");

    public FeatureToggle? toggleObj;

    public BlurPass? renderPass;

    public TopPass? renderPass2;

    /// <summary>The fade-in, 0 while the slot is closed and rising to 1 while it is open.</summary>
    public float alpha;

    private readonly FeatureMaterial material = new(BlurPass.ShaderName);

    public override void Create()
    {
        renderPass = new BlurPass(PassEvent.AfterTransparent);
        renderPass2 = new TopPass(PassEvent.AfterTransparent);
    }

    public override void AddRenderPasses(CameraRenderer renderer, CameraFrame frame)
    {
        if (!FeatureToggle.IsOpen(FeatureToggle.Name.UI模糊))
        {
            alpha = 0f;
            return;
        }

        var toggle = FeatureToggle.GetObj(FeatureToggle.Name.UI模糊);
        if (!toggle.Alive() || renderPass == null || renderPass2 == null)
        {
            return;
        }

        var mat = material.GetOrCreate();
        if (mat != null)
        {
            toggleObj = toggle;
            renderPass.toggleObj = toggle;
            toggle!.blurAlphaScale = alpha;
            renderPass.material = mat;
            renderPass2.material = mat;
            if (PipelineConfigExtension.quality is Quality.Middle or Quality.High)
            {
                renderer.EnqueuePass(renderPass);
            }
            else
            {
                mat.SetColor(MaskColorId, toggle.uiBlurLowColor);
            }

            renderer.EnqueuePass(renderPass2);
        }

        // Runs for every camera that asks, so two cameras with the feature fade it in twice as fast.
        alpha = Math.Clamp(alpha + (frame.Camera.World.Time.UnscaledDeltaTime * 5f), 0f, 1f);
    }

    /// <summary>Draws the "UIBlur" layer sharp over the blur; on low quality lays the flat veil first.</summary>
    public sealed class TopPass : RenderPass
    {
        public const int VeilPass = 4;

        public readonly List<string> shaderTagIdList = new()
        {
            PipelineTags.ShadowPlane, PipelineTags.OutLineFront, PipelineTags.Unlit, PipelineTags.Forward, PipelineTags.ForwardOnly, PipelineTags.OutLineBack,
        };

        public Material? material;

        private readonly ObjectDraws draws = new();

        public TopPass(int passEvent) => Event = passEvent;

        public override void Execute(RenderContext context, CameraFrame frame)
        {
            if (PipelineConfigExtension.quality == Quality.Low && material != null)
            {
                Veil.Draw(context, frame, material, "uimask", VeilPass);
            }

            draws.DrawLayer(context, frame, 1 << Layers.IndexOf(LayerName), shaderTagIdList, transparentOrder: true);
        }
    }
}
