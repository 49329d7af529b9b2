using System.Buffers.Binary;
using System.Text;

namespace Engine.Bundles;

/// <summary>Raised inside the bundle parser for bytes that do not form a bundle; never leaves the parser.</summary>
internal sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message)
        : base(message)
    {
    }
}

/// <summary>
/// Reads little-endian values from a window of bytes. Every read checks the bytes left first, and nothing is
/// allocated from a size that has not been checked against them.
/// </summary>
internal ref struct ByteReader
{
    private readonly ReadOnlySpan<byte> data;
    private int position;

    public ByteReader(ReadOnlySpan<byte> data, int start = 0)
    {
        this.data = data;
        position = start;
    }

    public int Position => position;

    public int Remaining => data.Length - position;

    public byte ReadByte() => Take(1)[0];

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public bool ReadBool() => ReadByte() != 0;

    /// <summary>A string stored as a 16-bit byte count and UTF-8.</summary>
    public string ReadString()
    {
        int length = ReadUInt16();
        return length == 0 ? string.Empty : Encoding.UTF8.GetString(Take(length));
    }

    /// <summary>A byte block stored as a 32-bit count and the bytes.</summary>
    public byte[] ReadBlock()
    {
        var length = ReadUInt32();
        if (length > (uint)Remaining)
        {
            throw new BundleFormatException($"a block of {length} bytes runs past the end ({Remaining} left)");
        }

        return Take((int)length).ToArray();
    }

    /// <summary>A count of items that each take at least <paramref name="minItemSize"/> bytes.</summary>
    public int ReadCount(int minItemSize)
    {
        var count = ReadUInt32();
        if (minItemSize > 0 && count > (uint)(Remaining / minItemSize))
        {
            throw new BundleFormatException($"a count of {count} cannot fit in the {Remaining} bytes left");
        }

        return (int)count;
    }

    /// <summary>A 16-bit count of items that each take at least <paramref name="minItemSize"/> bytes.</summary>
    public int ReadShortCount(int minItemSize)
    {
        int count = ReadUInt16();
        if (minItemSize > 0 && count > Remaining / minItemSize)
        {
            throw new BundleFormatException($"a count of {count} cannot fit in the {Remaining} bytes left");
        }

        return count;
    }

    public ReadOnlySpan<byte> Take(int length)
    {
        if (length < 0 || length > Remaining)
        {
            throw new BundleFormatException($"needs {length} bytes at {position}, {Remaining} left");
        }

        var slice = data.Slice(position, length);
        position += length;
        return slice;
    }
}
