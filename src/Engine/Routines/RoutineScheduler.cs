using System.Collections;
using Engine.Core;
using Engine.Logging;

namespace Engine.Routines;

/// <summary>A started routine: lets its owner stop it and others wait for its end.</summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(SceneComponent owner) => Owner = owner;

    public SceneComponent Owner { get; }

    public bool IsFinished { get; internal set; }

    internal Stack<IEnumerator> Stack { get; } = new();

    internal object? Wait { get; set; }

    internal double WaitUntilTime { get; set; }

    internal int WaitFrame { get; set; }

    /// <summary>Whether the handle is in its scheduler's list, where a finished one stays until the next pass.</summary>
    internal bool Listed { get; set; }

    /// <summary>The scheduler's pass in which the routine (re)started; that pass does not resume it again.</summary>
    internal int StartPass { get; set; }

    public void Stop() => IsFinished = true;
}

/// <summary>
/// Steps the routines of one world. A routine is stepped when started, then whenever its wait is over: next-frame,
/// time and condition waits after the per-frame step, end-of-frame waits after rendering. Nested routines run on
/// a stack inside one handle. An exception ends the routine and goes to the engine log.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly World world;
    private readonly List<RoutineHandle> active = new();
    private int pass;

    internal RoutineScheduler(World world) => this.world = world;

    public int Count => active.Count;

    public RoutineHandle Start(SceneComponent owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (owner.IsDestroyed)
        {
            throw new InvalidOperationException("cannot start a routine on a destroyed component");
        }

        var handle = new RoutineHandle(owner);
        handle.Stack.Push(routine);
        Begin(handle);
        return handle;
    }

    /// <summary>
    /// Starts <paramref name="routine"/> on <paramref name="handle"/>, the handle of a finished routine of
    /// <paramref name="owner"/>, as <see cref="Start"/> would on a new one: for work started again and again, so
    /// that a start makes nothing new. A handle whose routine still runs cannot be taken.
    /// </summary>
    public void Restart(SceneComponent owner, RoutineHandle handle, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (handle.Owner != owner)
        {
            throw new ArgumentException("the handle is another component's", nameof(handle));
        }

        if (owner.IsDestroyed)
        {
            throw new InvalidOperationException("cannot start a routine on a destroyed component");
        }

        if (!handle.IsFinished)
        {
            throw new InvalidOperationException("the handle's routine is still running");
        }

        handle.Stack.Clear();
        handle.Wait = null;
        handle.IsFinished = false;
        handle.Stack.Push(routine);
        Begin(handle);
    }

    public void StopAllOf(SceneComponent owner)
    {
        foreach (var handle in active)
        {
            if (handle.Owner == owner)
            {
                handle.IsFinished = true;
            }
        }
    }

    /// <summary>Resumes every routine whose wait ended, except end-of-frame waits.</summary>
    internal void ResumeFrameWaits() => ResumeWhere(static (scheduler, handle) => scheduler.IsReady(handle));

    internal void ResumeEndOfFrameWaits() => ResumeWhere(static (_, handle) => handle.Wait is WaitEndOfFrame);

    private void ResumeWhere(Func<RoutineScheduler, RoutineHandle, bool> ready)
    {
        // Routines started during this pass wait for the next one; they already ran their first step.
        pass++;
        using var snapshot = new PooledSnapshot<RoutineHandle>(active);
        foreach (var handle in snapshot.Items)
        {
            if (!handle.IsFinished && !handle.Owner.IsDestroyed && handle.StartPass != pass && ready(this, handle))
            {
                Advance(handle);
            }
        }

        active.RemoveAll(static h => !StaysListed(h));
    }

    // A handle taken off the list says so, so a restart puts it back.
    private static bool StaysListed(RoutineHandle handle) =>
        handle.Listed = !handle.IsFinished && !handle.Owner.IsDestroyed;

    private void Begin(RoutineHandle handle)
    {
        handle.StartPass = pass;
        if (!handle.Listed)
        {
            handle.Listed = true;
            active.Add(handle);
        }

        Advance(handle);
    }

    private bool IsReady(RoutineHandle handle)
    {
        // A wait never ends in the frame in which it began: "next frame" means the next one.
        if (handle.WaitFrame >= world.Time.FrameSerial)
        {
            return false;
        }

        switch (handle.Wait)
        {
            case null:
                return true;
            case WaitEndOfFrame:
                return false;
            case WaitSeconds:
                return world.Time.GameTime >= handle.WaitUntilTime;
            case WaitRealSeconds:
                return world.Time.UnscaledTime >= handle.WaitUntilTime;
            case IAsyncOperation operation:
                return operation.IsDone;
            case Task task:
                return task.IsCompleted;
            case RoutineHandle other:
                return other.IsFinished || other.Owner.IsDestroyed;
            default:
                return true;
        }
    }

    private void Advance(RoutineHandle handle)
    {
        while (!handle.IsFinished)
        {
            if (handle.Stack.Count == 0)
            {
                handle.IsFinished = true;
                return;
            }

            var current = handle.Stack.Peek();
            bool moved;
            try
            {
                moved = current.MoveNext();
            }
            catch (Exception failure)
            {
                EngineLog.Exception(failure);
                handle.IsFinished = true;
                return;
            }

            if (!moved)
            {
                handle.Stack.Pop();
                continue;
            }

            var yielded = current.Current;
            if (yielded is IEnumerator nested)
            {
                if (current is CustomWait)
                {
                    // A condition wait yields nothing of its own; keep asking it every frame.
                    SetWait(handle, null);
                    return;
                }

                handle.Stack.Push(nested);
                continue;
            }

            if (current is CustomWait)
            {
                SetWait(handle, null);
                return;
            }

            SetWait(handle, yielded);
            return;
        }
    }

    private void SetWait(RoutineHandle handle, object? wait)
    {
        handle.Wait = wait;
        handle.WaitFrame = world.Time.FrameSerial;
        switch (wait)
        {
            case WaitSeconds seconds:
                handle.WaitUntilTime = world.Time.GameTime + seconds.Seconds;
                break;
            case WaitRealSeconds real:
                handle.WaitUntilTime = world.Time.UnscaledTime + real.Seconds;
                break;
        }
    }
}
