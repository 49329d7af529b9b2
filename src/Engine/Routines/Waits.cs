using System.Collections;

namespace Engine.Routines;

/// <summary>
/// What a routine step can yield: <c>null</c> (next frame), <see cref="WaitSeconds"/> (scaled game time),
/// <see cref="WaitRealSeconds"/> (unscaled time), <see cref="WaitEndOfFrame"/>, an <see cref="IAsyncOperation"/>,
/// a <see cref="System.Threading.Tasks.Task"/>, a <see cref="RoutineHandle"/> of another routine, or a nested
/// <see cref="IEnumerator"/> (which includes <see cref="CustomWait"/>), run to its end before the outer goes on.
/// </summary>
/// <remarks>The seconds are read when a routine yields the wait, so one wait can serve one yield after another.</remarks>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; set; }
}

/// <summary>Waits unscaled real seconds, unaffected by the time scale.</summary>
/// <remarks>The seconds are read when a routine yields the wait, so one wait can serve one yield after another.</remarks>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; set; }
}

/// <summary>Resumes after the frame's GUI and render steps.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>
/// A wait decided by a condition that is asked once a frame. It is itself a routine, so the scheduler that
/// runs it treats it like any nested routine.
/// </summary>
public abstract class CustomWait : IEnumerator
{
    /// <summary>True while the routine that yielded this must keep waiting.</summary>
    public abstract bool KeepWaiting { get; }

    public object? Current => null;

    public bool MoveNext() => KeepWaiting;

    public virtual void Reset() { }
}

/// <summary>Waits until a condition turns true.</summary>
public sealed class WaitUntil : CustomWait
{
    private readonly Func<bool> condition;

    public WaitUntil(Func<bool> condition) => this.condition = condition;

    public override bool KeepWaiting => !condition();
}

/// <summary>Waits while a condition stays true.</summary>
public sealed class WaitWhile : CustomWait
{
    private readonly Func<bool> condition;

    public WaitWhile(Func<bool> condition) => this.condition = condition;

    public override bool KeepWaiting => condition();
}

/// <summary>Work that finishes over several frames (bundle loads, web requests) and can be waited on.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    /// <summary>0 to 1.</summary>
    float Progress { get; }
}

/// <summary>A plain completable operation, for engine parts that finish work on their own schedule.</summary>
public class AsyncOperation : IAsyncOperation
{
    private Action<AsyncOperation>? completed;

    public bool IsDone { get; private set; }

    public float Progress { get; protected set; }

    /// <summary>Load priority; higher runs first where the engine queues operations.</summary>
    public int Priority { get; set; }

    /// <summary>Called once when the operation finishes; added after the end, it is called at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
            }
            else
            {
                completed += value;
            }
        }

        remove => completed -= value;
    }

    public void SetProgress(float value) => Progress = Math.Clamp(value, 0f, 1f);

    public void Finish()
    {
        if (IsDone)
        {
            return;
        }

        Progress = 1f;
        IsDone = true;
        var callbacks = completed;
        completed = null;
        callbacks?.Invoke(this);
    }
}
