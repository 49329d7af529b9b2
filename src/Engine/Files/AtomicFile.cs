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
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var fullPath = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(fullPath)!;
        Directory.CreateDirectory(folder);

        // A unique temporary name, so two writers of one target cannot interleave inside one temporary file.
        var temporary = Path.Combine(folder, $"{Path.GetFileName(fullPath)}.{Guid.NewGuid():N}{TemporarySuffix}");
        try
        {
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }

            File.Move(temporary, fullPath, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>Writes the text as UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    /// <summary>
    /// Deletes, under <paramref name="folder"/> and its subfolders, the temporary files that writes cut off by a
    /// crash or a kill left behind ("NAME.GUID.tmp", this class's own pattern; nothing else is touched). Meant for
    /// the start of the app, before anything writes. Returns how many were deleted.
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

    private static bool TryDelete(string path)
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
