using Engine.Bundles;
using Engine.Core;
using Engine.Logging;

/// <summary>
/// Reports a content object to the game-logic module: every enable (with how many enables came before) and its
/// destruction, through two handlers shared by all wrappers. What the kind and the parameter mean is the
/// handlers' business.
/// </summary>
[StoredComponent(nameof(LoadWrapper))]
public sealed class LoadWrapper : SceneComponent
{
    public enum MonoType
    {
        RoleModel = 1,
        Shadow = 2,
        AuditingHide = 3,
        Sound = 4,
        RainRole = 5,
        ChildNoShadow = 6,
        FreezeTimeLine = 7,
        MirrorDontRotate = 8,
        ChangeMatTexture = 9,
        ChangeMatRenderQueue = 10,
    }

    public static Action<LoadWrapper, int>? WrapperEnableAction;
    public static Action<LoadWrapper>? WrapperDesroyAction;

    public MonoType wrapperType = MonoType.RoleModel;
    public string? param;
    private int num;

    protected override void OnEnabled()
    {
        // The count grows even when the handler fails, so the next enable still reports the right number.
        var before = num++;
        Report(WrapperEnableAction, handler => handler(this, before));
    }

    protected override void OnDestroyed() => Report(WrapperDesroyAction, handler => handler(this));

    private static void Report<T>(T? handler, Action<T> call) where T : Delegate
    {
        if (handler == null)
        {
            return;
        }

        try
        {
            call(handler);
        }
        catch (Exception failure)
        {
            EngineLog.Exception(failure);
        }
    }
}

/// <summary>Object references filed under keys by content authors, for the game-logic module to look up.</summary>
[StoredComponent(nameof(ObjectBehaviour))]
public sealed class ObjectBehaviour : SceneComponent
{
    public ObjectInfo[]? Objs;

    [Serializable]
    public sealed class ObjectInfo
    {
        public string? key;
        public EngineObject? obj;
    }
}
