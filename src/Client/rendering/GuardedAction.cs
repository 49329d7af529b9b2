namespace Orvane
{
    /// <summary>
    /// Runs an action the game-logic module set: each delegate of a merged chain runs on its own, and one that
    /// throws is logged with its stack while the frame goes on.
    /// </summary>
    internal static class GuardedAction
    {
        public static void Run(Action? action) =>
            CallbackChain.Invoke(action, static single => single(), static failure => QsDebuger.Err(failure.Message + "\n" + failure.StackTrace));
    }
}
