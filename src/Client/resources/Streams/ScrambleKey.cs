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

        // Below this many bytes (and two vectors, the vector pass's least) the byte loop is faster than the vector pass.
        private const int BlockedFrom = 64;

        // Vectors XORed in one step of the vector loop.
        private const int StepVectors = 4;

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
            var width = Vector<byte>.Count;

            // Short data goes byte by byte, through the key with its index wrapping.
            if (count < Math.Max(BlockedFrom, 2 * width))
            {
                for (var i = 0; i < count; i++)
                {
                    Unsafe.Add(ref destination, i) = (byte)(Unsafe.Add(ref source, i) ^ key[k]);
                    k = k + 1 == length ? 0 : k + 1;
                }

                return;
            }

            // The key stream holds the key from index k on, repeated: byte x of the stream is the key byte of data
            // byte x. Its period is a whole number of keys and of vectors, so one vector loop runs over the data
            // from its first vector boundary with the stream's index wrapping by the period, and every store of it
            // and every load from the stream on a vector boundary: the stream is placed on the stack so that its
            // byte at that first boundary is on one too. (Blocks of whole keys only, each XORed on its own, put
            // most blocks' stores across cache lines and ended each block with a byte loop, 40% more for the pass
            // after a 64 KiB read; key loads across cache lines cost a sixth more.) One step more lets a step
            // read past the period's end. For the writer's keys (10 to 19 bytes) at most 19 * 32 + 128 bytes; for
            // the longest key a header can name, 8 KiB; built for each pass, so an open stream holds only its key.
            var at = BytesToVectorBoundary(ref destination);
            var period = length / CommonFactorWithWidth(length) * width;
            var streamLength = period + StepVectors * width;
            Span<byte> room = stackalloc byte[streamLength + width - 1];
            var placed = (BytesToVectorBoundary(ref MemoryMarshal.GetReference(room)) + width - at) % width;
            var stream = room.Slice(placed, streamLength);
            RepeatKey(stream, k);

            Xor(ref source, ref destination, (nuint)count, (nuint)at, ref MemoryMarshal.GetReference(stream), (nuint)period);
        }

        // The vector's width is a power of two, so the greatest common divisor is the key length's largest power
        // of two up to the width (a division loop cost a sixth of a 64-byte pass).
        private static int CommonFactorWithWidth(int length) =>
            1 << Math.Min(BitOperations.TrailingZeroCount(length), BitOperations.TrailingZeroCount(Vector<byte>.Count));

        private static int BytesToVectorBoundary(ref byte destination)
        {
            // The address comes from the distance to a null reference, which needs no pinning; a collection that
            // moves an array meanwhile costs only speed (the stack does not move).
            var address = (nuint)Unsafe.ByteOffset(ref Unsafe.NullRef<byte>(), ref destination);
            var width = (nuint)Vector<byte>.Count;
            return (int)((width - address % width) % width);
        }

        // The key from index k on, repeated over the stream. (Copying on a vector at a time from one key length
        // back, once a vector was filled, took longer: each load waited for the stores just made.)
        private void RepeatKey(Span<byte> stream, int k)
        {
            key.AsSpan(k).CopyTo(stream);
            key.AsSpan(0, k).CopyTo(stream[(key.Length - k)..]);
            for (var filled = key.Length; filled < stream.Length; filled *= 2)
            {
                stream[..Math.Min(filled, stream.Length - filled)].CopyTo(stream[filled..]);
            }
        }

        // The data and the key stream are walked by reference, four vectors a step: the reads through the streams
        // XOR every byte they return, and with slices (each checked) the loop ran at half the speed of the copy
        // that brought the bytes in. The bytes before the first vector boundary and after the last whole vector
        // are each one vector across a boundary, computed before the loops change anything and stored after them
        // (the same values the loops stored where they overlap); a byte loop for them cost a fifth of a 64-byte
        // pass. Byte x of the data has its key byte at x modulo the period in the stream.
        private static void Xor(ref byte source, ref byte destination, nuint length, nuint at, ref byte keyStream, nuint period)
        {
            var width = (nuint)Vector<byte>.Count;
            var step = StepVectors * width;
            var advance = step % period;
            var stepsEnd = at + (length - at) / step * step;
            var lastAt = length - width;
            var first = Vector.LoadUnsafe(ref source) ^ Vector.LoadUnsafe(ref keyStream);
            var last = Vector.LoadUnsafe(ref source, lastAt) ^ Vector.LoadUnsafe(ref keyStream, lastAt % period);

            var i = at;
            var j = at;
            for (; i != stepsEnd; i += step)
            {
                var a = Vector.LoadUnsafe(ref source, i) ^ Vector.LoadUnsafe(ref keyStream, j);
                var b = Vector.LoadUnsafe(ref source, i + width) ^ Vector.LoadUnsafe(ref keyStream, j + width);
                var c = Vector.LoadUnsafe(ref source, i + 2 * width) ^ Vector.LoadUnsafe(ref keyStream, j + 2 * width);
                var d = Vector.LoadUnsafe(ref source, i + 3 * width) ^ Vector.LoadUnsafe(ref keyStream, j + 3 * width);
                a.StoreUnsafe(ref destination, i);
                b.StoreUnsafe(ref destination, i + width);
                c.StoreUnsafe(ref destination, i + 2 * width);
                d.StoreUnsafe(ref destination, i + 3 * width);
                j += advance;
                j = j >= period ? j - period : j;
            }

            // Less than a step is left: the stream holds a step past j, so it reads on without wrapping.
            for (; i + width <= length; i += width, j += width)
            {
                (Vector.LoadUnsafe(ref source, i) ^ Vector.LoadUnsafe(ref keyStream, j)).StoreUnsafe(ref destination, i);
            }

            last.StoreUnsafe(ref destination, lastAt);
            first.StoreUnsafe(ref destination);
        }

        /// <summary>
        /// Reads the header at the stream's position and checks it against the file: a key of at least one byte,
        /// and a data length that fits in what follows the key. Returns the key and the data length; the stream's
        /// position is then anywhere past the key.
        /// </summary>
        public static ScrambleKey ReadHeader(Stream file, long baseOffset, string path, out int dataLength)
        {
            // One read for the fixed part and the longest key a header can name: an open costs one read of the
            // file instead of two (an open of a file of its own took 12.1 us with two, 10.7 us with one, against
            // 8.2 us for a plain file stream).
            Span<byte> header = stackalloc byte[FixedHeaderSize + byte.MaxValue];
            var read = file.ReadAtLeast(header, FixedHeaderSize, throwOnEndOfStream: false);
            if (read < FixedHeaderSize)
            {
                throw Damaged(path, baseOffset, "the header is cut short");
            }

            dataLength = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(header);
            int keyLength = header[4];
            if (keyLength == 0)
            {
                throw Damaged(path, baseOffset, "the key is empty");
            }

            var dataStart = baseOffset + FixedHeaderSize + keyLength;
            if (dataLength < 0 || dataStart + dataLength > file.Length)
            {
                throw Damaged(path, baseOffset, $"{dataLength} data bytes do not fit in a file of {file.Length} bytes");
            }

            var keyPart = header[FixedHeaderSize..(FixedHeaderSize + keyLength)];
            if (read < FixedHeaderSize + keyLength)
            {
                file.ReadExactly(keyPart[(read - FixedHeaderSize)..]);
            }

            return new ScrambleKey(keyPart.ToArray());
        }

        private static InvalidDataException Damaged(string path, long baseOffset, string why) =>
            new($"scrambled bundle {path}@{baseOffset}: {why}");
    }
}
