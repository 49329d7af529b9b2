using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace ContentServer;

/// <summary>The bytes of a file that one response carries: all of it, one range, or none (416).</summary>
internal readonly record struct ByteRange(long Start, long Length)
{
    /// <summary>
    /// Reads a Range header against a file of <paramref name="fileLength"/> bytes. Only a single
    /// "bytes" range is honoured; a malformed header or several ranges are ignored and the whole
    /// file is sent, which HTTP allows. Returns null when the one range asked for lies wholly
    /// outside the file, which must be answered with 416.
    /// </summary>
    public static ByteRange? Select(StringValues rangeHeader, long fileLength, out bool partial)
    {
        partial = false;
        var whole = new ByteRange(0, fileLength);
        if (StringValues.IsNullOrEmpty(rangeHeader)
            || !RangeHeaderValue.TryParse(rangeHeader.ToString(), out var parsed)
            || !string.Equals(parsed.Unit.Value, "bytes", StringComparison.OrdinalIgnoreCase)
            || parsed.Ranges.Count != 1)
        {
            return whole;
        }

        partial = true;
        var item = parsed.Ranges.Single();
        if (item.From is null)
        {
            // Suffix form "bytes=-N": the last N bytes.
            var suffix = item.To ?? 0;
            if (suffix == 0 || fileLength == 0)
            {
                return null;
            }

            var start = Math.Max(0, fileLength - suffix);
            return new ByteRange(start, fileLength - start);
        }

        var from = item.From.Value;
        if (from >= fileLength)
        {
            return null;
        }

        var last = Math.Min(item.To ?? fileLength - 1, fileLength - 1);
        return new ByteRange(from, last - from + 1);
    }

    public string ContentRange(long fileLength) =>
        FormattableString.Invariant($"bytes {Start}-{Start + Length - 1}/{fileLength}");

    public static string Unsatisfiable(long fileLength) =>
        FormattableString.Invariant($"bytes */{fileLength}");
}
