namespace Orvane
{
    /// <summary>
    /// The key of the scrambled bundle layout: byte i of the data is stored XOR key[i mod L]. Each byte depends only
    /// on its own index, so any range can be unscrambled on its own, and scrambling and unscrambling are one step.
    /// </summary>
    internal static class ScrambleKey
    {
        /// <summary>Bytes before the key: the 4-byte data length and the 1-byte key length.</summary>
        public const int FixedHeaderSize = 5;

        /// <summary>XORs <paramref name="data"/>, whose first byte has the logical index <paramref name="logicalStart"/>.</summary>
        public static void Apply(byte[] key, Span<byte> data, long logicalStart)
        {
            var length = key.Length;
            var k = (int)(logicalStart % length);
            for (var i = 0; i < data.Length; i++)
            {
                data[i] ^= key[k];
                if (++k == length)
                {
                    k = 0;
                }
            }
        }

        /// <summary>
        /// Reads the header at the stream's position and checks it against the file: a key of at least one byte,
        /// and a data length that fits in what follows the key. Returns the key and the data length.
        /// </summary>
        public static byte[] ReadHeader(Stream file, long baseOffset, string path, out int dataLength)
        {
            Span<byte> fixedPart = stackalloc byte[FixedHeaderSize];
            if (file.ReadAtLeast(fixedPart, FixedHeaderSize, throwOnEndOfStream: false) < FixedHeaderSize)
            {
                throw Damaged(path, baseOffset, "the header is cut short");
            }

            dataLength = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(fixedPart);
            int keyLength = fixedPart[4];
            if (keyLength == 0)
            {
                throw Damaged(path, baseOffset, "the key is empty");
            }

            var dataStart = baseOffset + FixedHeaderSize + keyLength;
            if (dataLength < 0 || dataStart + dataLength > file.Length)
            {
                throw Damaged(path, baseOffset, $"{dataLength} data bytes do not fit in a file of {file.Length} bytes");
            }

            var key = new byte[keyLength];
            file.ReadExactly(key);
            return key;
        }

        private static InvalidDataException Damaged(string path, long baseOffset, string why) =>
            new($"scrambled bundle {path}@{baseOffset}: {why}");
    }
}
