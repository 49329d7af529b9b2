namespace Engine.Files;

/// <summary>
/// Writes whole files so that a reader (or the next start after a crash) sees either the old content or the new
/// one, never a part: the bytes go to a temporary file beside the target, are flushed to disk, and the temporary
/// file is renamed over the target. Nothing is deleted before its replacement is complete.
/// </summary>
public static class AtomicFile
{
    private const string TemporarySuffix = ".tmp";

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

    /// <summary>
    /// Deletes, under <paramref name="folder"/> and its subfolders, the temporary files that writes cut off by a
    /// crash or a kill left behind ("NAME.GUID.tmp", the pattern of this class and of <see cref="FileReplacement"/>;
    /// nothing else is touched). Meant for the start of the app, before anything writes. Returns how many were deleted.
    /// </summary>
    public static int DeleteStaleTemporaries(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        var deleted = 0;
        foreach (var path in Directory.EnumerateFiles(folder, "*" + TemporarySuffix, new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true }))
        {
            if (IsTemporaryName(Path.GetFileName(path)) && TryDelete(path))
            {
                deleted++;
            }
        }

        return deleted;
    }

    /// <summary>Whether a file name has the form this class gives its temporary files: a name, a 32-digit GUID, ".tmp".</summary>
    public static bool IsTemporaryName(string fileName)
    {
        var stem = fileName.EndsWith(TemporarySuffix, StringComparison.Ordinal) ? fileName[..^TemporarySuffix.Length] : null;
        var dot = stem?.LastIndexOf('.') ?? -1;
        return dot > 0 && Guid.TryParseExact(stem![(dot + 1)..], "N", out _);
    }

    /// <summary>A unique temporary name beside the target, so two writers of one target cannot interleave inside one temporary file.</summary>
    internal static string TemporaryPathFor(string fullPath) =>
        Path.Combine(Path.GetDirectoryName(fullPath)!, $"{Path.GetFileName(fullPath)}.{Guid.NewGuid():N}{TemporarySuffix}");

    internal static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}

/// <summary>
/// A file being written under a temporary name beside its target, for content written piece by piece:
/// <see cref="Commit"/> renames it over the target; disposing it uncommitted deletes it and leaves the old file.
/// </summary>
public sealed class FileReplacement : IDisposable
{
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

        var temporary = AtomicFile.TemporaryPathFor(fullPath);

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
            AtomicFile.TryDelete(temporary);
        }
    }
}
