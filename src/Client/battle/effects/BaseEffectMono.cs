using Engine.Bundles;
using Engine.Core;

/// <summary>
/// Lifetime of an effect object: it may stay hidden for <see cref="SpawnDelay"/> seconds, and removes itself
/// <see cref="RecycleDelay"/> seconds after it appears. A <see cref="RecycleDelay"/> of exactly -1 keeps it.
/// The pool flag and the quality hide lists are authored data for the game-logic module; nothing here reads them.
/// </summary>
[StoredComponent(nameof(BaseEffectMono))]
public class BaseEffectMono : SceneComponent
{
    /// <summary>The <see cref="RecycleDelay"/> that means "never remove by itself".</summary>
    public const float KeepAlive = -1;

    /// <summary>回收延时</summary>
    public float RecycleDelay = 1;

    /// <summary>回收到缓存池</summary>
    public bool RecycleToPool;

    /// <summary>生效延时</summary>
    public float SpawnDelay;

    /// <summary>中等效果需删除对象</summary>
    public EngineObject[]? MiddleLevelHideObj;

    /// <summary>低等效果需删除对象 (也会隐藏中等效果对象，所以可不必把中等特效对象再拖到这里面)</summary>
    public EngineObject[]? LowLevelHideObj;

    /// <summary>Shows the object after its spawn delay and starts the count to its removal.</summary>
    public virtual void spawnDelayFun()
    {
        Owner.SetActive(true);
        ScheduleRecycle();
    }

    public void recycleSelf() => Destroy(Owner);

    /// <summary>Quality levels are handled by the game-logic module through the hide lists.</summary>
    public void DealLevel(int level)
    {
    }

    protected override void OnFirstFrame()
    {
        if (SpawnDelay > 0)
        {
            Owner.SetActive(false);
            DelayedCall.After(this, SpawnDelay, spawnDelayFun);
        }
        else
        {
            ScheduleRecycle();
        }
    }

    private void ScheduleRecycle()
    {
        if (RecycleDelay != KeepAlive)
        {
            DelayedCall.After(this, RecycleDelay, recycleSelf);
        }
    }
}
