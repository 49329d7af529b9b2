namespace Orvane
{
    /// <summary>
    /// Writes and deletes the cache's body files off the main thread, one operation after another per file. A body
    /// goes to a temporary file that is renamed into place only when it is complete, so a file that is present is
    /// whole, and a file is reported busy until its last operation has ended: lookups skip it and deletions wait
    /// for the write instead of racing it. Called on the main thread only.
    /// </summary>
    internal sealed class CacheBodyWriter
    {
        /// <summary>Ends the name of a body that is still being written; no cache key may end so.</summary>
        public const string PartialSuffix = "~98";

        private readonly Dictionary<string, Task> pending = new(StringComparer.Ordinal);

        public bool IsBusy(string path) => pending.TryGetValue(path, out var work) && !work.IsCompleted;

        /// <summary>Replaces the file at <paramref name="path"/> with <paramref name="body"/>, asynchronously.</summary>
        public void Write(string path, byte[] body) => Enqueue(path, () => WriteAsync(path, body));

        /// <summary>Deletes the file at <paramref name="path"/>: at once when it is idle, else after its pending work.</summary>
        public void Delete(string path)
        {
            if (IsBusy(path))
            {
                Enqueue(path, () =>
                {
                    DeleteQuietly(path);
                    return Task.CompletedTask;
                });
                return;
            }

            DeleteQuietly(path);
        }

        /// <summary>Completes when every write and deletion started so far has ended.</summary>
        public Task WhenIdle() => Task.WhenAll(pending.Values);

        private void Enqueue(string path, Func<Task> work)
        {
            foreach (var done in pending.Where(static p => p.Value.IsCompleted).Select(static p => p.Key).ToList())
            {
                pending.Remove(done);
            }

            var previous = pending.GetValueOrDefault(path) ?? Task.CompletedTask;
            pending[path] = previous.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }

        private static async Task WriteAsync(string path, byte[] body)
        {
            var partial = path + PartialSuffix;
            try
            {
                DeleteQuietly(path);
                await using (var file = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None, 4096, useAsync: true))
                {
                    await file.WriteAsync(body).ConfigureAwait(false);
                    await file.FlushAsync().ConfigureAwait(false);
                }

                File.Move(partial, path, overwrite: true);
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
            {
                QsDebuger.Err("WWWLoader 写文件失败 " + failure.Message);
                DeleteQuietly(partial);
            }
        }

        /// <summary>Deletes a file of the cache; a failure is logged, as the cache never stops a request.</summary>
        internal static void DeleteQuietly(string path)
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
            {
                QsDebuger.Err("WWWLoader 删除文件失败 " + failure.Message);
            }
        }
    }
}
