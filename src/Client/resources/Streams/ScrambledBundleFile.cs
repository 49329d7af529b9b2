using System.Buffers.Binary;
using System.Security.Cryptography;
using Engine.Files;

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

        /// <summary>
        /// Writes the data under a new key, making the folder. The file is replaced whole (written aside, then
        /// renamed over the old one), so a failed write leaves the previous copy in place rather than no file.
        /// </summary>
        public static void Write(string path, ReadOnlySpan<byte> data)
        {
            var key = NewKey();
            var file = new byte[ScrambleKey.FixedHeaderSize + key.Length + data.Length];
            BinaryPrimitives.WriteInt32LittleEndian(file, data.Length);
            file[4] = (byte)key.Length;
            key.CopyTo(file.AsSpan(ScrambleKey.FixedHeaderSize));
            var body = file.AsSpan(ScrambleKey.FixedHeaderSize + key.Length);
            data.CopyTo(body);
            ScrambleKey.Apply(key, body, 0);
            AtomicFile.WriteAllBytes(path, file);
        }
    }
}
