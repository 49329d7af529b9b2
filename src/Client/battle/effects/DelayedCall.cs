using System.Collections;
using Engine.Core;
using Engine.Routines;

/// <summary>
/// Runs a step of an effect component after some seconds of game time. The wait lives on the component, not on
/// its object's activity, so an effect that hides its own object still wakes up; it ends with the component.
/// </summary>
internal static class DelayedCall
{
    public static RoutineHandle After(SceneComponent owner, float seconds, Action call) => owner.StartRoutine(Wait(seconds, call));

    private static IEnumerator Wait(float seconds, Action call)
    {
        yield return new WaitSeconds(seconds);
        call();
    }
}
