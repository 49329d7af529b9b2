using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace ContentBuilder.Sources;

/// <summary>
/// Builds the client's byte-buffer records: big-endian integers, one-byte booleans, strings as a 16-bit byte count
/// followed by UTF-8. A string longer than the count can say is refused rather than written cut.
/// </summary>
public sealed class BigEndianWriter
{
    // A growing array rather than a memory stream: nothing to dispose, and the writer is dropped after one use.
    private readonly ArrayBufferWriter<byte> output = new();

    public int Length => output.WrittenCount;

    public BigEndianWriter Int(int value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(bytes, value);
        output.Write(bytes);
        return this;
    }

    public BigEndianWriter Long(long value)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteInt64BigEndian(bytes, value);
        output.Write(bytes);
        return this;
    }

    public BigEndianWriter Short(short value)
    {
        Span<byte> bytes = stackalloc byte[2];
        BinaryPrimitives.WriteInt16BigEndian(bytes, value);
        output.Write(bytes);
        return this;
    }

    public BigEndianWriter Byte(byte value)
    {
        output.Write([value]);
        return this;
    }

    public BigEndianWriter Bool(bool value) => Byte(value ? (byte)1 : (byte)0);

    public BigEndianWriter Raw(ReadOnlySpan<byte> bytes)
    {
        output.Write(bytes);
        return this;
    }

    public BigEndianWriter String(string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        if (bytes.Length > short.MaxValue)
        {
            throw new ArgumentException($"a string of {bytes.Length} bytes does not fit a 16-bit count", nameof(value));
        }

        Short((short)bytes.Length);
        return Raw(bytes);
    }

    /// <summary>A count of items as a 16-bit number, refused when it does not fit.</summary>
    public BigEndianWriter ShortCount(int count)
    {
        if (count < 0 || count > short.MaxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "does not fit a 16-bit count");
        }

        return Short((short)count);
    }

    public byte[] ToArray() => output.WrittenSpan.ToArray();
}
