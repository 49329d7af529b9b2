using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orvane
{
    /// <summary>
    /// The key of the scrambled bundle layout: byte i of the data is stored XOR key[i mod L]. Each byte depends only
    /// on its own index, so any range can be unscrambled on its own, and scrambling and unscrambling are one step.
    /// </summary>
    internal sealed class ScrambleKey
    {
        /// <summary>Bytes before the key: the 4-byte data length and the 1-byte key length.</summary>
        public const int FixedHeaderSize = 5;

        // Below this many bytes the plain loop is faster than a pass over the key stream.
        private const int BlockedFrom = 64;

        // Bytes of key stream XORed in one pass of the blocked loop (rounded up to whole keys).
        private const int BlockTarget = 4096;

        private readonly byte[] key;

        // The key repeated over a whole number of key lengths, and one key more: the block for a start at key index
        // k is the slice at k. Made once per key, as a reader of many small pieces would otherwise build it for each.
        private byte[]? keyStream;

        public ScrambleKey(byte[] key)
        {
            if (key.Length == 0)
            {
                throw new ArgumentException("a scramble key has at least one byte", nameof(key));
            }

            this.key = key;
        }

        /// <summary>The key's length in bytes.</summary>
        public int Length => key.Length;

        /// <summary>XORs <paramref name="data"/> with <paramref name="key"/>, its first byte having the logical index <paramref name="logicalStart"/>.</summary>
        public static void Apply(byte[] key, Span<byte> data, long logicalStart) => new ScrambleKey(key).Apply(data, logicalStart);

        /// <summary>XORs <paramref name="data"/>, whose first byte has the logical index <paramref name="logicalStart"/>.</summary>
        public void Apply(Span<byte> data, long logicalStart)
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

            // Consecutive blocks of the data all start at key index k, so each block is one vector XOR.
            var stream = keyStream ??= RepeatedKey();
            var block = stream.AsSpan(k, stream.Length - length);
            var at = 0;
            for (; at + block.Length <= data.Length; at += block.Length)
            {
                Xor(data.Slice(at, block.Length), block);
            }

            Xor(data[at..], block[..(data.Length - at)]);
        }

        private byte[] RepeatedKey()
        {
            var blockLength = (BlockTarget + key.Length - 1) / key.Length * key.Length;
            var repeated = new byte[blockLength + key.Length];
            key.CopyTo(repeated, 0);
            for (var filled = key.Length; filled < repeated.Length; filled *= 2)
            {
                repeated.AsSpan(0, Math.Min(filled, repeated.Length - filled)).CopyTo(repeated.AsSpan(filled));
            }

            return repeated;
        }

        // The data and the key stream are walked by reference, four vectors a step: the reads through the streams
        // XOR every byte they return, and with slices (each checked) the loop ran at half the speed of the copy
        // that brought the bytes in.
        private static void Xor(Span<byte> data, ReadOnlySpan<byte> keyStream)
        {
            ref var target = ref MemoryMarshal.GetReference(data);
            ref var stream = ref MemoryMarshal.GetReference(keyStream);
            var length = (nuint)data.Length;
            var width = (nuint)Vector<byte>.Count;
            nuint i = 0;
            for (; i + 4 * width <= length; i += 4 * width)
            {
                var a = Vector.LoadUnsafe(ref target, i) ^ Vector.LoadUnsafe(ref stream, i);
                var b = Vector.LoadUnsafe(ref target, i + width) ^ Vector.LoadUnsafe(ref stream, i + width);
                var c = Vector.LoadUnsafe(ref target, i + 2 * width) ^ Vector.LoadUnsafe(ref stream, i + 2 * width);
                var d = Vector.LoadUnsafe(ref target, i + 3 * width) ^ Vector.LoadUnsafe(ref stream, i + 3 * width);
                a.StoreUnsafe(ref target, i);
                b.StoreUnsafe(ref target, i + width);
                c.StoreUnsafe(ref target, i + 2 * width);
                d.StoreUnsafe(ref target, i + 3 * width);
            }

            for (; i + width <= length; i += width)
            {
                (Vector.LoadUnsafe(ref target, i) ^ Vector.LoadUnsafe(ref stream, i)).StoreUnsafe(ref target, i);
            }

            for (; i < length; i++)
            {
                Unsafe.Add(ref target, i) ^= Unsafe.Add(ref stream, i);
            }
        }

        /// <summary>
        /// Reads the header at the stream's position and checks it against the file: a key of at least one byte,
        /// and a data length that fits in what follows the key. Returns the key and the data length.
        /// </summary>
        public static ScrambleKey ReadHeader(Stream file, long baseOffset, string path, out int dataLength)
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
            return new ScrambleKey(key);
        }

        private static InvalidDataException Damaged(string path, long baseOffset, string why) =>
            new($"scrambled bundle {path}@{baseOffset}: {why}");
    }
}
