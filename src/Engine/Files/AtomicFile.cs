namespace Engine.Files;

/// <summary>
/// Writes whole files so that a reader (or the next start after a crash) sees either the old content or the new
/// one, never a part: the bytes go to a temporary file beside the target, are flushed to disk, and the temporary
/// file is renamed over the target. Nothing is deleted before its replacement is complete.
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes the bytes to the file, making its folder when needed; a failure reaches the caller and leaves the old file.</summary>
    /// <remarks>
    /// With <c>flushToDisk</c> false the flush is the caller's, who must have the file flushed (see
    /// <see cref="GroupCommit"/>) before anything that relies on it surviving a crash is written.
    /// </remarks>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool flushToDisk = true)
    {
        using var replacement = FileReplacement.Begin(path);
        replacement.Stream.Write(bytes);
        replacement.Commit(flushToDisk);
    }

    /// <summary>Writes the text as UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));
}

/// <summary>
/// A file being written under a temporary name beside its target, for content written piece by piece:
/// <see cref="Commit"/> renames it over the target; disposing it uncommitted deletes it and leaves the old file.
/// </summary>
public sealed class FileReplacement : IDisposable
{
    private const string TemporarySuffix = ".tmp";

    private readonly string target;
    private readonly string temporary;
    private FileStream? stream;
    private bool committed;

    private FileReplacement(string target, string temporary, FileStream stream)
    {
        this.target = target;
        this.temporary = temporary;
        this.stream = stream;
    }

    /// <summary>The temporary file, open for writing.</summary>
    public Stream Stream => stream ?? throw new ObjectDisposedException(nameof(FileReplacement));

    /// <summary>Opens a temporary file beside <paramref name="path"/>, making its folder when needed.</summary>
    public static FileReplacement Begin(string path)
    {
        var fullPath = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(fullPath)!;
        Directory.CreateDirectory(folder);

        // A unique temporary name, so two writers of one target cannot interleave inside one temporary file.
        var temporary = Path.Combine(folder, $"{Path.GetFileName(fullPath)}.{Guid.NewGuid():N}{TemporarySuffix}");

        // Writes come whole or in large pieces; a buffer of the stream's own would only copy them once more.
        var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        return new FileReplacement(fullPath, temporary, stream);
    }

    /// <summary>Closes the temporary file (flushed to disk first, unless told not to) and renames it over the target.</summary>
    public void Commit(bool flushToDisk = true)
    {
        var file = stream ?? throw new ObjectDisposedException(nameof(FileReplacement));
        if (flushToDisk)
        {
            file.Flush(flushToDisk: true);
        }

        file.Dispose();
        stream = null;
        File.Move(temporary, target, overwrite: true);
        committed = true;
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
        if (!committed)
        {
            TryDelete(temporary);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
