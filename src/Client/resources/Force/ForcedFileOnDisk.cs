using Engine.Json;

namespace Orvane
{
    /// <summary>
    /// Whether a file that a forced-update record names is really there as recorded. Records never outrank the
    /// disk: a file cut short or deleted after it was recorded must be fetched again, not trusted for ever. The
    /// check is cheap (a length, and for a scrambled bundle its 5-byte header), so it runs whenever records are
    /// read. The game-logic module is code that runs, so its bytes are held to the recorded MD5 as well.
    /// </summary>
    public static class ForcedFileOnDisk
    {
        /// <summary>
        /// True when the force-folder file of <paramref name="fullName"/> is whole (<see cref="DataLength"/>) and,
        /// when <paramref name="expectedSize"/> is given, holds that many data bytes.
        /// </summary>
        public static bool IsWhole(string fullName, long? expectedSize) =>
            DataLength(fullName) is { } length && (expectedSize == null || length == expectedSize);

        /// <summary>Whether the file is the game-logic module, whose whole bytes must match its record.</summary>
        public static bool IsCode(string fullName) => fullName == QsPathUtil.DllScriptBundleName;

        /// <summary>
        /// True when the force-folder file of <paramref name="fullName"/>, as stored, has the MD5
        /// <paramref name="md5"/> (a file stored as it came, such as the module); false when it is missing,
        /// unreadable or different, or when there is no MD5 to hold it to.
        /// </summary>
        public static bool HoldsBytesOf(string fullName, string? md5)
        {
            if (string.IsNullOrEmpty(md5) || !ResourceNames.IsPlainRelative(fullName))
            {
                return false;
            }

            try
            {
                using var stream = new FileStream(PathOf(fullName), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                return Convert.ToHexString(System.Security.Cryptography.MD5.HashData(stream)) == md5;
            }
            catch (Exception unreadable) when (unreadable is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }

        /// <summary>
        /// The data bytes the force-folder file of <paramref name="fullName"/> holds: a bundle (".9") whose
        /// header's data length fills the file exactly, any other file at its length; none when the file is
        /// missing or a bundle is cut short or padded.
        /// </summary>
        public static long? DataLength(string fullName)
        {
            if (!ResourceNames.IsPlainRelative(fullName))
            {
                return null;
            }

            var path = PathOf(fullName);
            var file = new FileInfo(path);
            if (!file.Exists)
            {
                return null;
            }

            return fullName.EndsWith(QsPathUtil.abSuffix, StringComparison.Ordinal) ? ScrambledDataLength(path, file.Length) : file.Length;
        }

        /// <summary>
        /// The force-folder file of a record's full name, which already carries its language folder: joined as
        /// it stands (".9" added to a name without "."), as the forced update wrote it, never moved into the
        /// current language's folder.
        /// </summary>
        public static string PathOf(string fullName) => QsPathUtil.abforcepath + BundleKeys.WithSuffix(fullName);

        /// <summary>The size a record gives, or none for a record written before sizes were recorded.</summary>
        public static long? RecordedSize(JNode record) => record["size"].IsInteger ? record["size"].AsLong : null;

        /// <summary>The data length of a scrambled file whose header and key fill it exactly, else none.</summary>
        private static long? ScrambledDataLength(string path, long fileLength)
        {
            try
            {
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
                Span<byte> header = stackalloc byte[ScrambleKey.FixedHeaderSize];
                if (stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length)
                {
                    return null;
                }

                long dataLength = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(header);
                int keyLength = header[4];
                return keyLength > 0 && dataLength >= 0 && ScrambleKey.FixedHeaderSize + keyLength + dataLength == fileLength ? dataLength : null;
            }
            catch (Exception unreadable) when (unreadable is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
    }
}
