namespace Bench
{
    /// <summary>
    /// The baseline the network benchmarks compare with: plain HttpClient fetching a list of URLs, at most
    /// <c>parallelism</c> at a time, each body handed to <c>check</c> (which returns the bytes it counts).
    /// </summary>
    internal static class PlainFetch
    {
        public static async Task<long> AllAsync(HttpClient client, IReadOnlyList<string> urls, int parallelism, Func<int, byte[], long>? check = null)
        {
            using var gate = new SemaphoreSlim(parallelism);
            var fetches = urls.Select(async (url, i) =>
            {
                await gate.WaitAsync().ConfigureAwait(false);
                try
                {
                    var body = await client.GetByteArrayAsync(url).ConfigureAwait(false);
                    return check == null ? body.LongLength : check(i, body);
                }
                finally
                {
                    gate.Release();
                }
            });
            return (await Task.WhenAll(fetches).ConfigureAwait(false)).Sum();
        }
    }
}
