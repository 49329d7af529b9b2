namespace Engine.Native.Java;

/// <summary>
/// The engine's own Java activity, which hosts the game on Android. Its class keeps the running activity in a
/// static field; that object is the "current activity" that SDK calls take as their first argument.
/// </summary>
public static class JavaPlayer
{
    public const string ClassName = "engine.player.PlayerActivity";

    public const string CurrentActivityField = "currentActivity";
}
