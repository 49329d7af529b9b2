namespace Orvane
{
    /// <summary>
    /// Calls every delegate of a merged callback chain on its own, so that one that throws is reported and the
    /// callbacks after it still run. Every caller of a chain would otherwise lose the listeners that were added
    /// after a faulty one.
    /// </summary>
    internal static class CallbackChain
    {
        public static void Invoke(Action? chain, Action<Exception> onFailure)
        {
            if (chain == null)
            {
                return;
            }

            foreach (var callback in chain.GetInvocationList())
            {
                try
                {
                    ((Action)callback)();
                }
                catch (Exception failure)
                {
                    onFailure(failure);
                }
            }
        }

        public static void Invoke<T>(Action<T>? chain, T arg, Action<Exception> onFailure)
        {
            if (chain == null)
            {
                return;
            }

            foreach (var callback in chain.GetInvocationList())
            {
                try
                {
                    ((Action<T>)callback)(arg);
                }
                catch (Exception failure)
                {
                    onFailure(failure);
                }
            }
        }

        public static void Invoke<T1, T2, T3>(Action<T1, T2, T3>? chain, T1 arg1, T2 arg2, T3 arg3, Action<Exception> onFailure)
        {
            if (chain == null)
            {
                return;
            }

            foreach (var callback in chain.GetInvocationList())
            {
                try
                {
                    ((Action<T1, T2, T3>)callback)(arg1, arg2, arg3);
                }
                catch (Exception failure)
                {
                    onFailure(failure);
                }
            }
        }
    }
}
