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

        // Below this many bytes the plain loop is faster than preparing a key block.
        private const int BlockedFrom = 64;

        // Bytes of key stream XORed in one pass of the blocked loop (rounded up to whole keys).
        private const int BlockTarget = 1024;

        /// <summary>XORs <paramref name="data"/>, whose first byte has the logical index <paramref name="logicalStart"/>.</summary>
        public static void Apply(byte[] key, Span<byte> data, long logicalStart)
        {
            var length = key.Length;
            var k = (int)(logicalStart % length);
            if (data.Length < BlockedFrom)
            {
                for (var i = 0; i < data.Length; i++)
                {
                    data[i] ^= key[k];
                    if (++k == length)
                    {
                        k = 0;
                    }
                }

                return;
            }

            // The key repeated from index k over a whole number of key lengths: consecutive blocks of the data
            // then all start at the same key index, and each block is one vector XOR.
            var blockLength = (BlockTarget + length - 1) / length * length;
            Span<byte> block = stackalloc byte[blockLength];
            key.AsSpan(k).CopyTo(block);
            key.AsSpan(0, k).CopyTo(block[(length - k)..]);
            for (var filled = length; filled < blockLength; filled *= 2)
            {
                block[..Math.Min(filled, blockLength - filled)].CopyTo(block[filled..]);
            }

            var at = 0;
            for (; at + blockLength <= data.Length; at += blockLength)
            {
                Xor(data.Slice(at, blockLength), block);
            }

            Xor(data[at..], block[..(data.Length - at)]);
        }

        private static void Xor(Span<byte> data, ReadOnlySpan<byte> keyStream)
        {
            var i = 0;
            var width = System.Numerics.Vector<byte>.Count;
            for (; i + width <= data.Length; i += width)
            {
                (new System.Numerics.Vector<byte>(data[i..]) ^ new System.Numerics.Vector<byte>(keyStream[i..])).CopyTo(data[i..]);
            }

            for (; i < data.Length; i++)
            {
                data[i] ^= keyStream[i];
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
