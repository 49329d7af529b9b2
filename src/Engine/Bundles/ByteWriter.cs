using System.Buffers.Binary;
using System.Text;

namespace Engine.Bundles;

/// <summary>Writes the little-endian values that <see cref="ByteReader"/> reads.</summary>
internal sealed class ByteWriter
{
    private readonly MemoryStream stream = new();

    public int Length => (int)stream.Length;

    public void WriteByte(byte value) => stream.WriteByte(value);

    public void WriteBool(bool value) => stream.WriteByte(value ? (byte)1 : (byte)0);

    public void WriteUInt16(ushort value)
    {
        Span<byte> buffer = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(buffer, value);
        stream.Write(buffer);
    }

    public void WriteInt32(int value)
    {
        Span<byte> buffer = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(buffer, value);
        stream.Write(buffer);
    }

    public void WriteUInt32(uint value)
    {
        Span<byte> buffer = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(buffer, value);
        stream.Write(buffer);
    }

    public void WriteSingle(float value)
    {
        Span<byte> buffer = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(buffer, value);
        stream.Write(buffer);
    }

    public void WriteString(string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        if (bytes.Length > ushort.MaxValue)
        {
            throw new ArgumentException($"a stored string holds at most {ushort.MaxValue} bytes", nameof(value));
        }

        WriteUInt16((ushort)bytes.Length);
        stream.Write(bytes);
    }

    public void WriteShortCount(int count)
    {
        if (count > ushort.MaxValue)
        {
            throw new ArgumentException($"at most {ushort.MaxValue} items", nameof(count));
        }

        WriteUInt16((ushort)count);
    }

    public void WriteBlock(ReadOnlySpan<byte> bytes)
    {
        WriteUInt32((uint)bytes.Length);
        stream.Write(bytes);
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes) => stream.Write(bytes);

    public byte[] ToArray() => stream.ToArray();
}
