using Engine.Core;

namespace Orvane
{
    /// <summary>
    /// One write of the start-up road (the language choice, the forced-data store, the data folders). A write that
    /// fails (no permission, a full disk, a read-only file system) must not escape into a callback chain, where it
    /// would leave the loading screen waiting for ever: it is logged on one line and ends in the "writeFileFailed"
    /// dialog, whose retry runs the write again and whose other answer quits.
    /// </summary>
    internal static class StartupWrite
    {
        /// <summary>Runs <paramref name="write"/>, then <paramref name="next"/> once it has succeeded.</summary>
        public static void Then(string step, Action write, Action next)
        {
            try
            {
                write();
            }
            catch (Exception failure) when (IsWriteFailure(failure))
            {
                QsDebuger.Err("写入磁盘出错 " + step, failure.GetType().Name + ": " + failure.Message);
                QsStartupTip.Singleton.TipWriteDiskError(step, () => Then(step, write, next));
                return;
            }

            next();
        }

        /// <summary>The saved settings, on disk or failing: the plain save only logs its failure.</summary>
        public static void SaveSettings() => World.Current.Settings.SaveOrThrow();

        private static bool IsWriteFailure(Exception failure) => failure is IOException or UnauthorizedAccessException;
    }
}
