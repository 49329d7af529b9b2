namespace Orvane
{
    /// <summary>
    /// Calls a caller's callback so that its exception is logged (message and stack trace) instead of breaking
    /// the cache's bookkeeping. Each callback of a combined chain is called on its own, so one that throws does
    /// not keep the others from running.
    /// </summary>
    internal static class GuardedCall
    {
        public static void Invoke(Action? callback)
        {
            if (callback == null)
            {
                return;
            }

            foreach (var one in Delegate.EnumerateInvocationList(callback))
            {
                try
                {
                    one();
                }
                catch (Exception failure)
                {
                    Report(failure);
                }
            }
        }

        public static void Invoke<T>(Action<T>? callback, T argument)
        {
            if (callback == null)
            {
                return;
            }

            if (callback.HasSingleTarget)
            {
                InvokeOne(callback, argument);
                return;
            }

            foreach (var one in Delegate.EnumerateInvocationList(callback))
            {
                InvokeOne(one, argument);
            }
        }

        public static void Invoke<T1, T2>(Action<T1, T2>? callback, T1 first, T2 second)
        {
            if (callback == null)
            {
                return;
            }

            foreach (var one in Delegate.EnumerateInvocationList(callback))
            {
                try
                {
                    one(first, second);
                }
                catch (Exception failure)
                {
                    Report(failure);
                }
            }
        }

        public static void Invoke<T1, T2, T3>(Action<T1, T2, T3>? callback, T1 first, T2 second, T3 third)
        {
            if (callback == null)
            {
                return;
            }

            foreach (var one in Delegate.EnumerateInvocationList(callback))
            {
                try
                {
                    one(first, second, third);
                }
                catch (Exception failure)
                {
                    Report(failure);
                }
            }
        }

        public static void Report(Exception failure) => QsDebuger.Err(failure.Message + "\n" + failure.StackTrace);

        private static void InvokeOne<T>(Action<T> callback, T argument)
        {
            try
            {
                callback(argument);
            }
            catch (Exception failure)
            {
                Report(failure);
            }
        }
    }
}
