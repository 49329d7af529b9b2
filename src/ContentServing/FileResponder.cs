using Microsoft.Extensions.Primitives;

namespace ContentServer;

/// <summary>Answers GET and HEAD for the files of the content folder, with single-range support.</summary>
internal sealed class FileResponder(ContentFolder folder)
{
    /// <summary>The file's response, or null when the path names no file inside the folder.</summary>
    public ServedContent? TryServe(string requestPath, StringValues rangeHeader)
    {
        if (!folder.TryResolve(requestPath, out var fullPath))
        {
            return null;
        }

        FileStream file;
        try
        {
            // No stream buffer: the sender already reads in large steps of its own.
            file = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete,
                bufferSize: 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException)
        {
            // Removed or locked between the check and the open: as good as absent.
            return null;
        }

        var range = ByteRange.Select(rangeHeader, file.Length, out var partial);
        return range is { } satisfiable
            ? ServedContent.FromFile(file, ContentTypes.ForFile(fullPath), satisfiable, partial)
            : ServedContent.RangeNotSatisfiable(file);
    }
}
