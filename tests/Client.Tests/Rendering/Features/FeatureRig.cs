using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Rendering;
using Orvane;
using TestSupport;

namespace Client.Tests.Rendering.Features;

/// <summary>
/// A recording pipeline with one renderer whose features a test chooses, shaders made in code and handed out
/// through the shader getter, and one game camera; what each frame drew is read back from the recorder.
/// </summary>
internal sealed class FeatureRig : IDisposable
{
    /// <summary>The project's named layers the features look up, at the indices these tests give them.</summary>
    public static readonly (int Index, string Name)[] ProjectLayers = [(12, "Scene3D"), (13, "UIBlur"), (14, "ActorTop"), (15, "Water")];

    private readonly Dictionary<string, Shader> shaders = new(StringComparer.Ordinal);

    public FeatureRig(int width = 320, int height = 180)
    {
        Pipeline.Client.Environment.ScreenWidth = width;
        Pipeline.Client.Environment.ScreenHeight = height;
        Asset = new RenderPipelineAsset("features");
        System.DefaultPipeline = Asset;
        PipelineRes.shaderGetter = name => shaders.GetValueOrDefault(name);
        Camera = Pipeline.AddCamera("game");
        foreach (var (index, name) in ProjectLayers)
        {
            Layers.Define(index, name);
        }
    }

    public PipelineRig Pipeline { get; } = new();

    public RenderPipelineAsset Asset { get; }

    public RenderSystem System => Pipeline.System;

    public World World => Pipeline.World;

    public Camera Camera { get; }

    public RecordingBackend Recorder => Pipeline.Recorder;

    public T Add<T>(T feature)
        where T : RendererFeature
    {
        Asset.Renderers[0].Features.Add(feature);
        return feature;
    }

    /// <summary>A full-screen shader of that name with passes "P0".."Pn-1".</summary>
    public Shader Provide(string name, int passes = 1)
    {
        var shader = new Shader(name, Enumerable.Range(0, passes).Select(i => BuiltinShaders.FullScreenPass("P" + i, "void main(){}")).ToArray());
        shaders[name] = shader;
        return shader;
    }

    /// <summary>
    /// The pipeline the game runs at that level: the built shader list loaded as the start-up loads it and its
    /// asset of the level chosen as the module chooses it. The features still find the shaders made in code.
    /// </summary>
    public void UseBuiltPipeline(int level)
    {
        BuiltPackage.LoadShaderList();
        ShaderList.SetPipelineQuality(level);
        PipelineRes.shaderGetter = name => shaders.GetValueOrDefault(name);
    }

    public FeatureToggle Toggle(FeatureToggle.Name slot)
    {
        var toggle = new SceneObject("toggle " + slot, World).AddComponent<FeatureToggle>();
        toggle.enableName = slot;
        return toggle;
    }

    public void Frame(int count = 1) => World.StepFrames(count);

    /// <summary>The draws of the last frame with the given shader, in order.</summary>
    public List<RecordedDraw> DrawsOf(string shader) => Recorder.Draws.Where(d => d.Shader == shader).ToList();

    /// <summary>The size each target had when it was last bound, by name.</summary>
    public Dictionary<string, (int Width, int Height)> Sizes() =>
        Recorder.Ops.OfType<RecordedTarget>().GroupBy(t => t.Target).ToDictionary(g => g.Key, g => ((int)g.Last().Viewport.Width, (int)g.Last().Viewport.Height));

    /// <summary>The colour format each target had when it was last bound, by name.</summary>
    public Dictionary<string, RenderTextureFormat?> Formats() =>
        Recorder.Ops.OfType<RecordedTarget>().GroupBy(t => t.Target).ToDictionary(g => g.Key, g => g.Last().Format);

    /// <summary>A cube on a layer, drawn by a shader with one pass of each given light mode.</summary>
    public MeshRenderer Object(string name, int layer, params string[] lightModes)
    {
        var material = new Material(PipelineRig.ShaderWith(name + " shader", lightModes), name + " material");
        return Pipeline.AddCube(name, material, Vector3.Zero, layer);
    }

    public void Dispose()
    {
        foreach (var (index, _) in ProjectLayers)
        {
            Layers.Define(index, string.Empty);
        }

        Pipeline.Dispose();
    }
}
