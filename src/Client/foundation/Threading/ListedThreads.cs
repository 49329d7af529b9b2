namespace Orvane
{
    /// <summary>The static lists of the thread classes: every started handler is listed, and a stop-all takes them all.</summary>
    internal static class ListedThreads
    {
        public static void Add<T>(List<T> list, T handler)
        {
            lock (list)
            {
                list.Add(handler);
            }
        }

        /// <summary>Empties <paramref name="list"/> and returns each handler it held once, however often it was listed.</summary>
        public static T[] TakeAll<T>(List<T> list)
        {
            lock (list)
            {
                var all = list.Distinct().ToArray();
                list.Clear();
                return all;
            }
        }
    }
}
