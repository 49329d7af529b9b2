using System.Numerics;
using Engine.App;
using Engine.Bundles;
using Engine.Core;
using Engine.Graphics;
using Engine.RaylibBackend;
using Engine.Rendering;
using Engine.Time;
using Engine.UI;
using Orvane;
using Window.Tests.Support;

namespace Window.Tests.Features;

/// <summary>
/// A window as every screen of the game has it: one orthographic game camera on a solid background with the UI
/// camera stacked over it, drawn through a pipeline that runs one feature with its content shader.
/// </summary>
internal sealed class StackedScreen : IDisposable
{
    private readonly string folder;
    private readonly RaylibWindow window;
    private readonly Shader effect;

    public StackedScreen(VirtualScreen screen, string folder, int width, int height, RendererFeature feature, string shaderDescription, string shaderName)
    {
        screen.RequireDisplay();
        WindowDisplay.Use(screen.Display!);
        this.folder = folder;
        var environment = new AppEnvironment(Path.Combine(folder, "package"), Path.Combine(folder, "data")) { ScreenWidth = width, ScreenHeight = height };
        World = World.Create(environment, new ManualClock(new DateTime(2024, 1, 1)));
        window = new RaylibWindow(width, height, "stacked screen " + shaderName);
        window.Attach(World);
        System = RenderSystem.For(World);
        System.Extension = PipelineConfigHooks.Instance;
        effect = Rendering.ContentShaders.Load(shaderDescription, shaderName);
        PipelineRes.shaderGetter = name => name == shaderName ? effect : null;
        var pipeline = new RenderPipelineAsset("stacked " + shaderName);
        pipeline.Renderers[0].Features.Add(feature);
        System.DefaultPipeline = pipeline;

        var cameraObject = new SceneObject("camera", World);
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        cameraObject.AddComponent<CameraData>();
        Camera = cameraObject.AddComponent<Camera>();
        (Camera.Projection, Camera.OrthographicSize, Camera.ClearMode, Camera.AllowHdr, Camera.AllowMsaa) =
            (CameraProjection.Orthographic, 1f, CameraClear.SolidColor, false, false);
        _ = UIRoot.Instance;
    }

    public World World { get; }

    public RenderSystem System { get; }

    /// <summary>The game camera; its background is the test's to choose.</summary>
    public Camera Camera { get; }

    /// <summary>A toggle holding the slot from the next frame on.</summary>
    public FeatureToggle Toggle(FeatureToggle.Name slot)
    {
        var toggle = new SceneObject("toggle " + slot, World).AddComponent<FeatureToggle>();
        toggle.enableName = slot;
        return toggle;
    }

    /// <summary>The window after three frames, the UI camera registered and stacked by then.</summary>
    public Screenshot Shot(string name)
    {
        World.StepFrames(3);
        Assert.NotNull(PipelineConfigExtension.uiCamera);
        var path = Path.Combine(folder, name + ".png");
        window.SaveScreenshot(path);
        return Screenshot.Load(path);
    }

    public void Dispose()
    {
        EngineObject.Destroy(effect);
        window.Dispose();
        World.Dispose();
    }
}
