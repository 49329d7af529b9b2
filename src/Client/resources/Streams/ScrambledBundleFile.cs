using System.Buffers;
using System.Buffers.Binary;
using System.Security.Cryptography;
using Engine.Files;

namespace Orvane
{
    /// <summary>
    /// Writes a whole file in the scrambled bundle layout: 4-byte little-endian data length, 1-byte key length
    /// (10 to 19), the key (bytes 1 to 254), then the data XOR the key. The bundle downloader and the forced update
    /// store what they fetched this way. The caller's bytes are never scrambled in place, so a failed write never leaves
    /// scrambled bytes in a buffer that is still used as plain.
    /// </summary>
    public static class ScrambledBundleFile
    {
        public const int MinKeyLength = 10;
        public const int MaxKeyLengthExclusive = 20;
        public const int MinKeyByte = 1;
        public const int MaxKeyByteExclusive = 255;

        // Large enough that a write costs little per byte, small enough to stay in the processor's cache.
        private const int WritePieceBytes = 64 * 1024;

        /// <summary>A fresh key: its length and each byte drawn uniformly in their ranges.</summary>
        public static byte[] NewKey()
        {
            var key = new byte[RandomNumberGenerator.GetInt32(MinKeyLength, MaxKeyLengthExclusive)];
            for (var i = 0; i < key.Length; i++)
            {
                key[i] = (byte)RandomNumberGenerator.GetInt32(MinKeyByte, MaxKeyByteExclusive);
            }

            return key;
        }

        /// <summary>
        /// Writes the data under a new key, making the folder. The file is replaced whole (written aside, then
        /// renamed over the old one), so a failed write leaves the previous copy in place rather than no file.
        /// </summary>
        /// <remarks>With <c>flushToDisk</c> false the flush is the caller's, as for <see cref="AtomicFile.WriteAllBytes"/>.</remarks>
        public static void Write(string path, ReadOnlySpan<byte> data, bool flushToDisk = true)
        {
            var key = NewKey();
            var scramble = new ScrambleKey(key);
            var headerLength = ScrambleKey.FixedHeaderSize + key.Length;

            // The data is scrambled a piece at a time in a buffer of our own: the caller's bytes stay plain, and no
            // copy of the whole file is made. The first piece carries the header.
            var piece = ArrayPool<byte>.Shared.Rent(Math.Min(headerLength + data.Length, WritePieceBytes));
            try
            {
                using var replacement = FileReplacement.Begin(path);
                BinaryPrimitives.WriteInt32LittleEndian(piece, data.Length);
                piece[4] = (byte)key.Length;
                key.CopyTo(piece.AsSpan(ScrambleKey.FixedHeaderSize));
                var filled = headerLength;
                var done = 0;
                do
                {
                    var count = Math.Min(data.Length - done, piece.Length - filled);
                    var body = piece.AsSpan(filled, count);
                    scramble.Apply(data.Slice(done, count), body, done);
                    replacement.Stream.Write(piece, 0, filled + count);
                    done += count;
                    filled = 0;
                }
                while (done < data.Length);

                replacement.Commit(flushToDisk);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(piece);
            }
        }
    }
}
