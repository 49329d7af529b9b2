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

        // Below this many bytes the byte loop is faster than the vector pass.
        private const int BlockedFrom = 64;

        // Least bytes of key stream XORed in one step of the blocked loop (rounded up to whole keys): a few steps of
        // the four-vector loop at the widest vectors, and small enough to be built on the stack for each pass, so
        // an open stream holds nothing but its key. The key stream stays in the first-level cache either way.
        private const int BlockTarget = 512;

        private readonly byte[] key;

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
        public void Apply(Span<byte> data, long logicalStart) =>
            Transform(ref MemoryMarshal.GetReference(data), ref MemoryMarshal.GetReference(data), data.Length, logicalStart);

        /// <summary>
        /// Writes <paramref name="source"/> XOR the key into <paramref name="destination"/> (at least as long), the
        /// first byte having the logical index <paramref name="logicalStart"/>: one pass instead of a copy and a pass.
        /// </summary>
        public void Apply(ReadOnlySpan<byte> source, Span<byte> destination, long logicalStart)
        {
            if (destination.Length < source.Length)
            {
                throw new ArgumentException("the destination is shorter than the source", nameof(destination));
            }

            Transform(ref MemoryMarshal.GetReference(source), ref MemoryMarshal.GetReference(destination), source.Length, logicalStart);
        }

        // Source and destination may be the same bytes (unscrambling in place); they never overlap otherwise.
        private void Transform(ref byte source, ref byte destination, int count, long logicalStart)
        {
            var length = key.Length;
            var k = (int)(logicalStart % length);

            // Short data goes byte by byte, through the key with its index wrapping.
            if (count < BlockedFrom)
            {
                for (var i = 0; i < count; i++)
                {
                    Unsafe.Add(ref destination, i) = (byte)(Unsafe.Add(ref source, i) ^ key[k]);
                    k = k + 1 == length ? 0 : k + 1;
                }

                return;
            }

            // The key repeated over a whole number of key lengths, and one key more: the block for a start at key
            // index k is the slice at k.
            var blockLength = (BlockTarget + length - 1) / length * length;
            Span<byte> stream = stackalloc byte[blockLength + length];
            RepeatKey(stream);

            // Longer data goes byte by byte up to a vector boundary of the destination: the vector stores after it
            // then never straddle two cache lines, which cost a fifth of the pass over a freshly read piece. That
            // stays within the key stream from k, so no index wraps around the key.
            var at = BytesToVectorBoundary(ref destination);
            for (var i = 0; i < at; i++)
            {
                Unsafe.Add(ref destination, i) = (byte)(Unsafe.Add(ref source, i) ^ stream[k + i]);
            }

            k = (k + at) % length;

            // Consecutive blocks of the data all start at key index k, so each block is one vector XOR.
            ref var block = ref stream[k];
            for (; at + blockLength <= count; at += blockLength)
            {
                Xor(ref Unsafe.Add(ref source, at), ref Unsafe.Add(ref destination, at), ref block, (nuint)blockLength);
            }

            Xor(ref Unsafe.Add(ref source, at), ref Unsafe.Add(ref destination, at), ref block, (nuint)(count - at));
        }

        // The address comes from the distance to a null reference, which needs no pinning; a collection that moves
        // the array meanwhile costs only speed.
        private static int BytesToVectorBoundary(ref byte destination)
        {
            var address = (nuint)Unsafe.ByteOffset(ref Unsafe.NullRef<byte>(), ref destination);
            var width = (nuint)Vector<byte>.Count;
            return (int)((width - address % width) % width);
        }

        private void RepeatKey(Span<byte> stream)
        {
            key.CopyTo(stream);
            for (var filled = key.Length; filled < stream.Length; filled *= 2)
            {
                stream[..Math.Min(filled, stream.Length - filled)].CopyTo(stream[filled..]);
            }
        }

        // The data and the key stream are walked by reference, four vectors a step: the reads through the streams
        // XOR every byte they return, and with slices (each checked) the loop ran at half the speed of the copy
        // that brought the bytes in.
        private static void Xor(ref byte source, ref byte destination, ref byte keyStream, nuint length)
        {
            var width = (nuint)Vector<byte>.Count;
            nuint i = 0;
            for (; i + 4 * width <= length; i += 4 * width)
            {
                var a = Vector.LoadUnsafe(ref source, i) ^ Vector.LoadUnsafe(ref keyStream, i);
                var b = Vector.LoadUnsafe(ref source, i + width) ^ Vector.LoadUnsafe(ref keyStream, i + width);
                var c = Vector.LoadUnsafe(ref source, i + 2 * width) ^ Vector.LoadUnsafe(ref keyStream, i + 2 * width);
                var d = Vector.LoadUnsafe(ref source, i + 3 * width) ^ Vector.LoadUnsafe(ref keyStream, i + 3 * width);
                a.StoreUnsafe(ref destination, i);
                b.StoreUnsafe(ref destination, i + width);
                c.StoreUnsafe(ref destination, i + 2 * width);
                d.StoreUnsafe(ref destination, i + 3 * width);
            }

            for (; i + width <= length; i += width)
            {
                (Vector.LoadUnsafe(ref source, i) ^ Vector.LoadUnsafe(ref keyStream, i)).StoreUnsafe(ref destination, i);
            }

            for (; i < length; i++)
            {
                Unsafe.Add(ref destination, i) = (byte)(Unsafe.Add(ref source, i) ^ Unsafe.Add(ref keyStream, i));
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
