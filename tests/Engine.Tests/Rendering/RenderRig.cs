using TestSupport;
using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>A world whose pipeline records what it does, with helpers to place cameras and objects.</summary>
internal sealed class RenderRig : IDisposable
{
    private readonly TestWorld test = new();

    public RenderRig()
    {
        test.Environment.ScreenWidth = 320;
        test.Environment.ScreenHeight = 180;
        System = RenderSystem.For(World);
        System.Backend = Recorder;
    }

    public World World => test.World;

    public RenderSystem System { get; }

    public RecordingBackend Recorder { get; } = new();

    public IEnumerable<RecordedDraw> Draws => Recorder.Draws;

    public static Shader ShaderWith(string name, params string[] lightModes) => RenderScenes.ShaderWith(name, lightModes);

    /// <summary>A camera that asks for no HDR, so its draws reach its target without a copy.</summary>
    public Camera AddCamera(string name, float depth = 0, bool withData = true, Vector3? position = null)
    {
        var camera = RenderScenes.AddCamera(World, name, depth, withData, position);
        camera.AllowHdr = false;
        return camera;
    }

    public MeshRenderer AddCube(string name, Material material, Vector3 position, int layer = 0) => RenderScenes.AddCube(World, name, material, position, layer);

    /// <summary>The names of the objects drawn into a target, in order.</summary>
    public List<string> DrawLabels() => Draws.Select(static d => d.Label).ToList();

    public void Dispose() => test.Dispose();
}

/// <summary>A pass that notes when it ran, so a test sees the order of passes and built-in steps.</summary>
internal sealed class NotingPass : AttachedRenderPass
{
    private readonly List<string> log;
    private readonly string name;

    public NotingPass(string name, int passEvent, List<string> log)
    {
        this.name = name;
        this.log = log;
        Event = passEvent;
    }

    public int SetupCalls { get; private set; }

    public override string Name => name;

    public override void Setup(CameraRenderer renderer) => SetupCalls++;

    public override void Execute(RenderContext context, CameraFrame frame) => log.Add(name);
}

/// <summary>A feature that queues the passes it is given, every frame.</summary>
internal sealed class QueuingFeature : RendererFeature
{
    private readonly RenderPass[] passes;

    public QueuingFeature()
        : this(Array.Empty<RenderPass>())
    {
    }

    public QueuingFeature(params RenderPass[] passes) => this.passes = passes;

    public int Creations { get; private set; }

    public override void Create() => Creations++;

    public override void AddRenderPasses(CameraRenderer renderer, CameraFrame frame)
    {
        foreach (var pass in passes)
        {
            renderer.EnqueuePass(pass);
        }
    }
}
