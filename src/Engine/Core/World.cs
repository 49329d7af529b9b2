using Engine.App;
using Engine.Graphics;
using Engine.Input;
using Engine.Logging;
using Engine.Rendering;
using Engine.Routines;
using Engine.Settings;
using Engine.Time;

namespace Engine.Core;

/// <summary>
/// Something that puts the world's frames on screen (or to a speaker): told before the frame renders, so a window
/// can open its frame for the GPU, and after, to show what was drawn.
/// </summary>
public interface IFramePresenter
{
    /// <summary>Called after the GUI step, before the frame renders.</summary>
    void BeginFrame(World world);

    /// <summary>Called after the frame rendered.</summary>
    void Present(World world);
}

/// <summary>
/// The running engine: its scenes and objects, its frame loop, time, routines, main-thread context, app
/// environment and saved settings. One world is current at a time; tests make a fresh one per case.
/// One frame runs: posted main-thread work, first-frame callbacks, per-frame callbacks, routine waits,
/// late-frame callbacks, GUI callbacks, presentation, end-of-frame waits.
/// </summary>
public sealed class World : IDisposable
{
    private static World? current;
    private readonly List<SceneObject> objects = new();
    private readonly List<SceneComponent> components = new();
    private readonly Dictionary<string, Action<Scene>> sceneBuilders = new(StringComparer.Ordinal);
    private readonly List<IFramePresenter> presenters = new();
    private readonly List<Action> endings = new();
    private bool paused;
    private int nextSceneIndex;

    private World(IClock clock, AppEnvironment environment)
    {
        Time = new FrameTimeState(clock);
        Environment = environment;
        Routines = new RoutineScheduler(this);
        MainContext = new MainThreadContext(System.Environment.CurrentManagedThreadId);
        KeptScene = new Scene(this, "KeptAcrossLoads", -1);
        ActiveScene = new Scene(this, "Untitled", nextSceneIndex++);
        Settings = new SavedSettings(Path.Combine(environment.WritableFolder, SavedSettings.FileName));
        Rendering = new RenderSystem(this);
    }

    /// <summary>The world that new objects join and static views read.</summary>
    public static World Current => current ?? throw new InvalidOperationException("no world is running");

    public static bool HasCurrent => current != null;

    public FrameTimeState Time { get; }

    public AppEnvironment Environment { get; }

    public RoutineScheduler Routines { get; }

    public MainThreadContext MainContext { get; }

    public SavedSettings Settings { get; }

    /// <summary>The world's random numbers; tests replace the source to make draws known.</summary>
    public IRandomNumbers RandomNumbers { get; set; } = new SharedRandomNumbers();

    /// <summary>What this frame draws; cleared as the frame begins, presented after the GUI step.</summary>
    public DisplayList Display { get; } = new();

    /// <summary>
    /// The world's render pipeline, which renders every frame after the GUI step. It records until the host gives
    /// it the backend it draws with, which a host does before the first frame.
    /// </summary>
    public RenderSystem Rendering { get; }

    /// <summary>Pointer state for this frame, written by the backend or a test before the frame runs.</summary>
    public InputState Input { get; } = new();

    public Scene ActiveScene { get; private set; }

    /// <summary>Holder scene of the objects kept across scene loads.</summary>
    public Scene KeptScene { get; }

    public bool IsPaused => paused;

    /// <summary>The frame phase now running, for code that must know (GUI drawing happens only in the GUI step).</summary>
    public FramePhase Phase { get; private set; } = FramePhase.Idle;

    /// <summary>
    /// Makes a new current world on the calling thread, which becomes the main thread. A world already current
    /// is disposed first.
    /// </summary>
    public static World Create(AppEnvironment environment, IClock? clock = null)
    {
        current?.Dispose();
        var world = new World(clock ?? new SystemClock(), environment);
        current = world;
        SynchronizationContext.SetSynchronizationContext(world.MainContext);
        return world;
    }

    public void AddPresenter(IFramePresenter presenter) => presenters.Add(presenter);

    public void RemovePresenter(IFramePresenter presenter) => presenters.Remove(presenter);

    /// <summary>Runs one frame with the time the clock has moved since the last one.</summary>
    public void RunFrame()
    {
        Time.BeginFrame();
        Display.Clear();
        Phase = FramePhase.Posted;
        MainContext.Pump();

        Phase = FramePhase.Frame;
        using (var live = new PooledSnapshot<SceneComponent>(components))
        {
            foreach (var component in live.Items)
            {
                if (!component.Started && component.IsActiveAndEnabled)
                {
                    component.Started = true;
                    component.CallFirstFrame();
                }

                if (component.IsActiveAndEnabled)
                {
                    component.CallFrame();
                }
            }
        }

        Phase = FramePhase.Routines;
        Routines.ResumeFrameWaits();

        Phase = FramePhase.LateFrame;
        ForEachActive(static c => c.CallLateFrame());

        Phase = FramePhase.Gui;
        ForEachActive(static c => c.CallGui());

        using (var presenting = new PooledSnapshot<IFramePresenter>(presenters))
        {
            Phase = FramePhase.Render;
            TellPresenters(presenting.Items, beginning: true);
            try
            {
                Rendering.RenderFrame();
            }
            catch (Exception failure)
            {
                EngineLog.Exception(failure);
            }

            Phase = FramePhase.Present;
            TellPresenters(presenting.Items, beginning: false);
        }

        Phase = FramePhase.EndOfFrame;
        Routines.ResumeEndOfFrameWaits();
        Input.EndFrame();
        Time.EndFrame();
        Phase = FramePhase.Idle;
    }

    public void SetPaused(bool value)
    {
        if (paused == value)
        {
            return;
        }

        paused = value;
        using var live = new PooledSnapshot<SceneComponent>(components);
        foreach (var component in live.Items)
        {
            component.CallPauseChanged(value);
        }
    }

    /// <summary>
    /// Registers work that runs first when the world is disposed, latest registered first; used by per-world
    /// state to stop what it started.
    /// </summary>
    internal void WhenEnding(Action ending)
    {
        lock (endings)
        {
            endings.Add(ending);
        }
    }

    private void RunEndings()
    {
        Action[] due;
        lock (endings)
        {
            due = endings.ToArray();
            endings.Clear();
        }

        for (var i = due.Length - 1; i >= 0; i--)
        {
            try
            {
                due[i]();
            }
            catch (Exception failure)
            {
                EngineLog.Exception(failure);
            }
        }
    }

    /// <summary>Registers how a scene of this name is filled when it loads.</summary>
    public void RegisterScene(string name, Action<Scene> build) => sceneBuilders[name] = build;

    /// <summary>
    /// Destroys every object that is not kept across loads and makes a new active scene, filled by its registered
    /// builder when there is one.
    /// </summary>
    public Scene LoadScene(string name)
    {
        foreach (var obj in objects.ToArray())
        {
            if (!obj.IsDestroyed && obj.Parent == null && obj.Scene != KeptScene)
            {
                EngineObject.Destroy(obj);
            }
        }

        ActiveScene.IsLoaded = false;
        ActiveScene = new Scene(this, name, nextSceneIndex++);
        if (sceneBuilders.TryGetValue(name, out var build))
        {
            build(ActiveScene);
        }

        return ActiveScene;
    }

    /// <summary>The first live active object with this name; a name with "/" is a path from a root object.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.TrimStart('/').Split('/', 2);
            foreach (var root in objects)
            {
                if (!root.IsDestroyed && root.Parent == null && root.Name == parts[0] && root.ActiveInHierarchy)
                {
                    var found = parts.Length == 1 ? root.Transform : root.Transform.Find(parts[1]);
                    if (found != null && found.Owner.ActiveInHierarchy)
                    {
                        return found.Owner;
                    }
                }
            }

            return null;
        }

        foreach (var obj in objects)
        {
            if (!obj.IsDestroyed && obj.Name == nameOrPath && obj.ActiveInHierarchy)
            {
                return obj;
            }
        }

        return null;
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var component in components)
        {
            if (!component.IsDestroyed && component is T match && (includeInactive || component.IsActiveAndEnabled))
            {
                return match;
            }
        }

        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var component in components)
        {
            if (!component.IsDestroyed && component is T match && (includeInactive || component.IsActiveAndEnabled))
            {
                found.Add(match);
            }
        }

        return found;
    }

    /// <summary>
    /// Delivers a message to a named object's public method on the main thread, as native code does. Safe from
    /// any thread; returns false at once only when called on the main thread and no such object exists.
    /// </summary>
    public bool SendMessage(string objectName, string method, string? argument = null)
    {
        if (!MainContext.IsMainThread)
        {
            MainContext.Post(_ => SendMessage(objectName, method, argument), null);
            return true;
        }

        var target = Find(objectName);
        if (target == null)
        {
            EngineLog.Warning($"message {method} to missing object {objectName} dropped");
            return false;
        }

        return target.SendMessage(method, argument);
    }

    public IEnumerable<SceneObject> AllObjects() => objects.Where(static o => !o.IsDestroyed);

    public void Dispose()
    {
        // Waiting loads are carried out before their world goes, and no bundle outlives it, so nothing a world
        // loaded reaches the next one.
        Bundles.LoadQueue.CompleteAll();
        RunEndings();
        foreach (var obj in objects.ToArray())
        {
            EngineObject.Destroy(obj);
        }

        Bundles.Bundle.UnloadAll(unloadLoadedAssets: true);

        Settings.Save();
        if (current == this)
        {
            current = null;
        }
    }

    internal void Register(SceneObject obj) => objects.Add(obj);

    internal void Unregister(SceneObject obj) => objects.Remove(obj);

    internal void RegisterComponent(SceneComponent component) => components.Add(component);

    internal void UnregisterComponent(SceneComponent component) => components.Remove(component);

    internal void Keep(SceneObject obj) => obj.Scene = KeptScene;

    private void TellPresenters(ReadOnlySpan<IFramePresenter> presenting, bool beginning)
    {
        foreach (var presenter in presenting)
        {
            try
            {
                if (beginning)
                {
                    presenter.BeginFrame(this);
                }
                else
                {
                    presenter.Present(this);
                }
            }
            catch (Exception failure)
            {
                EngineLog.Exception(failure);
            }
        }
    }

    private void ForEachActive(Action<SceneComponent> callback)
    {
        using var live = new PooledSnapshot<SceneComponent>(components);
        foreach (var component in live.Items)
        {
            if (component.IsActiveAndEnabled)
            {
                callback(component);
            }
        }
    }
}

/// <summary>The steps of one frame, in order.</summary>
public enum FramePhase
{
    Idle,
    Posted,
    Frame,
    Routines,
    LateFrame,
    Gui,
    Render,
    Present,
    EndOfFrame,
}
