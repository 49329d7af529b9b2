using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Orvane
{
    /// <summary>
    /// Reads and writes big-endian values at a caller-held position in a byte array; every call advances the position.
    /// Writers store a value only when all of its bytes fit and advance by its size either way, so a pass over a
    /// too-small (say empty) array measures the bytes a record needs and a second pass over an array of that size
    /// writes it. Readers check the bytes left before they touch the buffer or allocate, and throw
    /// <see cref="XBufferOutOfIndexException"/> without moving the position when a value is not all there.
    /// </summary>
    public static class XBuffer
    {
        public static readonly int intSize = IntBytes;
        public static readonly int shortSize = ShortBytes;
        public static readonly int longSize = LongBytes;
        public static readonly int floatSize = FloatBytes;
        public static readonly int doubleSize = DoubleBytes;
        public static readonly int byteSize = ByteBytes;
        public static readonly int sbyteSize = ByteBytes;
        public static readonly int boolSize = ByteBytes;

        private const int IntBytes = 4;
        private const int ShortBytes = 2;
        private const int LongBytes = 8;
        private const int FloatBytes = 4;
        private const int DoubleBytes = 8;
        private const int ByteBytes = 1;

        // The byte count of a string is read back as a signed 16-bit number.
        private const int MaxStringBytes = short.MaxValue;

        // The longest string whose UTF-8 form cannot pass the limit whatever its characters (at most three bytes each,
        // one more character's worth for a dangling surrogate).
        private const int MaxUtf8BytesPerChar = 3;
        private const int MaxOnePassChars = MaxStringBytes / MaxUtf8BytesPerChar - 1;

        public static void WriteInt(int value, byte[] buffer, ref int offset)
        {
            if (Fits(buffer, offset, IntBytes))
            {
                BinaryPrimitives.WriteInt32BigEndian(Place(buffer, offset, IntBytes), value);
            }

            offset += IntBytes;
        }

        public static void WriteShort(short value, byte[] buffer, ref int offset)
        {
            if (Fits(buffer, offset, ShortBytes))
            {
                BinaryPrimitives.WriteInt16BigEndian(Place(buffer, offset, ShortBytes), value);
            }

            offset += ShortBytes;
        }

        public static void WriteLong(long value, byte[] buffer, ref int offset)
        {
            if (Fits(buffer, offset, LongBytes))
            {
                BinaryPrimitives.WriteInt64BigEndian(Place(buffer, offset, LongBytes), value);
            }

            offset += LongBytes;
        }

        public static void WriteFloat(float value, byte[] buffer, ref int offset)
        {
            if (Fits(buffer, offset, FloatBytes))
            {
                BinaryPrimitives.WriteSingleBigEndian(Place(buffer, offset, FloatBytes), value);
            }

            offset += FloatBytes;
        }

        public static void WriteDouble(double value, byte[] buffer, ref int offset)
        {
            if (Fits(buffer, offset, DoubleBytes))
            {
                BinaryPrimitives.WriteDoubleBigEndian(Place(buffer, offset, DoubleBytes), value);
            }

            offset += DoubleBytes;
        }

        public static void WriteByte(byte value, byte[] buffer, ref int offset)
        {
            if (Fits(buffer, offset, ByteBytes))
            {
                buffer[offset] = value;
            }

            offset += ByteBytes;
        }

        public static void WriteSByte(sbyte value, byte[] buffer, ref int offset) =>
            WriteByte(unchecked((byte)value), buffer, ref offset);

        public static void WriteBool(bool value, byte[] buffer, ref int offset) =>
            WriteByte(value ? (byte)1 : (byte)0, buffer, ref offset);

        /// <summary>Writes a 32-bit length and the bytes; a missing array is written as length 0.</summary>
        public static void WriteBytes(byte[]? value, byte[] buffer, ref int offset)
        {
            if (value is null)
            {
                WriteInt(0, buffer, ref offset);
                return;
            }

            if (Fits(buffer, offset, IntBytes + value.Length))
            {
                BinaryPrimitives.WriteInt32BigEndian(buffer.AsSpan(offset), value.Length);
                value.CopyTo(buffer, offset + IntBytes);
            }

            offset += IntBytes + value.Length;
        }

        /// <summary>
        /// Writes a 16-bit byte count and the UTF-8 bytes; a missing string is written as the empty one.
        /// A string of more than 32767 UTF-8 bytes cannot be read back and is refused with an
        /// <see cref="ArgumentException"/>, in a size pass too.
        /// </summary>
        public static void WriteString(string? value, byte[] buffer, ref int offset)
        {
            value ??= string.Empty;

            // A string that cannot reach the limit and surely fits is encoded straight into the buffer, in one pass;
            // the rest are counted first, so that nothing is stored of a string that is refused or does not fit.
            if (value.Length <= MaxOnePassChars && Fits(buffer, offset, ShortBytes + MaxUtf8BytesPerChar * (value.Length + 1)))
            {
                var written = Encoding.UTF8.GetBytes(value, buffer.AsSpan(offset + ShortBytes));
                BinaryPrimitives.WriteInt16BigEndian(Place(buffer, offset, ShortBytes), (short)written);
                offset += ShortBytes + written;
                return;
            }

            var count = Encoding.UTF8.GetByteCount(value);
            if (count > MaxStringBytes)
            {
                throw new ArgumentException(
                    $"A string of {count} UTF-8 bytes is longer than the {MaxStringBytes} bytes the buffer format holds.",
                    nameof(value));
            }

            if (Fits(buffer, offset, ShortBytes + count))
            {
                BinaryPrimitives.WriteInt16BigEndian(buffer.AsSpan(offset), (short)count);
                Encoding.UTF8.GetBytes(value, buffer.AsSpan(offset + ShortBytes, count));
            }

            offset += ShortBytes + count;
        }

        public static int ReadInt(byte[] buffer, ref int offset)
        {
            var value = BinaryPrimitives.ReadInt32BigEndian(Take(buffer, offset, IntBytes));
            offset += IntBytes;
            return value;
        }

        public static short ReadShort(byte[] buffer, ref int offset)
        {
            var value = BinaryPrimitives.ReadInt16BigEndian(Take(buffer, offset, ShortBytes));
            offset += ShortBytes;
            return value;
        }

        public static long ReadLong(byte[] buffer, ref int offset)
        {
            var value = BinaryPrimitives.ReadInt64BigEndian(Take(buffer, offset, LongBytes));
            offset += LongBytes;
            return value;
        }

        public static float ReadFloat(byte[] buffer, ref int offset)
        {
            var value = BinaryPrimitives.ReadSingleBigEndian(Take(buffer, offset, FloatBytes));
            offset += FloatBytes;
            return value;
        }

        public static double ReadDouble(byte[] buffer, ref int offset)
        {
            var value = BinaryPrimitives.ReadDoubleBigEndian(Take(buffer, offset, DoubleBytes));
            offset += DoubleBytes;
            return value;
        }

        public static byte ReadByte(byte[] buffer, ref int offset)
        {
            var value = Take(buffer, offset, ByteBytes)[0];
            offset += ByteBytes;
            return value;
        }

        public static sbyte ReadSByte(byte[] buffer, ref int offset) => unchecked((sbyte)ReadByte(buffer, ref offset));

        /// <summary>Any non-zero byte reads as true.</summary>
        public static bool ReadBool(byte[] buffer, ref int offset) => ReadByte(buffer, ref offset) != 0;

        public static byte[] ReadBytes(byte[] buffer, ref int offset)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(Take(buffer, offset, IntBytes));
            var bytes = Take(buffer, offset + IntBytes, CheckedLength(length, offset)).ToArray();
            offset += IntBytes + length;
            return bytes;
        }

        public static string ReadString(byte[] buffer, ref int offset)
        {
            var count = BinaryPrimitives.ReadInt16BigEndian(Take(buffer, offset, ShortBytes));
            var text = count == 0
                ? string.Empty
                : Encoding.UTF8.GetString(Take(buffer, offset + ShortBytes, CheckedLength(count, offset)));
            offset += ShortBytes + count;
            return text;
        }

        // A size below 0 is a record length that overflowed: it never fits.
        // Compared unsigned: a negative offset or size reads as a huge one, so two comparisons cover all four cases.
        private static bool Fits(byte[] buffer, int offset, int size) =>
            (uint)offset <= (uint)buffer.Length && (uint)size <= (uint)(buffer.Length - offset);

        // The bytes at offset, once Fits has said they are all there: the span is made without checking the bounds
        // again, which the writers would otherwise pay twice more per value.
        private static Span<byte> Place(byte[] buffer, int offset, int size) =>
            MemoryMarshal.CreateSpan(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), offset), size);

        // The bytes at offset, checked once: the span is made without the constructor's own second check, and the
        // throw helper is one the compiler sees never returns, so the check's failure path stays out of the read's code
        // (a helper it must call and come back from makes it keep a caller's running values on the stack).
        private static ReadOnlySpan<byte> Take(byte[] buffer, int offset, int size)
        {
            if (!Fits(buffer, offset, size))
            {
                ThrowPastEnd(buffer, offset, size);
            }

            return Place(buffer, offset, size);
        }

        private static int CheckedLength(int length, int offset)
        {
            if (length < 0)
            {
                ThrowNegativeLength(length, offset);
            }

            return length;
        }

        // Not marked against inlining: a method whose body only throws is one the compiler recognises as never
        // returning, and it then keeps the call in a cold block of its own.
        [DoesNotReturn]
        private static void ThrowPastEnd(byte[] buffer, int offset, int size) =>
            throw new XBufferOutOfIndexException(
                $"Reading {size} bytes at offset {offset} passes the end of a {buffer.Length}-byte buffer.");

        [DoesNotReturn]
        private static void ThrowNegativeLength(int length, int offset) =>
            throw new XBufferOutOfIndexException($"The length {length} at offset {offset} is negative: the data is corrupt.");
    }
}
