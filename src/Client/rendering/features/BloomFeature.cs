using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Rendering;

/// <summary>Bloom's settings as the pipeline asset stores them.</summary>
public sealed class BloomBlurSettings
{
    public float bloomThreshold = 1f;
    public float bloomIntensity = 1f;
    public float scattering = 7f;
    public bool enableAce;
    public float aceExposure = 1.3f;
    public int renderPassEvent = PassEvent.AfterTransparent;
}

/// <summary>
/// A glow around bright pixels: the bright part at half size, a chain of halvings, a walk back up blending each
/// level with the next larger one, and the result composited over the camera image. Not switched by the
/// switchboard: it runs every frame for the cameras the UI-camera rule admits, while its shader exists.
/// </summary>
public sealed class BloomFeature : RendererFeature
{
    public const string ShaderName = "CustomBloom";

    /// <summary>With a UI camera set: true gives bloom to the UI camera alone, false to every other camera.</summary>
    public static bool UseUIBloom = true;

    public BloomBlurSettings settings = new();

    public BloomPass? scriptablePass;

    private readonly FeatureMaterial material = new(ShaderName);

    public Material? Material => material.Current;

    public override void Create() => scriptablePass = new BloomPass(settings);

    public override void AddRenderPasses(CameraRenderer renderer, CameraFrame frame)
    {
        var mat = material.GetOrCreate();
        if (mat == null || scriptablePass == null)
        {
            return;
        }

        scriptablePass.material = mat;
        var ui = PipelineConfigExtension.uiCamera.Alive() ? PipelineConfigExtension.uiCamera : null;
        if (ui != null && frame.Camera.Kind != CameraKind.SceneView && (frame.Camera == ui) != UseUIBloom)
        {
            return;
        }

        renderer.EnqueuePass(scriptablePass);
    }

    protected override void DestroyCore()
    {
        material.Destroy();
        base.DestroyCore();
    }
}

/// <summary>Bloom's pass: the pyramid of temporaries is taken at camera set-up and given back at camera clean-up.</summary>
public sealed class BloomPass : RenderPass
{
    public const int maxBloomCount = 7;

    public enum ShaderRenderPass
    {
        Presample = 0,
        Downsample = Pyramid.DownPass,
        Upsample = Pyramid.UpPass,
        Composite = 3,
    }

    private static readonly int SourceCopyId = ShaderIds.Of("_BloomSourceCopyTex");
    private static readonly int PreSampleId = ShaderIds.Of("PreSample");
    private static readonly int[] DownSampleIds = Pyramid.Ids("DownSample", maxBloomCount);
    private static readonly int[] UpSampleIds = Pyramid.Ids("UpSample", maxBloomCount);
    private static readonly int HigherMipId = ShaderIds.Of("_HigherMipBloomTex");
    private static readonly int ThresholdId = ShaderIds.Of("_BloomThreshold");
    private static readonly int AceExposureId = ShaderIds.Of("_AceExposure");

    public readonly BloomBlurSettings settings;

    public Material? material;

    public int bloomCount;

    public float bloomUpsampleSpread;

    /// <summary>The handles of the down chain: slot 0 ends up holding the pre-sample.</summary>
    public readonly int[] downSampleRT = (int[])DownSampleIds.Clone();

    public RenderTextureDescriptor inRTDesc;

    private readonly int bloomSpreadId = ShaderIds.Of("_BloomSpread");
    private readonly int bloomIntensityId = ShaderIds.Of("_BloomIntensity");

    public BloomPass(BloomBlurSettings settings)
    {
        this.settings = settings;
        Event = settings.renderPassEvent;
    }

    /// <summary>The level count and spread for a base-2 size <paramref name="scale"/>, with scattering clamped to 1..10.</summary>
    public void PrepareScattering(float scale, out int iterations, out float spread)
    {
        var s = settings.scattering < 1f ? 1f : Math.Min(settings.scattering, 10f);
        var x = s + scale - 10f;
        var floor = MathF.Floor(x);
        iterations = float.IsFinite(floor) ? (int)Math.Clamp(floor, 1f, 6f) : 1;
        spread = x > 1f ? x + 0.5f - iterations : 0.5f;
    }

    public override void Configure(RenderContext context, CameraFrame frame)
    {
        inRTDesc = frame.TargetDescriptor with { DepthBits = 0, MsaaSamples = 1 };
        var w = Math.Max(1, inRTDesc.Width / 2);
        var h = Math.Max(1, inRTDesc.Height / 2);
        var scale = (float)Math.Log2(Math.Max(w, h));
        PrepareScattering(scale, out bloomCount, out bloomUpsampleSpread);

        var level = inRTDesc with { Filter = TextureFilter.Bilinear };
        context.GetTemporary(SourceCopyId, level);
        context.GetTemporary(PreSampleId, level with { Width = w, Height = h });
        for (var i = 1; i <= bloomCount; i++)
        {
            w = Math.Max(1, w >> 1);
            h = Math.Max(1, h >> 1);
            context.GetTemporary(DownSampleIds[i], level with { Width = w, Height = h });
        }

        for (var i = bloomCount - 1; i >= 0; i--)
        {
            w *= 2;
            h *= 2;
            context.GetTemporary(UpSampleIds[i], level with { Width = w, Height = h });
        }
    }

    public override void Execute(RenderContext context, CameraFrame frame)
    {
        if (material == null)
        {
            return;
        }

        if (settings.enableAce)
        {
            material.EnableKeyword("_ACEMAP");
        }
        else
        {
            material.DisableKeyword("_ACEMAP");
        }

        material.SetFloat(AceExposureId, settings.aceExposure);
        material.SetVector(ThresholdId, new Vector4(settings.bloomThreshold, 10f, 0f, 0f));

        var buffer = context.System.CommandBuffers.Get("Bloom");
        buffer.Clear();
        buffer.Copy(RenderTargetId.CameraTarget, RenderTargetId.Of(SourceCopyId));
        downSampleRT[0] = PreSampleId;
        buffer.DrawFullScreen(RenderTargetId.Of(SourceCopyId), RenderTargetId.Of(PreSampleId), material, (int)ShaderRenderPass.Presample);
        Pyramid.WalkDown(buffer, material, downSampleRT, bloomCount);
        buffer.SetGlobalFloat(bloomSpreadId, bloomUpsampleSpread);
        Pyramid.WalkUp(buffer, material, downSampleRT, UpSampleIds, bloomCount, HigherMipId);

        buffer.SetGlobalFloat(bloomIntensityId, settings.bloomIntensity);
        buffer.SetGlobalTexture(SourceCopyId, RenderTargetId.Of(SourceCopyId));
        buffer.DrawFullScreen(RenderTargetId.Of(UpSampleIds[0]), RenderTargetId.CameraTarget, material, (int)ShaderRenderPass.Composite);
        context.ExecuteCommandBuffer(buffer);
        context.System.CommandBuffers.Release(buffer);
    }

    public override void FrameCleanup(RenderContext context) =>
        Pyramid.Release(context, DownSampleIds, UpSampleIds, bloomCount, PreSampleId, SourceCopyId);
}
