using TestSupport;
using System.Numerics;
using Client.Tests.Support;
using Engine.Bundles;
using Engine.Core;
using Engine.Rendering;
using Orvane;

namespace Client.Tests.Rendering;

/// <summary>
/// A client world whose pipeline records what it does and reads the game's settings, as after start-up; every
/// rendering static is put back when the test ends.
/// </summary>
internal sealed class PipelineRig : IDisposable
{
    public PipelineRig()
    {
        Client.Environment.ScreenWidth = 320;
        Client.Environment.ScreenHeight = 180;
        System = RenderSystem.For(Client.World);
        System.Backend = Recorder;
        System.Extension = PipelineConfigHooks.Instance;
    }

    public ClientWorld Client { get; } = new();

    public World World => Client.World;

    public RenderSystem System { get; }

    public RecordingBackend Recorder { get; } = new();

    public static Shader ShaderWith(string name, params string[] lightModes) => RenderScenes.ShaderWith(name, lightModes);

    public Camera AddCamera(string name, float depth = 0, bool withData = true) => RenderScenes.AddCamera(World, name, depth, withData);

    public MeshRenderer AddCube(string name, Material material, Vector3 position, int layer = 0) => RenderScenes.AddCube(World, name, material, position, layer);

    public void Dispose() => Client.Dispose();
}
