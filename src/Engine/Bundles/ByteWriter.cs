/*
 * Appends values to one growing buffer, from which ToArray takes the finished bytes. No types or
 * field names are stored, so a reader must ask for the same values in the same order. BundleWriter
 * builds the bundle's table and its structured payloads this way.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Engine.Bundles;

/// <summary>Writes the little-endian values that <see cref="ByteReader"/> reads.</summary>
internal sealed class ByteWriter
{
    // A growing array rather than a memory stream: nothing to dispose, and the writer is dropped after one use.
    private readonly ArrayBufferWriter<byte> written = new();

    /// <summary>
    /// BundleWriter.ToBytes reads this after the bundle name and asset count, as the base of the
    /// table size.
    /// </summary>
    public int Length => written.WrittenCount;

    public void WriteByte(byte value) => written.Write([value]);

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteUInt16(ushort value)
    {
        Span<byte> buffer = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(buffer, value);
        written.Write(buffer);
    }

    public void WriteInt32(int value)
    {
        Span<byte> buffer = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(buffer, value);
        written.Write(buffer);
    }

    public void WriteUInt32(uint value)
    {
        Span<byte> buffer = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(buffer, value);
        written.Write(buffer);
    }

    public void WriteSingle(float value)
    {
        Span<byte> buffer = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(buffer, value);
        written.Write(buffer);
    }

    public void WriteString(string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        // The limit counts UTF-8 bytes, not characters, and is checked before anything is written;
        // "é" is stored as 02 00 C3 A9.
        if (bytes.Length > ushort.MaxValue)
        {
            throw new ArgumentException($"a stored string holds at most {ushort.MaxValue} bytes", nameof(value));
        }

        WriteUInt16((ushort)bytes.Length);
        written.Write(bytes);
    }

    public void WriteShortCount(int count)
    {
        if (count > ushort.MaxValue)
        {
            throw new ArgumentException($"at most {ushort.MaxValue} items", nameof(count));
        }

        WriteUInt16((ushort)count);
    }

    /// <summary>
    /// The 32-bit count lets a block exceed the 65,535 bytes a string may hold.
    /// </summary>
    public void WriteBlock(ReadOnlySpan<byte> bytes)
    {
        WriteUInt32((uint)bytes.Length);
        written.Write(bytes);
    }

    /// <summary>
    /// No count is written, so the reader must learn the length elsewhere.
    /// </summary>
    public void WriteBytes(ReadOnlySpan<byte> bytes) => written.Write(bytes);

    /// <summary>
    /// Returns a copy, which later writes leave unchanged.
    /// </summary>
    public byte[] ToArray() => written.WrittenSpan.ToArray();
}
