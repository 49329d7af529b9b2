using Engine.Bundles;
using Engine.Core;
using Engine.Particles;

/// <summary>
/// Hides an object (its own by default) when it first runs and shows it again after <see cref="delayTime"/>
/// seconds; with <see cref="mIsPause"/> the object's particle emitter is shown held at its first moment.
/// </summary>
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
        if (mIsPause && target.GetComponent<ParticleEmitter>() is { } emitter)
        {
            // An emitter that plays when shown starts on the next frame; start it now, or that start would
            // overtake the pause.
            if (emitter.PlayOnEnable && !emitter.IsPlaying)
            {
                emitter.Play();
            }

            emitter.Pause();
        }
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
