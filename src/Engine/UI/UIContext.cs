using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The UI state of one world: its root, its packages and the stage object that runs the UI each frame. A new
/// world gets a fresh context, so nothing leaks from one world (or test) to the next.
/// </summary>
internal sealed class UIContext
{
    public const string StageObjectName = "[UIStage]";

    private static UIContext? current;

    // Portrait data in bundles must decode as such from the first UI use on.
    static UIContext() => SkeletonData.RegisterAssetKind();

    private UIContext(World world)
    {
        World = world;
        var stage = new SceneObject(StageObjectName, world);
        stage.KeepAcrossSceneLoads();
        stage.AddComponent<UIStage>();
        stage.Layer = Layers.IndexOf("UI");
        stage.AddComponent<UIStageCamera>();
        Root.ApplyScreen(world.Environment.ScreenWidth, world.Environment.ScreenHeight);
    }

    public World World { get; }

    public UIRoot Root { get; } = new();

    public PackageRegistry Packages { get; } = new();

    public FontRegistry Fonts { get; } = new();

    public UILookups Lookups { get; } = new();

    public static UIContext Current
    {
        get
        {
            var world = World.Current;
            if (current == null || current.World != world)
            {
                current = new UIContext(world);
            }

            return current;
        }
    }
}
