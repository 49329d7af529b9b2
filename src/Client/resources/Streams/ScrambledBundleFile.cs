using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Orvane
{
    /// <summary>
    /// Writes a whole file in the scrambled bundle layout: 4-byte little-endian data length, 1-byte key length
    /// (10 to 19), the key (bytes 1 to 254), then the data XOR the key. The bundle downloader and the forced update
    /// store what they fetched this way. The caller's bytes are scrambled in a copy, so a failed write never leaves
    /// scrambled bytes in a buffer that is still used as plain.
    /// </summary>
    public static class ScrambledBundleFile
    {
        public const int MinKeyLength = 10;
        public const int MaxKeyLengthExclusive = 20;
        public const int MinKeyByte = 1;
        public const int MaxKeyByteExclusive = 255;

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

        /// <summary>Deletes an old file, makes the folder, and writes the data under a new key.</summary>
        public static void Write(string path, ReadOnlySpan<byte> data)
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }

            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            var key = NewKey();
            var scrambled = data.ToArray();
            ScrambleKey.Apply(key, scrambled, 0);
            Span<byte> header = stackalloc byte[ScrambleKey.FixedHeaderSize];
            BinaryPrimitives.WriteInt32LittleEndian(header, scrambled.Length);
            header[4] = (byte)key.Length;
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
            file.Write(header);
            file.Write(key);
            file.Write(scrambled);
            file.Flush(flushToDisk: true);
        }
    }
}
