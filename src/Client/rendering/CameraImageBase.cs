using Engine.Core;
using Engine.Rendering;

/// <summary>
/// Attaches a pass to the camera it sits on: while enabled, the pass stands once at the end of the camera data's
/// pass list, and the pipeline sets it up and runs it in every render of that camera. Subclasses supply the pass.
/// </summary>
public class CameraImageBase : SceneComponent
{
    /// <summary>The pass event the attached pass runs at.</summary>
    public int Event = PassEvent.AfterTransparent;

    public CameraData? cameraData;

    /// <summary>The pass to attach; none in the base.</summary>
    public virtual CameraImagePass? renderPass => null;

    protected override void OnCreated() => cameraData = Owner.GetComponent<CameraData>();

    protected override void OnEnabled()
    {
        var pass = renderPass;
        if (pass == null)
        {
            return;
        }

        pass.Event = Event;
        cameraData?.standardPass.Remove(pass);
        cameraData?.standardPass.Add(pass);
    }

    protected override void OnDisabled()
    {
        var pass = renderPass;
        if (pass != null)
        {
            cameraData?.standardPass.Remove(pass);
        }
    }
}

/// <summary>Renderer features by name, per renderer, read once past the renderer's public surface.</summary>
public static class RendererFeatureLookup
{
    /// <summary>The non-public instance property that lists a renderer's features.</summary>
    public const string FeaturesProperty = "rendererFeatures";

    private static readonly PerWorld<Dictionary<object, Dictionary<string, RendererFeature>?>> s_renderFeaturesSlot = new(static () => new(ReferenceEqualityComparer.Instance));

    public static Dictionary<object, Dictionary<string, RendererFeature>?> s_renderFeatures
    {
        get => s_renderFeaturesSlot.Value;
        set => s_renderFeaturesSlot.Value = value;
    }

    /// <summary>
    /// The renderer's feature of that name, or none. The first call for a renderer reads and caches its features
    /// by name (a later one of a name wins); a renderer without such a property caches none. Features added after
    /// the first look-up are not seen.
    /// </summary>
    public static RendererFeature? GetRendererFeature(object renderer, string name)
    {
        if (!s_renderFeatures.TryGetValue(renderer, out var byName))
        {
            byName = ReadFeatures(renderer);
            s_renderFeatures[renderer] = byName;
        }

        return byName != null && byName.TryGetValue(name, out var feature) ? feature : null;
    }

    private static Dictionary<string, RendererFeature>? ReadFeatures(object renderer)
    {
        var property = renderer.GetType().GetProperty(FeaturesProperty, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
        if (property?.GetValue(renderer) is not IEnumerable<RendererFeature> features)
        {
            return null;
        }

        var byName = new Dictionary<string, RendererFeature>(StringComparer.Ordinal);
        foreach (var feature in features)
        {
            if (feature != null)
            {
                byName[feature.Name] = feature;
            }
        }

        return byName;
    }
}

/// <summary>
/// A one-shot screen clear: <see cref="Clear"/> marks it pending, and at the start of the next camera render the
/// clear camera is rendered by itself first.
/// </summary>
public sealed class PipelineClearScreen : SceneComponent
{
    private static readonly PerWorld<PipelineClearScreen?> InstanceSlot = new();

    public static PipelineClearScreen? Instance
    {
        get => InstanceSlot.Value;
        set => InstanceSlot.Value = value;
    }

    private static readonly PerWorld<Camera?> clearCamSlot = new();

    public static Camera? clearCam
    {
        get => clearCamSlot.Value;
        set => clearCamSlot.Value = value;
    }

    public bool needClear;

    private RenderSystem? system;

    public static void Clear()
    {
        if (clearCam.Alive() && Instance.Alive())
        {
            Instance!.needClear = true;
        }
    }

    public void ExecuteClear(RenderContext context, Camera camera)
    {
        if (!needClear)
        {
            return;
        }

        // Reset before rendering: the clear camera's own render raises this notification again.
        needClear = false;
        if (clearCam.Alive())
        {
            RenderSystem.For(World).RenderSingleCamera(context, clearCam!);
        }
    }

    protected override void OnCreated()
    {
        clearCam = Owner.GetComponent<Camera>();
        system = RenderSystem.For(World);
        system.BeginCameraRendering += ExecuteClear;
        Instance = this;
    }

    protected override void OnDestroyed()
    {
        // A destroyed component is no longer called; the notification would otherwise keep it alive.
        system?.BeginCameraRendering -= ExecuteClear;
    }
}

/// <summary>Keeps its renderers from being culled by giving them a 2000-unit box around their position every frame.</summary>
public sealed class DisableCulling : SceneComponent
{
    public MeshRenderer?[] renders = Array.Empty<MeshRenderer?>();

    protected override void OnFrame()
    {
        foreach (var renderer in renders)
        {
            if (renderer.Alive())
            {
                renderer!.Bounds = new Bounds(renderer.Transform.Position, new System.Numerics.Vector3(1000));
            }
        }
    }
}

/// <summary>A feature that adds nothing: a pipeline asset that lists it renders as if it were absent.</summary>
public sealed class ExternCopyDepthFeature : RendererFeature
{
    public override void Create()
    {
    }

    public override void AddRenderPasses(CameraRenderer renderer, CameraFrame frame)
    {
    }
}

/// <summary>Puts its pipeline asset in place while enabled and the one it replaced back when disabled.</summary>
public sealed class AutoLoadPipelineAsset : SceneComponent
{
    public RenderPipelineAsset? m_PipelineAsset;

    public RenderPipelineAsset? m_PreviousPipelineAsset;

    public bool m_overrodeQualitySettings;

    public void ResetPipeline()
    {
        if (m_PreviousPipelineAsset == null)
        {
            return;
        }

        var system = RenderSystem.For(World);
        if (m_overrodeQualitySettings)
        {
            system.QualityPipeline = m_PreviousPipelineAsset;
        }
        else
        {
            system.DefaultPipeline = m_PreviousPipelineAsset;
        }
    }

    protected override void OnEnabled() => UpdatePipeline();

    protected override void OnDisabled() => ResetPipeline();

    private void UpdatePipeline()
    {
        if (m_PipelineAsset == null)
        {
            return;
        }

        var system = RenderSystem.For(World);
        if (system.QualityPipeline != null)
        {
            // The quality settings' asset decides what renders: with ours already there, nothing changes.
            if (system.QualityPipeline != m_PipelineAsset)
            {
                m_PreviousPipelineAsset = system.QualityPipeline;
                system.QualityPipeline = m_PipelineAsset;
                m_overrodeQualitySettings = true;
            }
        }
        else if (system.DefaultPipeline != m_PipelineAsset)
        {
            m_PreviousPipelineAsset = system.DefaultPipeline;
            system.DefaultPipeline = m_PipelineAsset;
            m_overrodeQualitySettings = false;
        }
    }
}
