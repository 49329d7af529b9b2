using System.Collections;
using Engine.Logging;
using Engine.Routines;

namespace Engine.Core;

/// <summary>
/// A piece of behaviour on a scene object. The world calls, in this order over a component's life:
/// <see cref="OnCreated"/> (when added to an active object, else at its first activation), <see cref="OnEnabled"/>,
/// <see cref="OnFirstFrame"/> (before its first per-frame step), then every frame <see cref="OnFrame"/>,
/// <see cref="OnLateFrame"/> and <see cref="OnGui"/>; <see cref="OnPauseChanged"/> when the app pauses or resumes;
/// <see cref="OnDisabled"/> and finally <see cref="OnDestroyed"/>. An exception in a callback goes to the engine log.
/// </summary>
public abstract class SceneComponent : EngineObject
{
    private SceneObject? owner;
    private bool enabled = true;
    private bool created;
    private bool enableSignalled;

    protected SceneComponent()
        : base(string.Empty)
    {
    }

    public SceneObject Owner => owner ?? throw new InvalidOperationException("the component is not attached");

    public SceneTransform Transform => Owner.Transform;

    public World World => Owner.World;

    /// <summary>Whether the first-frame callback has run.</summary>
    internal bool Started { get; set; }

    internal bool Created => created;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || IsDestroyed)
            {
                return;
            }

            enabled = value;
            UpdateEnableSignal();
        }
    }

    public bool IsActiveAndEnabled => !IsDestroyed && enabled && owner != null && owner.ActiveInHierarchy;

    /// <summary>Starts a frame-stepped routine owned by this component; its first step runs at once.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    /// <summary>
    /// Starts <paramref name="routine"/> on the handle of a finished routine of this component, as
    /// <see cref="StartRoutine"/> would on a new one, for work started again and again; its first step runs at once.
    /// </summary>
    public void RestartRoutine(RoutineHandle handle, IEnumerator routine) => World.Routines.Restart(this, handle, routine);

    public void StopRoutine(RoutineHandle? handle) => handle?.Stop();

    public void StopAllRoutines() => World.Routines.StopAllOf(this);

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    protected virtual void OnCreated() { }

    protected virtual void OnEnabled() { }

    protected virtual void OnFirstFrame() { }

    protected virtual void OnFrame() { }

    protected virtual void OnLateFrame() { }

    protected virtual void OnGui() { }

    protected virtual void OnPauseChanged(bool paused) { }

    protected virtual void OnDisabled() { }

    protected virtual void OnDestroyed() { }

    protected override void DestroyCore()
    {
        var wasActive = owner?.ActiveInHierarchy ?? false;
        Teardown(wasActive);
        owner?.RemoveComponent(this);
    }

    // The callbacks go through static lambdas: a delegate made from a virtual method is a new object each time,
    // and the frame's calls run for every component in every frame (enabling and disabling, whenever content
    // toggles an object).
    internal void CallFirstFrame() => Invoke(static component => component.OnFirstFrame());

    internal void CallFrame() => Invoke(static component => component.OnFrame());

    internal void CallLateFrame() => Invoke(static component => component.OnLateFrame());

    internal void CallGui() => Invoke(static component => component.OnGui());

    internal void CallPauseChanged(bool paused) => Invoke(() => OnPauseChanged(paused));

    internal void AttachTo(SceneObject target)
    {
        owner = target;
        Name = target.Name;
        World.RegisterComponent(this);
        if (target.ActiveInHierarchy)
        {
            EnsureCreated();
            UpdateEnableSignal();
        }
    }

    internal void HierarchyActivityChanged(bool active)
    {
        if (active)
        {
            EnsureCreated();
        }

        UpdateEnableSignal();
    }

    internal void Teardown(bool wasActive)
    {
        if (IsDestroyed)
        {
            return;
        }

        if (enableSignalled)
        {
            enableSignalled = false;
            Invoke(static component => component.OnDisabled());
        }

        if (created)
        {
            Invoke(static component => component.OnDestroyed());
        }

        World.Routines.StopAllOf(this);
        World.UnregisterComponent(this);
        base.DestroyCore();
    }

    private void Invoke(Action<SceneComponent> callback)
    {
        try
        {
            callback(this);
        }
        catch (Exception failure)
        {
            EngineLog.Exception(failure);
        }
    }

    internal void Invoke(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception failure)
        {
            EngineLog.Exception(failure);
        }
    }

    private void EnsureCreated()
    {
        if (created)
        {
            return;
        }

        created = true;
        Invoke(static component => component.OnCreated());
    }

    private void UpdateEnableSignal()
    {
        var shouldBeEnabled = IsActiveAndEnabled && created;
        if (shouldBeEnabled == enableSignalled)
        {
            return;
        }

        enableSignalled = shouldBeEnabled;
        Invoke(shouldBeEnabled ? static component => component.OnEnabled() : static component => component.OnDisabled());
    }
}
