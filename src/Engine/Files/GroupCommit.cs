namespace Engine.Files;

/// <summary>
/// Flushes stored files to disk on a worker, in the order they were handed over, and writes each record that
/// names them only after their flushes: a record that survives a crash never names a file that did not. The
/// caller stores its files without a flush of their own (<see cref="AtomicFile.WriteAllBytes"/> with
/// flushToDisk false), so the thread that stores them waits on no disk. After one flush or write fails, nothing
/// more is written: the failure is kept for <see cref="ThrowIfFailed"/> and <see cref="WaitForAll"/>.
/// </summary>
public sealed class GroupCommit
{
    private readonly object gate = new();
    private Task tail = Task.CompletedTask;
    private Exception? failure;

    /// <summary>Has the file at <paramref name="path"/> flushed to disk before anything handed over later.</summary>
    public void Flush(string path) => Then(() => FlushToDisk(path));

    /// <summary>Runs <paramref name="write"/> on the worker once everything handed over before it is on disk.</summary>
    public void Then(Action write)
    {
        lock (gate)
        {
            tail = tail.ContinueWith(_ => Run(write), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Throws the first failure of a flush or write, if one has failed so far.</summary>
    public void ThrowIfFailed()
    {
        var failed = Volatile.Read(ref failure);
        if (failed != null)
        {
            throw new IOException("stored files could not be flushed to disk: " + failed.Message, failed);
        }
    }

    /// <summary>Blocks until everything handed over is on disk, then throws the first failure if there was one.</summary>
    public void WaitForAll()
    {
        Task last;
        lock (gate)
        {
            last = tail;
        }

        last.Wait();
        ThrowIfFailed();
    }

    private void Run(Action write)
    {
        if (Volatile.Read(ref failure) != null)
        {
            return;
        }

        try
        {
            write();
        }
        catch (Exception e)
        {
            Interlocked.CompareExchange(ref failure, e, null);
        }
    }

    private static void FlushToDisk(string path)
    {
        // Opened for writing, as a flush of a read-only handle reaches no disk on every platform; nothing is written.
        using var file = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        file.Flush(flushToDisk: true);
    }
}
