using Engine.Bundles;
using Engine.Core;

/// <summary>Hides an object (its own by default) when it first runs and shows it again after <see cref="delayTime"/> seconds.</summary>
[StoredComponent(nameof(Delay))]
public sealed class Delay : SceneComponent
{
    public float delayTime = 1;
    public SceneObject? target;
    public bool mIsPause;

    public void SetIsPause(bool isPause) => mIsPause = isPause;

    public void DelayFunc()
    {
        if (!target.Alive())
        {
            return;
        }

        target!.SetActive(true);
    }

    protected override void OnFirstFrame()
    {
        if (!target.Alive())
        {
            target = Owner;
        }

        target!.SetActive(false);
        DelayedCall.After(this, delayTime, DelayFunc);
    }
}
