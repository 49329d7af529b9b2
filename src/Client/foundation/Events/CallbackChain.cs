namespace Orvane
{
    /// <summary>
    /// Calls every delegate of a merged callback chain on its own, so that one that throws is reported and the
    /// callbacks after it still run. Every caller of a chain would otherwise lose the listeners that were added
    /// after a faulty one.
    /// </summary>
    internal static class CallbackChain
    {
        /// <summary>Calls <paramref name="call"/> with each single delegate of <paramref name="chain"/>, in the order they were added.</summary>
        public static void Invoke<TCallback>(TCallback? chain, Action<TCallback> call, Action<Exception> onFailure)
            where TCallback : Delegate
        {
            if (chain == null)
            {
                return;
            }

            foreach (var single in chain.GetInvocationList())
            {
                try
                {
                    call((TCallback)single);
                }
                catch (Exception failure)
                {
                    onFailure(failure);
                }
            }
        }
    }
}
