namespace Orvane
{
    /// <summary>
    /// Calls a callback chain so that each single delegate runs on its own, in the order they were added: one
    /// that throws is reported (by default logged with its message and stack trace) and the ones after it still
    /// run. Without it a caller's faulty callback would break the caller's bookkeeping and silence every listener
    /// added after it. The arguments travel as a value, so a call allocates nothing.
    /// </summary>
    internal static class GuardedCall
    {
        public static void Invoke(Action? callback, Action<Exception>? onFailure = null) =>
            Each(callback, 0, static (one, _) => one(), onFailure);

        public static void Invoke<T>(Action<T>? callback, T argument, Action<Exception>? onFailure = null) =>
            Each(callback, argument, static (one, a) => one(a), onFailure);

        public static void Invoke<T1, T2>(Action<T1, T2>? callback, T1 first, T2 second, Action<Exception>? onFailure = null) =>
            Each(callback, (first, second), static (one, a) => one(a.first, a.second), onFailure);

        public static void Invoke<T1, T2, T3>(Action<T1, T2, T3>? callback, T1 first, T2 second, T3 third, Action<Exception>? onFailure = null) =>
            Each(callback, (first, second, third), static (one, a) => one(a.first, a.second, a.third), onFailure);

        public static void Report(Exception failure) => QsDebuger.Err(failure.Message + "\n" + failure.StackTrace);

        private static void Each<TCallback, TArguments>(TCallback? chain, TArguments arguments, Action<TCallback, TArguments> call, Action<Exception>? onFailure)
            where TCallback : Delegate
        {
            if (chain == null)
            {
                return;
            }

            foreach (var one in Delegate.EnumerateInvocationList(chain))
            {
                try
                {
                    call(one, arguments);
                }
                catch (Exception failure)
                {
                    (onFailure ?? Report)(failure);
                }
            }
        }
    }
}
