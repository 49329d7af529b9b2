using System.Buffers;
using System.Globalization;
using System.Text;

namespace Orvane
{
    /// <summary>
    /// Appends the logger's entries to the day's file in the log folder ("\r\n" kind "-" h ":" m ":" s ": " line,
    /// UTF-8 without a byte-order mark). The file is opened for each entry, so a file moved or deleted meanwhile is
    /// made anew, and the folder is made when it is missing. An entry is written from pooled buffers and the day's
    /// name is made once a day, so a line logged over and over costs no garbage beyond the file's handle.
    /// Callers hold one lock around it.
    /// </summary>
    internal sealed class DailyLogFile
    {
        private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

        private DateTime day;
        private string? path;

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

        private void Write(DateTime now, ReadOnlySpan<byte> entry)
        {
            var file = DayPath(now);
            Microsoft.Win32.SafeHandles.SafeFileHandle handle;
            try
            {
                handle = File.OpenHandle(file, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            }
            catch (DirectoryNotFoundException)
            {
                Directory.CreateDirectory(Folder);
                handle = File.OpenHandle(file, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            }

            using (handle)
            {
                RandomAccess.Write(handle, entry, RandomAccess.GetLength(handle));
            }
        }

        private string DayPath(DateTime now)
        {
            if (path == null || now.Date != day)
            {
                day = now.Date;
                path = Folder + QsDebuger.LogFileName(now);
            }

            return path;
        }
    }
}
