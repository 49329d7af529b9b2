using System.Buffers;
using System.Globalization;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Orvane
{
    /// <summary>
    /// Appends the logger's entries to the day's file in the log folder ("\r\n" kind "-" h ":" m ":" s ": " line,
    /// UTF-8 without a byte-order mark). The day's file stays open from one entry to the next, and each entry goes
    /// straight to it, unbuffered, so the file holds every line as soon as it is logged. Before each entry the path is
    /// checked to still name the open file: a file deleted, moved or replaced meanwhile, or a new day, makes the
    /// writer open the day's file anew (made when missing, the folder too). An entry is written from pooled
    /// buffers and the day's name is made once a day, so a line logged over and over costs no garbage.
    /// Callers hold one lock around it.
    /// </summary>
    internal sealed class DailyLogFile : IDisposable
    {
        private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

        private DateTime day;
        private string? path;
        private SafeFileHandle? open;

        public DailyLogFile(string folder) => Folder = folder;

        /// <summary>The log folder, its path ending in a separator.</summary>
        public string Folder { get; }

        /// <summary>Appends one entry; I/O failures reach the caller.</summary>
        public void Append(string kind, DateTime now, string line)
        {
            var chars = ArrayPool<char>.Shared.Rent(kind.Length + line.Length + 16);
            byte[]? bytes = null;
            try
            {
                var length = Compose(chars, kind, now, line);
                bytes = ArrayPool<byte>.Shared.Rent(Utf8.GetMaxByteCount(length));
                var count = Utf8.GetBytes(chars, 0, length, bytes, 0);
                Write(now, bytes.AsSpan(0, count));
            }
            finally
            {
                ArrayPool<char>.Shared.Return(chars);
                if (bytes != null)
                {
                    ArrayPool<byte>.Shared.Return(bytes);
                }
            }
        }

        private static int Compose(Span<char> into, string kind, DateTime now, string line)
        {
            var at = 0;
            Put(into, ref at, "\r\n");
            Put(into, ref at, kind);
            into[at++] = '-';
            Number(into, ref at, now.Hour);
            into[at++] = ':';
            Number(into, ref at, now.Minute);
            into[at++] = ':';
            Number(into, ref at, now.Second);
            Put(into, ref at, ": ");
            Put(into, ref at, line);
            return at;
        }

        private static void Put(Span<char> into, ref int at, ReadOnlySpan<char> text)
        {
            text.CopyTo(into[at..]);
            at += text.Length;
        }

        private static void Number(Span<char> into, ref int at, int value)
        {
            value.TryFormat(into[at..], out var written, provider: CultureInfo.InvariantCulture);
            at += written;
        }

        /// <summary>Closes the open file; the next entry opens the day's file again.</summary>
        public void Dispose()
        {
            open?.Dispose();
            open = null;
        }

        private void Write(DateTime now, ReadOnlySpan<byte> entry)
        {
            var file = DayPath(now);
            try
            {
                var handle = OpenFor(file);
                RandomAccess.Write(handle, entry, RandomAccess.GetLength(handle));
            }
            catch
            {
                // Whatever failed, the next entry starts from the path again rather than from a handle in doubt.
                Dispose();
                throw;
            }
        }

        /// <summary>The open handle when <paramref name="file"/> still names it, else the file opened anew.</summary>
        private SafeFileHandle OpenFor(string file)
        {
            // The path names the open file when both tell the same last write: a deleted or moved file leaves the
            // path with none, and another file written in its place has its own, unless it was written within the
            // same tick of the file system's clock as this writer's last entry. A needless reopen is harmless.
            if (open != null && File.GetLastWriteTimeUtc(file) == File.GetLastWriteTimeUtc(open))
            {
                return open;
            }

            Dispose();
            try
            {
                open = File.OpenHandle(file, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            }
            catch (DirectoryNotFoundException)
            {
                Directory.CreateDirectory(Folder);
                open = File.OpenHandle(file, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            }

            return open;
        }

        private string DayPath(DateTime now)
        {
            if (path == null || now.Date != day)
            {
                // A new day's entries go to a file of their own.
                Dispose();
                day = now.Date;
                path = Folder + QsDebuger.LogFileName(now);
            }

            return path;
        }
    }
}
