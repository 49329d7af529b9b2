using Engine.Core;
using Orvane;

/// <summary>
/// The module's entry point. The client's start-up looks it up by this name (no namespace) and calls
/// <see cref="Initialize"/> once the launch has finished, handing over its start-up object.
/// </summary>
public static class GameManager
{
    public const string StartedLine = "GameManager.Initialize";

    public static void Initialize(SceneObject obj, bool debugMode)
    {
        QsDebuger.Log(StartedLine, "debug", debugMode, "language", QsPathUtil.resLanguage);
        ProjectLayers.Define();
        obj.AddComponent<GameScreen>();
        obj.AddComponent<EffectSwitchboard>();
    }
}
